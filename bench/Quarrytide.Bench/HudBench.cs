/*
 * Finds the HUD's share of a frame by timing the same map with the HUD active and then inactive.
 * Run starts the map, waits for canvas and character, and puts the HUD into three states in turn,
 * calling Measure for each. Measure switches the HUD off and on again, so it must leave it active
 * for the next state. On wraps calls that need the host entered, and FrameMs does the frame
 * timing.
 */
using System.Diagnostics;
using Quarrytide.Engine;
using Quarrytide.Engine.UI;
using Quarrytide.Game.Core;
using Quarrytide.Game.Hud;

namespace Quarrytide.Bench;

/// <summary>
/// What the in-game HUD costs a headless frame on a single-player map: the frame with the HUD against the same
/// frame with the HUD switched off, the pointer routing, one layout of every widget (what drawing a frame needs),
/// and the bytes a frame allocates; on foot, with the spawn catalogue open and with a full chat log.
/// </summary>
public static class HudBench
{
    public static string Name = "hud";

    private const int Frames = 600;

    public static void Run()
    {
        using var host = new GameHost(new HostOptions { Name = "bench-hud", Output = TextWriter.Null });
        using (host.Enter())
        {
            GameSetup.Install(host);
            host.Console.Execute("map f_GreenMap");
        }
        host.RunUntil(() => On(host, () => PlayerCanvas.Instance != null
            && Quarrytide.Game.Player.PlayerMain.Instance != null), 600);
        host.RunFrames(300);
        var hud = On(host, () => PlayerCanvas.Instance!);

        Measure(host, hud, "on_foot");
        On(host, () =>
        {
            hud.ToggleSpawnMenu();
            return 0;
        });
        host.RunFrames(60);
        Measure(host, hud, "catalogue");
        On(host, () =>
        {
            // A toggle: this second call closes the catalogue opened above, so the chat log is
            // measured without it. The log is then filled to its limit before the chat is opened.
            hud.ToggleSpawnMenu();
            for (int i = 0; i < PlayerCanvas.MaxLogLines; i++) hud.ChatMessage("bench", $"line {i} of the chat log",
                false, false, false, false);
            hud.ChatOpen();
            return 0;
        });
        host.RunFrames(60);
        Measure(host, hud, "chat_log");
    }

    private static T On<T>(GameHost host, Func<T> f)
    {
        using (host.Enter()) return f();
    }

    private static void Measure(GameHost host, PlayerCanvas hud, string what)
    {
        var events = On(host, () => UIEventSystem.For(host));
        double with = FrameMs(host, out double routing, events);
        // A separate run of frames with the HUD still on. The bytes are those of the whole frame
        // on this thread, not of the HUD alone.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(Frames);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        int widgets = 0;
        var w = Stopwatch.StartNew();
        const int passes = 200;
        On(host, () =>
        {
            for (int i = 0; i < passes; i++)
            {
                // Opened and closed within each pass, so a pass stands for one drawn frame that
                // asks for all rectangles once.
                using var keep = events.KeepRects();
                var all = events.WidgetsInOrder();
                widgets = all.Count;
                // Reading Rect is the work being timed; the value itself is not needed.
                foreach (var widget in all) _ = widget.Rect;
            }
            return 0;
        });
        double layout = w.Elapsed.TotalMilliseconds / passes;

        On(host, () =>
        {
            hud.SceneObject.SetActive(false);
            return 0;
        });
        // These frames absorb the cost of switching the HUD off, so it does not land in the timing
        // that follows. The same is done after switching it back on.
        host.RunFrames(60);
        double without = FrameMs(host, out _, events);
        On(host, () =>
        {
            hud.SceneObject.SetActive(true);
            return 0;
        });
        host.RunFrames(60);

        // The difference of two separate timings, so noise can push a very small HUD cost below
        // zero; both raw values are printed for that check.
        Console.WriteLine(
            $"hud.{what}.frame_ms = {with - without:0.000} ms  ({with:0.000} with the HUD, {without:0.000} without)");
        Console.WriteLine($"hud.{what}.route_ms = {routing:0.000} ms");
        Console.WriteLine($"hud.{what}.layout_ms = {layout:0.000} ms  ({widgets} widgets)");
        Console.WriteLine($"hud.{what}.alloc_bytes = {bytes / Frames} B");
    }

    private static double FrameMs(GameHost host, out double routing, UIEventSystem events)
    {
        double sum = 0;
        var w = Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++)
        {
            // Steps one frame at a time because the event system exposes just the latest routing
            // time, which has to be added up after each frame.
            host.Step();
            sum += events.LastRouteMilliseconds;
        }
        routing = sum / Frames;
        return w.Elapsed.TotalMilliseconds / Frames;
    }
}
