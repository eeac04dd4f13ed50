using System.Numerics;

namespace Quarrytide.Engine;

/// <summary>
/// A small scene of its own for showing models in a widget (a shop preview, an advertisement clip): a hidden host
/// that shares the owner's content and layer names, with a camera and plain, shadowless studio lighting. Its
/// objects never meet the owner's scene, physics or cameras. The stage runs no frames: whoever owns it builds,
/// poses and moves its objects, and a window draws it through <see cref="Camera"/> into every
/// <see cref="UI.ModelView"/> that shows it. Main thread of the owning host.
/// </summary>
public sealed class ModelStage : IDisposable
{
    private readonly List<SceneObject> _models = new();
    private bool _disposed;

    /// <param name="owner">The host whose content and layer names the stage uses.</param>
    /// <param name="name">A name for logs.</param>
    public ModelStage(GameHost owner, string name = "stage")
    {
        Host = new GameHost(new HostOptions
        {
            Name = owner.Name + "/" + name,
            Content = owner.Content,
            Clock = new FixedClock(),
            RethrowExceptions = false,
            Output = TextWriter.Null,
        });
        for (int layer = 0; layer < LayerNames.Count; layer++)
            if (owner.LayerNames.LayerToName(layer) is { Length: > 0 } layerName) Host.LayerNames.Name(layer, layerName);
        var r = Host.Render;
        r.Quality = QualityLevel.Low;
        r.SkyTop = new Color(0.16f, 0.19f, 0.26f);
        r.SkyHorizon = new Color(0.27f, 0.31f, 0.4f);
        r.FogColor = new Color(0.22f, 0.25f, 0.32f);
        r.FogStart = 5000;
        r.FogEnd = 6000;
        r.SunDirection = Vector3.Normalize(new Vector3(-0.45f, -1f, 0.6f));
        r.AmbientColor = new Color(0.6f, 0.62f, 0.7f);
        using (Host.Enter())
        {
            var cam = new SceneObject(Host, "StageCamera") { Tag = "MainCamera" };
            Camera = cam.AddComponent<Camera>();
            Camera.FieldOfView = 30;
            cam.Transform.Position = new Vector3(0, 1, -6);
        }
    }

    /// <summary>The stage's own host (content, objects, render settings). Enter it to build objects by hand.</summary>
    public GameHost Host { get; }

    /// <summary>The camera the stage is seen through.</summary>
    public Camera Camera { get; }

    /// <summary>The objects put on the stage with <see cref="Add"/> or <see cref="Instantiate"/>, oldest first.</summary>
    public IReadOnlyList<SceneObject> Models => _models;

    /// <summary>Grows whenever the stage's set of models changes.</summary>
    public int Version { get; private set; }

    /// <summary>A template's instance at the stage's origin, or null when the content has no such template.</summary>
    public SceneObject? Instantiate(string template)
    {
        if (!Host.Content.TemplateNames.Contains(template)) return null;
        using (Host.Enter())
        {
            var obj = Host.Templates.Instantiate(template, Vector3.Zero, Quaternion.Identity);
            if (obj != null) Track(obj);
            return obj;
        }
    }

    /// <summary>One part of a template (see <see cref="TemplateSpawner.InstantiatePart"/>) at the stage's origin, or null.</summary>
    public SceneObject? InstantiatePart(string template, string path)
    {
        using (Host.Enter())
        {
            var obj = Host.Templates.InstantiatePart(template, path);
            if (obj == null) return null;
            obj.Transform.Position = Vector3.Zero;
            obj.Transform.Rotation = Quaternion.Identity;
            Track(obj);
            return obj;
        }
    }

    /// <summary>An empty object on the stage; <paramref name="build"/> runs with the stage's host current.</summary>
    public SceneObject Add(string name, Action<SceneObject>? build = null)
    {
        using (Host.Enter())
        {
            var obj = new SceneObject(Host, name);
            Track(obj);
            build?.Invoke(obj);
            return obj;
        }
    }

