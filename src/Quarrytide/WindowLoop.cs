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
        // The probe keeps its connection until the window has its own, so the display never sees its last client
        // leave in between.
        using (var probe = DisplayProbe.Open(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            if (probe.Problem is { } problem)
            {
                error.WriteLine($"error: no window could be opened: {problem} (--headless runs without one)");
                return 3;
            }
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            Raylib.InitWindow(options.Width, options.Height, "Quarrytide");
        }
        if (!Raylib.IsWindowReady())
        {
            error.WriteLine("error: no window could be opened (is a display available? --headless runs without one)");
            return 3;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 240);
        // A measuring run (--frames) draws as fast as it can, so its figures tell what a frame costs rather than
        // the frame rate the game keeps to; a played game keeps to the host's target.
        bool uncapped = options.Frames != null;
        int targetFps = host.Time.TargetFrameRate;

        var fonts = new Fonts();
        var scene = new SceneRenderer(fonts);
        var effects = new PostEffects();
        var pictures = new TemplatePictures();
        var stats = new FrameStats();
        var stages = new StageViews();
        var ui = new UiRenderer(fonts, pictures, stages);
        var overlay = new ConsoleOverlay(fonts);
        var input = new DesktopInput(overlay);
        using var audio = new AudioDevice();
        RenderTexture2D sceneTarget = default, finalTarget = default;
        string? pendingShot = null;
        host.Console.ScreenshotHandler = file => pendingShot = file;
        host.SetService<Quarrytide.Engine.UI.IClipboard>(new WindowClipboard());
        Quarrytide.Engine.UI.UIText.SetMeasurer(host, (text, size) => fonts.Measure(text, size).X);
        var state = WindowState.Of(host);
        var display = E.Platform.Of(host).Display;
        E.Platform.Of(host).UrlOpener = Browser.Open;
        display.Available = WindowSizes.Offered();
        display.Report(new E.Resolution(options.Width, options.Height), false, false);
        int displayApplied = display.Version;
        using (host.Enter()) host.Console.Register("show_fps", "show_fps on|off", "shows the frame rate in the window's corner", a =>
            state.ShowFps = a.Length == 0 || a[0] is "on" or "1" or "true");
        using (host.Enter()) host.Console.Register("frame_stats", "frame_stats",
            "prints the average milliseconds of the last frames: in all, the game's step, the 3D view (its shadow maps, the view itself " +
            "and the image effects), the widgets and showing the frame; and the last frame's draw calls",
            _ =>
            {
                foreach (var line in stats.Lines()) host.Console.Print(line);
            });
        using (host.Enter()) host.Console.Register("frame_parts", "frame_parts on|off",
            "makes each part of a frame wait for the graphics card to finish its drawing, so frame_stats and --frames charge " +
            "each part its own drawing (frames get slower)", a =>
            {
                if (a.Length > 0) stats.WaitForGpu = a[0] is "on" or "1" or "true";
                if (stats.WaitForGpu && !GpuFinish.Available) host.Console.Print("warning: the OpenGL library was not found; parts do not wait");
                host.Console.Print($"frame_parts = {(stats.WaitForGpu ? "on" : "off")}");
            });
        using (host.Enter()) host.Console.Register("render_status", "render_status", "prints the frame rate and what was drawn", _ =>
            host.Console.Print($"fps = {stats.Fps} objects = {scene.DrawnObjects} quality = {host.Render.Quality} " +
                $"effects = {effects.LastRun}"));

        var watch = Stopwatch.StartNew();
        var figures = new FrameFigures();
        using (host.Enter()) host.Console.Register("frames_measure", "frames_measure",
            "starts a --frames run's figures over at the next frame instead of at the run's second half", _ => figures.Restart());
        long frames = 0, callsBefore = 0, trianglesBefore = 0;
        bool lastCaptured = false;
        bool screenshotFailed = false;
        long lastPoll = Stopwatch.GetTimestamp();
        // The game's step for a frame runs while the graphics driver is still drawing the frame before it: a software
        // driver draws what it was handed on threads of its own, so the step then takes no time of its own. The input
        // is read just before each step, as before; a frame reaches the screen after the next step instead of before
        // it, later by about the time that step takes.
        bool Continues() => !Raylib.WindowShouldClose() && host.QuitCode == null && (options.Frames == null || frames < options.Frames);
        void StepGame()
        {
            long stepStart = Stopwatch.GetTimestamp();
            long stepBytes = GC.GetAllocatedBytesForCurrentThread();
            input.Update(host);
            host.Step();
            state.DrawAllocations.Step += GC.GetAllocatedBytesForCurrentThread() - stepBytes;
            stats.End(FramePart.Step, stepStart);
            audio.Update(host);
            frames++;
        }
        try
        {
            bool more = Continues();
            if (more) StepGame();
            while (more)
            {
                if (host.Time.TargetFrameRate != targetFps) targetFps = host.Time.TargetFrameRate;
                if (display.Version != displayApplied)
                {
                    displayApplied = display.Version;
                    WindowSizes.Apply(display, host);
                }
                long drawn = frames;
                int w = Math.Max(1, Raylib.GetScreenWidth()), h = Math.Max(1, Raylib.GetScreenHeight());
                EnsureSceneTarget(ref sceneTarget, host, w, h);
                // A frame that is saved is drawn into an image first; the others go straight to the window.
                bool capture = pendingShot != null || (options.Screenshot != null && options.Frames != null && drawn == options.Frames);
                Raylib.BeginDrawing();
                if (capture)
                {
                    EnsureTarget(ref finalTarget, w, h);
                    Raylib.BeginTextureMode(finalTarget);
                    Compose(host, scene, stages, effects, ui, overlay, sceneTarget, w, h, pictures, stats);
                    Raylib.EndTextureMode();
                    long copyStart = Stopwatch.GetTimestamp();
                    Raylib.DrawTexturePro(finalTarget.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, Color.White);
                    Rlgl.DrawRenderBatchActive();
                    stats.End(FramePart.Present, copyStart);
                    // Saved before the next step, so a script's next screenshot or quit comes after this one.
                    if (pendingShot != null) Save(finalTarget, pendingShot, host);
                    pendingShot = null;
                }
                else Compose(host, scene, stages, effects, ui, overlay, sceneTarget, w, h, pictures, stats);
                lastCaptured = capture;

                // The frame is handed to the driver's drawing threads; the next frame's input and step run meanwhile,
                // and the frame is shown after them.
                Rlgl.DrawRenderBatchActive();
                GpuFinish.Flush();
                more = Continues();
                if (more)
                {
                    // A played game keeps to its target frame rate, counted from one reading of the input to the next.
                    if (!uncapped && targetFps > 0)
                    {
                        double left = 1.0 / targetFps - Stopwatch.GetElapsedTime(lastPoll).TotalSeconds;
                        if (left > 0) Raylib.WaitTime(left);
                    }
                    lastPoll = Stopwatch.GetTimestamp();
                    Raylib.PollInputEvents();
                    StepGame();
                }
                long presentStart = Stopwatch.GetTimestamp();
                Raylib.SwapScreenBuffer();
                stats.End(FramePart.Present, presentStart);

                int calls = (int)(scene.DrawCalls - callsBefore);
                callsBefore = scene.DrawCalls;
                stats.DrawCalls = calls;
                stats.Triangles = scene.Triangles - trianglesBefore;
                trianglesBefore = scene.Triangles;
                stats.EndFrame();
                // The first frame loads shaders, glyphs and meshes; the frame rate is measured after it.
                if (drawn == 1) watch.Restart();
                if (options.Frames != null)
                    figures.Frame(drawn, options.Frames.Value, scene.DrawnObjects, calls, host.Renderables.Meshes.Count, state.DrawAllocations, stats);
            }
            double seconds = watch.Elapsed.TotalSeconds;
            if (options.Screenshot != null)
            {
                // The loop ended on a frame that was not kept (quit from a script, window closed): draw it again.
                if (!lastCaptured)
                {
                    int w = Math.Max(1, Raylib.GetScreenWidth()), h = Math.Max(1, Raylib.GetScreenHeight());
                    EnsureSceneTarget(ref sceneTarget, host, w, h);
                    EnsureTarget(ref finalTarget, w, h);
                    Raylib.BeginTextureMode(finalTarget);
                    Compose(host, scene, stages, effects, ui, overlay, sceneTarget, w, h, pictures, stats);
                    Raylib.EndTextureMode();
                }
                if (!Save(finalTarget, options.Screenshot, host))
                {
                    error.WriteLine($"error: the screenshot could not be saved to '{options.Screenshot}'");
                    screenshotFailed = true;
                }
            }
            if (options.Frames != null)
            {
                GameRunner.PrintFps(output, Math.Max(0, frames - 1), seconds);
                figures.Print(output, host.Render.Quality.ToString(), display.VSync, stats.WaitForGpu);
            }
        }
        finally
        {
            host.Console.ScreenshotHandler = null;
            Targets.Unload(ref sceneTarget);
            Targets.Unload(ref finalTarget);
        }
        stages.Dispose();
        effects.Dispose();
        pictures.Dispose();
        scene.Dispose();
        fonts.Dispose();
        Raylib.CloseWindow();
        return host.QuitCode ?? (screenshotFailed ? 4 : 0);
    }

    private static void EnsureSceneTarget(ref RenderTexture2D target, E.GameHost host, int w, int h)
    {
        float scale = Math.Clamp(host.Render.Profile.RenderScale, 0.25f, 1f);
        int sw = Math.Max(1, (int)(w * scale)), sh = Math.Max(1, (int)(h * scale));
        if (target.Texture.Width == sw && target.Texture.Height == sh) return;
        Targets.Unload(ref target);
        target = Targets.ColorWithDepth(sw, sh);
    }

    private static void EnsureTarget(ref RenderTexture2D target, int w, int h)
    {
        if (target.Texture.Width == w && target.Texture.Height == h) return;
        Targets.Unload(ref target);
        target = Targets.ColorWithDepth(w, h, depthTexture: false);
    }

    /// <summary>Draws the 3D view with its effects, then world text, widgets and the console, into the current target.
    /// A drawing fault is written to the log once and the game goes on; the next frame draws afresh.</summary>
    private static void Compose(E.GameHost host, SceneRenderer scene, StageViews stages, PostEffects effects, UiRenderer ui,
        ConsoleOverlay overlay, RenderTexture2D sceneTarget, int w, int h, TemplatePictures pictures, FrameStats stats)
    {
        uint outer = Rlgl.GetActiveFramebuffer();
        try
        {
            ComposeFrame(host, scene, stages, effects, ui, overlay, sceneTarget, w, h, pictures, stats);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            if (WindowState.Of(host).ReportedDrawErrors.Add(e.GetType().Name + e.Message))
                host.Log.Error($"Drawing failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            Rlgl.DrawRenderBatchActive();
            Raylib.EndShaderMode();
            Rlgl.EnableFramebuffer(outer);
            Rlgl.Viewport(0, 0, w, h);
        }
    }

    private static void ComposeFrame(E.GameHost host, SceneRenderer scene, StageViews stages, PostEffects effects, UiRenderer ui,
        ConsoleOverlay overlay, RenderTexture2D sceneTarget, int w, int h, TemplatePictures pictures, FrameStats stats)
    {
        // The scene and effects switch targets themselves; the caller's target is restored afterwards.
        Rlgl.DrawRenderBatchActive();
        uint outer = Rlgl.GetActiveFramebuffer();
        // Pictures asked for last frame and the widgets' stages are drawn first: the frame's own scene drawing comes
        // after, so its camera and clip are what the effects and labels use.
        long viewStart = Stopwatch.GetTimestamp();
        pictures.MakeWanted(host, scene);
        using var _ = host.Enter();
        stages.Render(host, scene);
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        scene.Draw(host, sceneTarget, stats, viewStart);
        long a1 = GC.GetAllocatedBytesForCurrentThread();
        long effectsStart = stats.End(FramePart.View, scene.ViewStart);
        var camera = E.Camera.FindMain(host);
        var result = effects.Apply(sceneTarget, camera, host.Render.Profile, scene.LastClip.Near, scene.LastClip.Far);
        Rlgl.EnableFramebuffer(outer);
        Rlgl.Viewport(0, 0, w, h);
        // The final copy onto the window covers all of it opaquely (nothing needs clearing first) and carries the
        // bloom, so it is charged to the effects, not to the widgets.
        effects.DrawFinal(result, new Rectangle(0, 0, w, h));
        Rlgl.DrawRenderBatchActive();
        // The copy is handed to the driver at once, so its drawing threads fill the window while the widgets are laid
        // out and handed over after it.
        GpuFinish.Flush();
        long a2 = GC.GetAllocatedBytesForCurrentThread();
        long uiStart = stats.End(FramePart.Effects, effectsStart);
        scene.DrawWorldTexts(w, h);
        long a3 = GC.GetAllocatedBytesForCurrentThread();
        ui.Draw(host, w, h);
        double routing = host.GetService<Quarrytide.Engine.UI.UIEventSystem>()?.LastRouteMilliseconds ?? 0;
        stats.Add(FramePart.Ui, routing);
        if (WindowState.Of(host).ShowFps) Raylib.DrawText(WindowState.Of(host).FpsText(stats.Fps), w - 90, h - 24, 20, Color.White);
        overlay.Draw(host, w, h);
        // The library keeps shapes and text in a batch of its own; it is handed over so the widgets are charged it.
        Rlgl.DrawRenderBatchActive();
        stats.End(FramePart.Ui, uiStart);
        WindowState.Of(host).DrawAllocations.Add(a1 - a0, a2 - a1, GC.GetAllocatedBytesForCurrentThread() - a3);
    }

    /// <summary>What the window remembers of one host between frames.</summary>
    private sealed class WindowState
    {
        public bool ShowFps;

        private int _fps = -1;
        private string _fpsText = "";

        /// <summary>The frame rate's corner text, made again only when the rate changes.</summary>
        public string FpsText(int fps)
        {
            if (fps != _fps) (_fps, _fpsText) = (fps, $"{fps} fps");
            return _fpsText;
        }

        /// <summary>Drawing faults already written to the log, so each is written once.</summary>
        public readonly HashSet<string> ReportedDrawErrors = new(StringComparer.Ordinal);

        /// <summary>Managed bytes the drawing of the scene, the image effects and the interface allocated.</summary>
        public readonly FrameFigures.DrawBytes DrawAllocations = new();

        public static WindowState Of(E.GameHost host)
        {
            var state = host.GetService<WindowState>();
            if (state == null) host.SetService(state = new WindowState());
            return state;
        }
    }

    private sealed class WindowClipboard : Quarrytide.Engine.UI.IClipboard
    {
        public string GetText() => Raylib.GetClipboardText_() ?? "";
        public void SetText(string text) => Raylib.SetClipboardText(text);
    }

    private static bool Save(RenderTexture2D target, string file, E.GameHost host)
    {
        var image = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.ImageFlipVertical(ref image);
        try
        {
            var full = Path.GetFullPath(file);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) full += ".png";
            if (Raylib.ExportImage(image, full))
            {
                host.Log.Info($"Screenshot saved to {full}");
                return true;
            }
            host.Console.Print($"error: screenshot: could not write '{file}'");
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            host.Console.Print($"error: screenshot: {e.Message}");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
