using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Core;
using Quarrytide.Net;

namespace Quarrytide.Game.Tools;

public sealed partial class SaveAndLoad
{
    /// <summary>The first value of a loaded prop's spawn data: the parts it carries follow.</summary>
    public const string PartsMarker = "Parts";

    private NetworkClient? _client;

    protected override void OnEnable()
    {
        _client = NetworkClient.Of(Host);
        _client.ObjectInstantiated += OnObjectInstantiated;
        // Props that arrived before this map's loader was there (a late joiner's first spawns) get their parts now.
        foreach (var view in _client.Views.Values.ToArray())
            if (!view.IsDestroyed && view.SceneObject.Parent == null && !HasParts(view.SceneObject))
                OnObjectInstantiated(view.SceneObject, default);
    }

    private static bool HasParts(SceneObject prop) => prop.Children.Any(c => PartTags.IndexOf(c.Tag) >= 0);

    protected override void OnDisable()
    {
        if (_gravityHooked)
        {
            Host.BeforePhysics -= ApplyGravity;
            Host.FrameEnding -= ApplyGravity;
        }
        _gravityHooked = false;
        if (_client != null) _client.ObjectInstantiated -= OnObjectInstantiated;
        _client = null;
    }

    /// <summary>
    /// Loads, and says how it went. The whole file is read and checked before anything is created, so a
    /// broken file changes nothing on the map.
    /// </summary>
    public bool TryLoad(string fileName, out string message)
    {
        LoadRequests.Add(fileName);
        string shown = SaveNames.ForDisplay(fileName);
        if (SaveNames.Problem(fileName) is { } problem) return Refuse($"Cannot load \"{shown}\": {problem}", out message);
        string? path = folder.Length == 0 ? null : SaveNames.PathOf(folder, fileName);
        if (path == null || !File.Exists(path))
        {
            Host.Log.Info("Файла нет");
            message = $"there is no save named \"{shown}\"";
            return false;
        }
        Construction construction;
        try
        {
            construction = ConstructionFile.ReadFile(path);
        }
        catch (SaveFileException e)
        {
            return Refuse($"Cannot load \"{shown}\": {e.Message}", out message);
        }

        var spawn = Spawner();
        if (spawn == null)
            return Refuse($"Cannot load \"{shown}\" here: in this room only the master client of a free-building room, "
                + "or anyone in a private-building room, loads constructions", out message);
        string map = Host.Scenes.ActiveSceneName;
        if (construction.Map != map)
            Host.Log.Info($"The save \"{shown}\" was made on {construction.Map}; it is loaded on {map}");

        bool networked = InRoomOnline;
        var made = Create(construction.Props, Vector3.Zero, spawn, out int skipped);
        int created = made.Count;
        if (networked && created > 0) PropCount.Added(Host);
        string skippedText = skipped > 0 ? $", {skipped} unknown props or parts skipped" : "";
        message = $"loaded \"{shown}\": {created} props{skippedText}";
        return true;
    }

    /// <summary>How far a weld mark may lie from the prop it names, metres (saves keep seven digits).</summary>
    public const float WeldMatch = 0.05f;

    /// <summary>
    /// Makes the props of a construction, moved by <paramref name="offset"/>: each with its saved pose, motion and
    /// switches and its parts, then the welds their weld marks name. A weld mark under prop A lies where prop B
    /// stood, seen from A; the prop of this construction standing nearest that point (within
    /// <see cref="WeldMatch"/>) is welded to A again with a fixed joint, on this client, which controls both.
    /// </summary>
    internal List<SceneObject> Create(IReadOnlyList<SavedProp> props, Vector3 offset, SpawnProp spawn, out int skipped)
    {
        skipped = 0;
        bool networked = InRoomOnline;
        var made = new List<(SceneObject Obj, SavedProp Prop, Vector3 At, Quaternion Rotation)>();
        foreach (var prop in props)
        {
            if (!IsPropTemplate(prop.Name))
            {
                skipped++;
                continue;
            }
            var parts = new List<SavedPart>();
            foreach (var part in prop.Parts)
                if (part.Name == PartBuilder.WeldMarker) continue;
                else if (IsSpawnable(part.Name)) parts.Add(part);
                else skipped++;
            var rotation = MathUtil.FromEuler(prop.Angles);
            var at = prop.Position + offset;
            var obj = spawn(prop.Name, at, rotation, parts);
            if (obj == null)
            {
                skipped++;
                continue;
            }
            Apply(obj, prop with { Position = at }, rotation);
            if (obj.GetComponent<Rigidbody>() is { } loaded) _gravity.Add((loaded, prop.Gravity));
            if (!networked) BuildParts(obj, parts.Select(p => (p.Name, p.Position, MathUtil.FromEuler(p.Angles))));
            made.Add((obj, prop, at, rotation));
        }
        foreach (var (obj, prop, at, rotation) in made)
            foreach (var mark in prop.Parts.Where(p => p.Name == PartBuilder.WeldMarker))
            {
                var point = at + Vector3.Transform(mark.Position, rotation);
                var other = made.Where(m => m.Obj != obj).OrderBy(m => Vector3.Distance(m.At, point)).FirstOrDefault();
                if (other.Obj != null && Vector3.Distance(other.At, point) <= WeldMatch) PropBuild.Of(obj).AddWeld(other.Obj);
            }
        if (_gravity.Count > 0 && !_gravityHooked)
        {
            Host.BeforePhysics += ApplyGravity;
            Host.FrameEnding += ApplyGravity;
            _gravityHooked = true;
        }
        return made.Select(m => m.Obj).ToList();
    }

