using Quarrytide.Engine;

namespace Quarrytide.Game.Tools;

/// <summary>
/// Writes and re-creates the construction of the running map. The map start asks it to load the
/// construction chosen in the menu; the XML save format itself arrives with the construction saves.
/// </summary>
public sealed class SaveAndLoad : Component
{
    /// <summary>The construction names the map was asked to load, oldest first.</summary>
    public List<string> LoadRequests { get; } = new();

    /// <summary>Raised with the name of a construction to re-create; the saves module handles it.</summary>
    public event Action<string>? LoadRequested;

    public void Load(string fileName)
    {
        LoadRequests.Add(fileName);
        LoadRequested?.Invoke(fileName);
    }
}
