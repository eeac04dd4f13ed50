using Quarrytide.Engine;

namespace Quarrytide.Game.Tools;

/// <summary>
/// The holder that survives scene loads and carries the menu's choices into a map: whether the map runs
/// single-player, the chosen time of day and the chosen weapon skins. Its "static" values belong to the
/// game host, so several game instances in one process keep their own.
/// </summary>
public sealed class SavesAllFunctions : Component
{
    private sealed class State
    {
        public bool Local;
        public int TimeDay = 1;
        public ProtectedInt[] CurrentWeaponSkins = [];
    }

    private static State Shared => Singleton<State>.GetOrCreate(static () => new State());

    public static SavesAllFunctions? Instance => Singleton<SavesAllFunctions>.Instance;

    /// <summary>True while a map runs single-player.</summary>
    public static bool Local { get => Shared.Local; set => Shared.Local = value; }

    /// <summary>The time-of-day code chosen in the menu (1 morning .. 4 night).</summary>
    public static int TimeDay { get => Shared.TimeDay; set => Shared.TimeDay = value; }

    public static ProtectedInt[] CurrentWeaponSkins { get => Shared.CurrentWeaponSkins; set => Shared.CurrentWeaponSkins = value ?? []; }

    /// <summary>The host's holder, made when the menu has not made one (a map started from the console).</summary>
    public static SavesAllFunctions Ensure(GameHost host)
    {
        using (host.Enter())
            return Instance ?? new SceneObject(host, "SavesAllFunctions").AddComponent<SavesAllFunctions>();
    }

    /// <summary>The chosen weapon skins, as the shop writes them.</summary>
    public ProtectedInt[] weapons = [];

    protected override void Awake()
    {
        Singleton<SavesAllFunctions>.Claim(this);
        SceneObject.DontDestroyOnLoad(SceneObject);
    }

    protected override void OnDestroy()
    {
        Singleton<SavesAllFunctions>.Release(this);
    }

    public void ChangeTimeDay(int time) => TimeDay = time;

    public int GetTimeDay() => TimeDay;

    public void ChangeCurrentWeaponSkins(ProtectedInt[] skins)
    {
        CurrentWeaponSkins = skins;
        weapons = skins;
    }

    public ProtectedInt[] returnSkins() => CurrentWeaponSkins;
}
