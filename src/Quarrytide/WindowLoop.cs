using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using E = Quarrytide.Engine;

namespace Quarrytide.Desktop;

/// <summary>
/// The window: opens it, runs the host at its target frame rate, draws every frame (scene, effects, UI,
/// console) into an off-screen image that is shown and, when asked, saved as a PNG.
/// </summary>
internal static class WindowLoop
{
    public static int Run(E.GameHost host, DesktopOptions options, TextWriter output, TextWriter error)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.Width, options.Height, "Quarrytide");
        if (!Raylib.IsWindowReady())
        {
            error.WriteLine("error: no window could be opened (is a display available? --headless runs without one)");
            return 3;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 240);
        int targetFps = host.Time.TargetFrameRate;
        Raylib.SetTargetFPS(targetFps);

        var fonts = new Fonts();
        var scene = new SceneRenderer(fonts);
        var effects = new PostEffects();
        var ui = new UiRenderer(fonts);
        var overlay = new ConsoleOverlay(fonts);
        var input = new DesktopInput(overlay);
        using var audio = new AudioDevice();
        RenderTexture2D sceneTarget = default, finalTarget = default;
        string? pendingShot = null;
        host.Console.ScreenshotHandler = file => pendingShot = file;
        using (host.Enter()) host.Console.Register("status", "status", "prints the frame rate and what was drawn", _ =>
            host.Console.Print($"fps = {Raylib.GetFPS()} objects = {scene.DrawnObjects} quality = {host.Render.Quality} " +
                $"effects = {effects.LastRun}"));

        var watch = Stopwatch.StartNew();
        long frames = 0;
        bool drewAny = false;
        try
        {
            while (!Raylib.WindowShouldClose() && host.QuitCode == null && (options.Frames == null || frames < options.Frames))
            {
                if (host.Time.TargetFrameRate != targetFps)
                {
                    targetFps = host.Time.TargetFrameRate;
                    Raylib.SetTargetFPS(targetFps);
                }
                input.Update(host);
                host.Step();
                audio.Update(host);
                frames++;

                int w = Math.Max(1, Raylib.GetScreenWidth()), h = Math.Max(1, Raylib.GetScreenHeight());
                if (sceneTarget.Texture.Width != w || sceneTarget.Texture.Height != h)
                {
                    Targets.Unload(ref sceneTarget);
                    Targets.Unload(ref finalTarget);
                    sceneTarget = Targets.ColorWithDepth(w, h);
                    finalTarget = Targets.ColorWithDepth(w, h, depthTexture: false);
                }
                DrawFrame(host, scene, effects, ui, overlay, sceneTarget, finalTarget);
                drewAny = true;

                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.Black);
                Raylib.DrawTexturePro(finalTarget.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, Color.White);
                Raylib.EndDrawing();

                if (pendingShot != null)
                {
                    Save(finalTarget, pendingShot, host);
                    pendingShot = null;
                }
            }
            double seconds = watch.Elapsed.TotalSeconds;
            if (options.Screenshot != null)
            {
                if (!drewAny)
                {
                    int w = Math.Max(1, Raylib.GetScreenWidth()), h = Math.Max(1, Raylib.GetScreenHeight());
                    sceneTarget = Targets.ColorWithDepth(w, h);
                    finalTarget = Targets.ColorWithDepth(w, h, depthTexture: false);
                    DrawFrame(host, scene, effects, ui, overlay, sceneTarget, finalTarget);
                }
                Save(finalTarget, options.Screenshot, host);
            }
            if (options.Frames != null) GameRunner.PrintFps(output, frames, seconds);
        }
        finally
        {
            host.Console.ScreenshotHandler = null;
            Targets.Unload(ref sceneTarget);
            Targets.Unload(ref finalTarget);
        }
        effects.Dispose();
        scene.Dispose();
        fonts.Dispose();
        Raylib.CloseWindow();
        return host.QuitCode ?? 0;
    }

    private static void DrawFrame(E.GameHost host, SceneRenderer scene, PostEffects effects, UiRenderer ui, ConsoleOverlay overlay,
        RenderTexture2D sceneTarget, RenderTexture2D finalTarget)
    {
        using var _ = host.Enter();
        scene.Draw(host, sceneTarget);
        var camera = E.Camera.FindMain(host);
        var result = effects.Apply(sceneTarget, camera, host.Render.Profile, scene.LastClip.Near, scene.LastClip.Far);
        int w = finalTarget.Texture.Width, h = finalTarget.Texture.Height;
        Raylib.BeginTextureMode(finalTarget);
        Raylib.ClearBackground(Color.Black);
        Raylib.DrawTexturePro(result, new Rectangle(0, 0, result.Width, -result.Height), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, Color.White);
        ui.Draw(host, w, h);
        overlay.Draw(host, w, h);
        Raylib.EndTextureMode();
    }

    private static void Save(RenderTexture2D target, string file, E.GameHost host)
    {
        var image = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.ImageFlipVertical(ref image);
        try
        {
            var full = Path.GetFullPath(file);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) full += ".png";
            if (Raylib.ExportImage(image, full)) host.Log.Info($"Screenshot saved to {full}");
            else host.Console.Print($"error: screenshot: could not write '{file}'");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            host.Console.Print($"error: screenshot: {e.Message}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
