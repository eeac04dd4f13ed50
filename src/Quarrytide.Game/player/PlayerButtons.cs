namespace Quarrytide.Game.Player;

/// <summary>The virtual buttons the character reads; the window and on-screen controls press them by these names.</summary>
public static class PlayerButtons
{
    public const string Jump = "Jump";
    public const string Fire = "Fire";
    public const string Aim = "AIM";
    public const string Reload = "Reload";
    public const string SitDown = "SitDown";
    public const string Bomb = "Bomb";
    public const string Escaper = "Escaper";

    public static IReadOnlyList<string> All { get; } = Array.AsReadOnly([Jump, Fire, Aim, Reload, SitDown, Bomb, Escaper]);
}
