namespace Quarrytide.Desktop;

/// <summary>What the command line asked the desktop program to do.</summary>
public sealed record DesktopOptions
{
    /// <summary>Run without a window or any native graphics library.</summary>
    public bool Headless { get; init; }

    /// <summary>Quit after this many frames and print the average frame rate.</summary>
    public int? Frames { get; init; }

    /// <summary>PNG file for the last drawn frame.</summary>
    public string? Screenshot { get; init; }

    /// <summary>Scene to start in; null starts the default scene.</summary>
    public string? Scene { get; init; }

    /// <summary>Folder of the preference stores and saves.</summary>
    public string DataDir { get; init; } = DefaultDataDir();

    /// <summary>A file of console commands run from the first frame.</summary>
    public string? Exec { get; init; }

    /// <summary>Room server address HOST:PORT; null starts the embedded one.</summary>
    public string? Server { get; init; }

    /// <summary>Port of the embedded room server; null takes 5055 when it is free, any free port otherwise.</summary>
    public int? ServerPort { get; init; }

    /// <summary>Backend base address; null starts the embedded one.</summary>
    public string? Backend { get; init; }

    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;

    /// <summary>The user's data folder for Quarrytide.</summary>
    public static string DefaultDataDir()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "Quarrytide");
    }
}