    private void Track(SceneObject obj)
    {
        _models.Add(obj);
        Version++;
    }

    /// <summary>Takes every model off the stage at once (the camera stays).</summary>
    public void Clear()
    {
        if (_models.Count == 0) return;
        using (Host.Enter())
        {
            foreach (var obj in _models)
            {
                if (obj.IsDestroyed) continue;
                obj.SetActive(false);
                Host.Lifecycle.ScheduleDestroy(obj, 0);
            }
            // The stage runs no frames, so the destroys it asked for are carried out now.
            Host.Lifecycle.FlushDestroys();
        }
        _models.Clear();
        Version++;
    }

    /// <summary>
    /// Points the camera at the models from <paramref name="from"/> (a direction away from them) so that all of them
    /// fit the view with <paramref name="margin"/> to spare (1.1 leaves a tenth). Nothing happens on an empty stage.
    /// </summary>
    public void Frame(Vector3 from, float margin = 1.1f) => Frame(from, margin, null);

    /// <summary>
    /// As <see cref="Frame(Vector3, float)"/>, for models that turn about the vertical line through
    /// <paramref name="pivot"/>: the view holds them at every turn.
    /// </summary>
    public void Frame(Vector3 from, float margin, Vector3? pivot)
    {
        if (!Bounds(out var min, out var max)) return;
        var centre = (min + max) * 0.5f;
        float radius = MathF.Max(0.1f, (max - min).Length() * 0.5f);
        if (pivot is { } p)
        {
            // Every corner of the box swings round the pivot's vertical line: the sphere about the line's middle holds them.
            centre = new Vector3(p.X, centre.Y, p.Z);
            float reach = 0;
            for (int i = 0; i < 4; i++)
            {
                var corner = new Vector2((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Z : max.Z);
                reach = MathF.Max(reach, Vector2.Distance(corner, new Vector2(p.X, p.Z)));
            }
            radius = MathF.Max(0.1f, MathF.Sqrt(reach * reach + (max.Y - min.Y) * (max.Y - min.Y) * 0.25f));
        }
        float distance = radius / MathF.Sin(Camera.FieldOfView * 0.5f * MathUtil.Deg2Rad) * MathF.Max(0.5f, margin);
        var dir = from.LengthSquared() > 1e-6f ? Vector3.Normalize(from) : -Vector3.UnitZ;
        var t = Camera.Transform;
        t.Position = centre + dir * distance;
        t.Rotation = MathUtil.LookRotation(-dir);
        Camera.NearClip = MathF.Max(0.02f, distance - radius * 2f);
        Camera.FarClip = distance + radius * 4f;
    }

    /// <summary>The world box around every enabled mesh on the stage; false when there is none.</summary>
    public bool Bounds(out Vector3 min, out Vector3 max) => Bounds(_models, out min, out max);

    /// <summary>The world box around every enabled mesh of some objects; false when there is none.</summary>
    public static bool Bounds(IEnumerable<SceneObject> objects, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        bool any = false;
        foreach (var obj in objects)
        {
            if (obj.IsDestroyed || !obj.ActiveInHierarchy) continue;
            foreach (var r in obj.GetComponentsInChildren<MeshRenderer>())
            {
                if (!r.IsActiveAndEnabled) continue;
                var mesh = r.Mesh;
                var m = r.WorldMatrix;
                for (int i = 0; i < 8; i++)
                {
                    var corner = new Vector3((i & 1) == 0 ? mesh.BoundsMin.X : mesh.BoundsMax.X,
                        (i & 2) == 0 ? mesh.BoundsMin.Y : mesh.BoundsMax.Y, (i & 4) == 0 ? mesh.BoundsMin.Z : mesh.BoundsMax.Z);
                    var p = Vector3.Transform(corner, m);
                    min = Vector3.Min(min, p);
                    max = Vector3.Max(max, p);
                    any = true;
                }
            }
        }
        return any;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _models.Clear();
        Host.Dispose();
    }
}
