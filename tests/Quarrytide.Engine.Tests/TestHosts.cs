using Quarrytide.Engine;

namespace Quarrytide.Engine.Tests;

/// <summary>Headless hosts on a fixed 60 Hz clock with their own content and, when asked, a data folder.</summary>
public static class TestHosts
{
    public static GameHost Create(ContentLibrary? content = null, string? dataDir = null, string name = "test", TextWriter? output = null)
    {
        var host = new GameHost(new HostOptions
        {
            Name = name,
            Content = content ?? new ContentLibrary(),
            DataDir = dataDir,
            Clock = new FixedClock(1.0 / 60),
            Output = output ?? TextWriter.Null,
        });
        Layers.Register(host);
        return host;
    }

    public static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "qt-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}
