using System.Numerics;
using Raylib_cs;
using E = Quarrytide.Engine;

namespace Quarrytide.Desktop;

/// <summary>
/// Small pictures of templates for images that ask for one (the spawn catalogue): each template is built once
/// in a hidden host of its own, framed by a camera from the front right and above, drawn with the scene
/// renderer into a texture that is kept for the rest of the run. A few pictures are made per frame, so opening
/// a long catalogue does not stall the game; until its picture exists an image shows its sprite. Window thread
/// only.
/// </summary>
internal sealed class TemplatePictures : IDisposable
{
    /// <summary>Width and height of a picture in pixels.</summary>
    public const int Size = 192;

    private readonly Dictionary<string, RenderTexture2D> _made = new(StringComparer.Ordinal);
    private readonly HashSet<string> _failed = new(StringComparer.Ordinal);
    private readonly List<string> _wanted = new();
    private E.GameHost? _studio;

    /// <summary>Pictures made so far (for the status line and tests).</summary>
    public int Count => _made.Count;

    /// <summary>The picture of <paramref name="template"/>, or null (it is then made soon).</summary>
    public Texture2D? Get(string template)
    {
        if (_made.TryGetValue(template, out var rt)) return rt.Texture;
        if (!_failed.Contains(template) && !_wanted.Contains(template)) _wanted.Add(template);
        return null;
    }

    /// <summary>Makes up to <paramref name="budget"/> wanted pictures of <paramref name="game"/>'s templates.</summary>
    public void MakeWanted(E.GameHost game, SceneRenderer renderer, int budget = 3)
    {
        for (int i = 0; i < budget && _wanted.Count > 0; i++)
        {
            string name = _wanted[0];
            _wanted.RemoveAt(0);
            if (!Make(game, renderer, name)) _failed.Add(name);
        }
        // The hidden host is let go once nothing waits, so it holds no physics or objects while the game plays.
        if (_wanted.Count == 0 && _studio != null)
        {
            _studio.Dispose();
            _studio = null;
        }
    }

    private bool Make(E.GameHost game, SceneRenderer renderer, string template)
    {
        if (!game.Content.TemplateNames.Contains(template)) return false;
        var studio = _studio ??= NewStudio(game);
        using var scope = studio.Enter();
        var obj = studio.Templates.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        if (obj == null) return false;
        try
        {
            if (!E.ModelStage.Bounds([obj], out var min, out var max)) return false;
            var camera = new E.SceneObject(studio, "PictureCamera") { Tag = "MainCamera" };
            var cam = camera.AddComponent<E.Camera>();
            cam.FieldOfView = 30;
            var centre = (min + max) * 0.5f;
            float radius = MathF.Max(0.2f, (max - min).Length() * 0.5f);
            float distance = radius / MathF.Sin(cam.FieldOfView * 0.5f * E.MathUtil.Deg2Rad) * 1.02f;
            var from = Vector3.Normalize(new Vector3(0.85f, 0.6f, 1.1f));
            camera.Transform.Position = centre + from * distance;
            camera.Transform.Rotation = E.MathUtil.LookRotation(Vector3.Normalize(centre - camera.Transform.Position));
            cam.NearClip = MathF.Max(0.02f, distance - radius * 2f);
            cam.FarClip = distance + radius * 4f;
            var rt = Targets.ColorWithDepth(Size, Size, depthTexture: false);
            renderer.Draw(studio, rt);
            _made[template] = rt;
            // The hidden host never runs a frame, so what goes is switched off at once and freed with the host.
            camera.SetActive(false);
            E.SceneObject.Destroy(camera);
            return true;
        }
        finally
        {
            obj.SetActive(false);
            E.SceneObject.Destroy(obj);
        }
    }

    private static E.GameHost NewStudio(E.GameHost game)
    {
        var studio = new E.GameHost(new E.HostOptions
        {
            Name = "pictures",
            Content = game.Content,
            Clock = new E.FixedClock(),
            RethrowExceptions = false,
            Output = TextWriter.Null,
        });
        for (int layer = 0; layer < E.LayerNames.Count; layer++)
            if (game.LayerNames.LayerToName(layer) is { Length: > 0 } name) studio.LayerNames.Name(layer, name);
        // A plain backdrop in the catalogue's colours, lit from the camera's side, without fog or shadows.
        var r = studio.Render;
        r.Quality = E.QualityLevel.Low;
        r.SkyTop = new E.Color(0.2f, 0.24f, 0.31f);
        r.SkyHorizon = new E.Color(0.32f, 0.37f, 0.45f);
        r.FogColor = new E.Color(0.26f, 0.3f, 0.37f);
        r.FogStart = 5000;
        r.FogEnd = 6000;
        r.SunDirection = Vector3.Normalize(new Vector3(-0.5f, -1f, -0.7f));
        r.AmbientColor = new E.Color(0.55f, 0.58f, 0.65f);
        return studio;
    }

    public void Dispose()
    {
        foreach (var rt in _made.Values)
        {
            var t = rt;
            Targets.Unload(ref t);
        }
        _made.Clear();
        _studio?.Dispose();
        _studio = null;
    }
}