    private readonly List<(Rigidbody Body, bool Gravity)> _gravity = new();
    private bool _gravityHooked;

    /// <summary>
    /// The saved use-gravity switches, once more before the first physics step or the end of the frame,
    /// whichever comes first: a new prop's networked behaviour sets its body from its held flag when it
    /// starts, which would turn gravity back on.
    /// </summary>
    private void ApplyGravity()
    {
        Host.BeforePhysics -= ApplyGravity;
        Host.FrameEnding -= ApplyGravity;
        _gravityHooked = false;
        foreach (var (body, gravity) in _gravity)
            if (!body.IsDestroyed) body.UseGravity = gravity;
        _gravity.Clear();
    }

    internal delegate SceneObject? SpawnProp(string name, Vector3 position, Quaternion rotation, IReadOnlyList<SavedPart> parts);

    /// <summary>How props are made here, or null when this client may not load a construction.</summary>
    private SpawnProp? Spawner()
    {
        if (!InRoomOnline) return (name, position, rotation, _) => Host.Templates.Instantiate(name, position, rotation);
        int mode = GameManager.Instance?.GameMode ?? RoomPropertyFunction.GetGameMode();
        // The parts travel with the spawn, so every client, late joiners too, builds them under the prop.
        if (mode == GameModes.Free && Network.IsMasterClient)
            return (name, position, rotation, parts) => Network.InstantiateRoomObject(name, position, rotation, 0, PartsData(parts));
        if (mode == GameModes.Private)
            return (name, position, rotation, parts) => Network.Instantiate(name, position, rotation, 0, PartsData(parts));
        return null;
    }

    /// <summary>The saved switches and motion of a prop, on its new body.</summary>
    private static void Apply(SceneObject obj, SavedProp prop, Quaternion rotation)
    {
        obj.Name = prop.Name;
        var body = obj.GetComponent<Rigidbody>();
        if (body == null)
        {
            obj.Transform.SetPositionAndRotation(prop.Position, rotation);
            PropCount.SetFrozen(obj, prop.Kinematic);
            return;
        }
        body.IsKinematic = true;
        body.Position = prop.Position;
        body.Rotation = rotation;
        PropCount.SetFrozen(obj, prop.Kinematic);
        body.IsKinematic = prop.Kinematic;
        body.UseGravity = prop.Gravity;
        body.Velocity = prop.Velocity;
    }

    /// <summary>The spawn data of a loaded prop: the marker, then the parts' names, positions and rotations.</summary>
    internal static object?[] PartsData(IReadOnlyList<SavedPart> parts)
    {
        if (parts.Count == 0) return [];
        return
        [
            PartsMarker,
            parts.Select(p => p.Name).ToArray(),
            parts.Select(p => (object?)p.Position).ToArray(),
            parts.Select(p => (object?)MathUtil.FromEuler(p.Angles)).ToArray(),
        ];
    }

    /// <summary>Builds the parts a networked prop's spawn carries, on every client that receives it.</summary>
    private void OnObjectInstantiated(SceneObject obj, NetworkMessageInfo info)
    {
        var data = obj.GetComponent<NetworkView>()?.InstantiationData;
        if (data is not [string marker, string[] names, object?[] positions, object?[] rotations, ..] || marker != PartsMarker) return;
        if (obj.Tag != "Item" || names.Length != positions.Length || names.Length != rotations.Length || HasParts(obj)) return;
        var parts = new List<(string, Vector3, Quaternion)>(names.Length);
        for (int i = 0; i < names.Length && i < ConstructionFile.MaxPartsPerProp; i++)
        {
            if (positions[i] is not Vector3 p || rotations[i] is not Quaternion q || !Finite(p) || !IsSpawnable(names[i])) continue;
            parts.Add((names[i], p, q));
        }
        BuildParts(obj, parts);
    }

    /// <summary>
    /// Makes local copies of parts under a prop: each at its relative pose, named after its template. Every
    /// part but a hover ball loses its own body, so its colliders join the prop's body.
    /// </summary>
    internal void BuildParts(SceneObject prop, IEnumerable<(string Name, Vector3 Position, Quaternion Rotation)> parts)
    {
        foreach (var (name, position, rotation) in parts) PartBuilder.Build(Host, prop, name, position, rotation);
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
