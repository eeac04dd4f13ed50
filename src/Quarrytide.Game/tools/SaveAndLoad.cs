using System.Collections.Immutable;
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Core;
using Quarrytide.Net;

namespace Quarrytide.Game.Tools;

/// <summary>
/// Writes the construction of the running map to a save file and re-creates a saved construction on it.
/// Sits on the map's game-manager object; the pause menu's save field calls <see cref="Save"/>, the map
/// start calls <see cref="Load"/> with the name chosen in the menu, and the desktop's quick keys save and
/// load this map's quick save (F5 and F9, away from the pointer-lock keys L and J).
/// </summary>
public sealed partial class SaveAndLoad : Component
{
    /// <summary>The desktop key that saves this map's quick save.</summary>
    public const Key QuickSaveKey = Key.F5;

    /// <summary>The desktop key that loads this map's quick save.</summary>
    public const Key QuickLoadKey = Key.F9;

    /// <summary>The tags of the parts a prop carries into a save.</summary>
    public static readonly ImmutableArray<string> PartTags = ["WeldObject", "NotWeldObject", "Thruster", "HoverBall"];

    /// <summary>The props collected for one save; emptied after each save.</summary>
    public List<Transform> objsSave = new();

    /// <summary>The saves folder: "Saves" in the data folder; empty when the host keeps no files.</summary>
    public string folder = "";

    /// <summary>The construction names the map was asked to load, oldest first.</summary>
    public List<string> LoadRequests { get; } = new();

    protected override void Awake()
    {
        folder = SaveNames.FolderOf(Host) ?? "";
        if (folder.Length == 0) return;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Host.Log.Warning($"The saves folder {folder} cannot be made: {e.Message}");
        }
    }

    protected override void Update()
    {
        if (Host.Console.IsOpen) return;
        if (Input.GetKeyDown(QuickSaveKey)) Save(SaveNames.QuickName(Host.Scenes.ActiveSceneName));
        if (Input.GetKeyDown(QuickLoadKey)) Load(SaveNames.QuickName(Host.Scenes.ActiveSceneName));
    }

    /// <summary>Writes the construction of the running map as <paramref name="fileName"/> + ".xml".</summary>
    public void Save(string fileName) => TrySave(fileName, out _);

    /// <summary>Re-creates the construction stored in <paramref name="fileName"/> + ".xml" on the running map.</summary>
    public void Load(string fileName) => TryLoad(fileName, out _);

    /// <summary>
    /// Saves, and says how it went. A refused name writes nothing; the file is written beside the old one and
    /// then moved over it, so a failed save leaves the old save as it was.
    /// </summary>
    public bool TrySave(string fileName, out string message)
    {
        Host.Log.Info("Save");
        if (SaveNames.Problem(fileName) is { } problem) return Refuse($"Cannot save \"{SaveNames.ForDisplay(fileName)}\": {problem}", out message);
        if (folder.Length == 0) return Refuse($"Cannot save \"{fileName}\": this game keeps no files (no data folder)", out message);

        objsSave.Clear();
        foreach (var o in SceneObject.FindObjectsWithTag("Item"))
            if (o.Parent == null) objsSave.Add(o.Transform);
        var props = new List<SavedProp>();
        foreach (var t in objsSave)
        {
            if (props.Count == ConstructionFile.MaxProps) break;
            if (!ConstructionFile.IsElementName(t.SceneObject.Name))
            {
                Host.Log.Warning($"The prop \"{t.SceneObject.Name}\" has a name a save cannot hold; it is left out");
                continue;
            }
            props.Add(Describe(t));
        }
        int collected = objsSave.Count;
        objsSave.Clear();
        var construction = new Construction(Host.Scenes.ActiveSceneName, props);
        if (!ConstructionFile.IsElementName(construction.Map))
            return Refuse($"Cannot save \"{fileName}\": no map is running", out message);

        string path = SaveNames.PathOf(folder, fileName);
        string temp = Path.Combine(folder, $".{fileName}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            Directory.CreateDirectory(folder);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                ConstructionFile.Write(stream, construction);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            return Refuse($"Cannot save \"{fileName}\": {e.Message}", out message);
        }
        string capped = collected > ConstructionFile.MaxProps ? $" (the first {ConstructionFile.MaxProps} of {collected})" : "";
        message = $"saved \"{fileName}\": {props.Count} props{capped} on {construction.Map}";
        return true;
    }

    /// <summary>What a save keeps of one prop: its pose, body and the parts below it.</summary>
    internal static SavedProp Describe(Transform t)
    {
        var body = t.SceneObject.GetComponent<Rigidbody>();
        var parts = new List<SavedPart>();
        var inverse = Quaternion.Inverse(t.Rotation);
        foreach (var d in t.SceneObject.SelfAndDescendants())
        {
            if (d == t.SceneObject || !d.ActiveInHierarchy || PartTags.IndexOf(d.Tag) < 0) continue;
            if (!ConstructionFile.IsElementName(d.Name) || parts.Count == ConstructionFile.MaxPartsPerProp) continue;
            // Parts are written flat below their prop, so a deeper part's pose is taken relative to the prop itself.
            if (d.Parent == t.SceneObject) parts.Add(new SavedPart(d.Name, d.Transform.LocalPosition, d.Transform.LocalEulerAngles));
            else
                parts.Add(new SavedPart(d.Name, t.InverseTransformPoint(d.Transform.Position),
                    MathUtil.ToEuler(Quaternion.Normalize(inverse * d.Transform.Rotation))));
        }
        // A weld to another prop is kept as an invisible part where the other prop stands, seen from this one.
        if (t.SceneObject.GetComponent<PropBuild>() is { } build)
            foreach (var link in build.Links)
            {
                if (link.IsRope || link.Other.IsDestroyed || parts.Count == ConstructionFile.MaxPartsPerProp) continue;
                var o = link.Other.Transform;
                parts.Add(new SavedPart(PartBuilder.WeldMarker, t.InverseTransformPoint(o.Position),
                    MathUtil.ToEuler(Quaternion.Normalize(inverse * o.Rotation))));
            }
        // A copy of another client's prop is kinematic only because it follows the stream: its frozen flag and
        // the streamed velocity say what the prop itself does.
        var item = t.SceneObject.GetComponent<Vehicles.ItemFunctions>();
        bool copy = item?.IsCopy == true;
        var velocity = copy ? t.SceneObject.GetComponent<PoseSync>()?.Velocity ?? Vector3.Zero : body?.Velocity ?? Vector3.Zero;
        bool kinematic = item != null ? item.m_ObjectIsKinematic : body?.IsKinematic ?? false;
        return new SavedProp(t.SceneObject.Name, t.Position, t.EulerAngles, velocity, body?.Mass ?? 0f,
            body?.UseGravity ?? false, kinematic, parts);
    }

    private bool Refuse(string text, out string message)
    {
        Host.Log.Warning(text);
        message = text;
        return false;
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Whether a name is a template this loader may create: a spawnable template that exists.</summary>
    internal bool IsSpawnable(string name) =>
        GameSetup.SpawnablePrefixes.Any(p => name.StartsWith(p, StringComparison.Ordinal)) && Host.Templates.Exists(name);

    /// <summary>Whether a name is a prop template: spawnable and tagged "Item".</summary>
    internal bool IsPropTemplate(string name) => IsSpawnable(name) && Host.Content.FindTemplate(name)?.Tag == "Item";

    private static bool InRoomOnline => Network.InRoom && !Network.OfflineMode;
}
