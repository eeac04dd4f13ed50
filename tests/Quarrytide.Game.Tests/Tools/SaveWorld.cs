using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Core;
using Quarrytide.Game.Tools;
using Quarrytide.Game.Tests.Support;

namespace Quarrytide.Game.Tests.Tools;

/// <summary>A data folder of its own for one test, removed afterwards; single-player maps started on it.</summary>
public sealed class SaveWorld : IDisposable
{
    public SaveWorld()
    {
        Root = Path.Combine(Path.GetTempPath(), "qt-saves-" + Guid.NewGuid().ToString("N"));
        DataDir = Path.Combine(Root, "data");
        Directory.CreateDirectory(DataDir);
    }

    /// <summary>A folder around the data folder, where files that must stay untouched are put.</summary>
    public string Root { get; }

    public string DataDir { get; }

    public string Folder => Path.Combine(DataDir, SaveNames.FolderName);

    public StringWriter Output { get; } = new();

    private readonly List<GameHost> _hosts = new();

    /// <summary>A host on this data folder running <paramref name="map"/> single-player, its character spawned.</summary>
    public GameHost StartMap(string map = "f_GreenMap", string? loadMap = null, int frames = 40)
    {
        var host = new GameHost(new HostOptions { Name = map, DataDir = DataDir, Output = Output, Clock = new FixedClock(1.0 / 60) });
        _hosts.Add(host);
        using (host.Enter())
        {
            GameSetup.Install(host);
            Assert.True(host.Console.Execute($"map {map}"));
            if (loadMap != null) host.SecurePrefs.SetString("LoadMap", loadMap);
        }
        host.RunFrames(frames);
        return host;
    }

    /// <summary>A host on this data folder in no scene (the menu's place).</summary>
    public GameHost StartMenu()
    {
        var host = new GameHost(new HostOptions { Name = "menu", DataDir = DataDir, Output = Output, Clock = new FixedClock(1.0 / 60) });
        _hosts.Add(host);
        using (host.Enter()) GameSetup.Install(host);
        return host;
    }

    public string Run(GameHost host, string line, bool ok = true)
    {
        Output.GetStringBuilder().Clear();
        using (host.Enter()) Assert.Equal(ok, host.Console.Execute(line));
        return Output.ToString();
    }

    /// <summary>A prop made as the spawn menu makes one in single-player.</summary>
    public static SceneObject Prop(GameHost host, string template, Vector3 position, Vector3 euler)
    {
        using var _ = host.Enter();
        var o = host.Templates.Instantiate(template, position, MathUtil.FromEuler(euler))!;
        return o;
    }

    /// <summary>Attaches a part below a prop (or below another part) as a welding tool would.</summary>
    public static SceneObject Attach(GameHost host, SceneObject under, string template, Vector3 localPosition, Vector3 localEuler)
    {
        using var _ = host.Enter();
        var part = host.Templates.Instantiate(template)!;
        var body = part.GetComponent<Rigidbody>();
        if (body != null && part.Tag != "HoverBall") SceneObject.Destroy(body);
        part.SetParent(under, keepWorld: false);
        part.Transform.LocalPosition = localPosition;
        part.Transform.LocalEulerAngles = localEuler;
        return part;
    }

    public static SceneObject[] Props(GameHost host)
    {
        using var _ = host.Enter();
        return SceneObject.FindObjectsWithTag("Item").Where(o => o.Parent == null).ToArray();
    }

    public void Dispose()
    {
        foreach (var h in _hosts) h.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
