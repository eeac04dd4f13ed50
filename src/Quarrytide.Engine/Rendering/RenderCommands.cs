/*
 * Adds the console's commands for quality, time of day, clock speed, frame pacing and camera
 * effects, plus a condition that waits for the view to settle. One registration method hands the
 * console closures over the host, so each command acts on that host's state when it runs.
 * Arguments are checked before anything is assigned: bad input raises a ConsoleError and leaves
 * the state as it was.
 */
namespace Quarrytide.Engine;

/// <summary>
/// Console commands for the look of the game: quality level, time of day and the main camera's effects.
/// They change engine state only, so they work the same with and without a window.
/// </summary>
public static class RenderCommands
{
    /// <summary>Game seconds the main camera must hold its pose (within a millimetre and a sixth of a degree)
    /// for <c>wait_for view_still</c>: a camera that follows a character that landed has caught up by then.</summary>
    public const double StillSeconds = 0.5;

    public static void Register(GameHost host)
    {
        var console = host.Console;
        // The outer lambda gives each wait its own remembered pose and start time, which the
        // returned check keeps between polls.
        console.RegisterCondition("view_still", "view_still", _ =>
        {
            System.Numerics.Vector3 lastPosition = default;
            System.Numerics.Quaternion lastRotation = default;
            Camera? last = null;
            double since = host.Time.UnscaledTime;
            return () =>
            {
                var cam = Camera.FindMain(host);
                double now = host.Time.UnscaledTime;
                if (cam == null)
                {
                    // Losing the camera forgets the pose, so the hold starts over when one
                    // appears.
                    last = null;
                    since = now;
                    return false;
                }
                var (p, r) = (cam.Transform.Position, cam.Transform.Rotation);
                // The pose is compared with the one stored at the last reset, not with the
                // previous poll, so slow drift adds up: at 0.4 mm a poll, the third poll reaches
                // 1.2 mm and restarts the hold. The first poll finds no stored camera and only
                // records. Abs is needed because a quaternion and its negative are the same
                // rotation.
                if (cam != last || System.Numerics.Vector3.Distance(p, lastPosition) > 0.001f
                    || MathF.Abs(System.Numerics.Quaternion.Dot(r, lastRotation)) < 0.999999f)
                {
                    (last, lastPosition, lastRotation, since) = (cam, p, r, now);
                    return false;
                }
                // With a pose stored at 10.0, a poll at 10.4 is false and one at 10.5 is true.
                return now - since >= StillSeconds;
            };
        });
        console.Register("quality", "quality [Low|Medium|High|Ultra|0-3]", "shows or sets the quality level", a =>
        {
            if (a.Length == 0)
            {
                console.Print($"quality = {host.Render.Quality}");
                return;
            }
            host.Render.Quality = ParseEnum<QualityLevel>(a[0], "LEVEL");
            console.Print($"quality = {host.Render.Quality}");
        });
        console.Register("time_of_day", "time_of_day Morning|Day|Evening|Night", "sets sun, sky and fog for a time of day", a =>
        {
            if (a.Length == 0) throw new ConsoleError("a time of day is needed");
            host.Render.SetTimeOfDay(ParseEnum<TimeOfDay>(a[0], "TIME"));
            console.Print($"time_of_day = {host.Render.TimeOfDay}");
        });
        console.Register("time_scale", "time_scale SCALE", "sets how fast game time runs (0 freezes the world, for screenshots)", a =>
        {
            float scale = DevConsole.ArgFloat(a, 0, "SCALE");
            if (scale < 0 || scale > 100) throw new ConsoleError("SCALE must be between 0 and 100");
            host.Time.TimeScale = scale;
        });
        console.Register("capture_rate", "capture_rate FPS",
            "makes every frame last 1/FPS s of game time however long it takes to draw (scripted screenshots come out "
            + "the same on a busy machine); 0 follows the wall clock again", a =>
            {
                int rate = DevConsole.ArgInt(a, 0, "FPS");
                if (rate < 0 || rate > 1000) throw new ConsoleError("FPS must be between 0 and 1000");
                // A rate of 50 makes each frame 0.02 s.
                host.Time.CaptureFrameRate = rate;
                console.Print($"capture_rate = {rate}");
            });
        console.Register("effect", "effect bloom|ssao|dof on|off", "switches an image effect of the main camera", a =>
        {
            if (a.Length < 2) throw new ConsoleError("an effect and on/off are needed");
            bool on = a[1].ToLowerInvariant() switch
            {
                "on" or "1" or "true" => true,
                "off" or "0" or "false" => false,
                _ => throw new ConsoleError($"expected on or off, not '{a[1]}'"),
            };
            // Looked up on each call, so the switch reaches whichever camera is main at that
            // moment. Only its flag is set; the quality level is not consulted.
            var cam = Camera.FindMain(host) ?? throw new ConsoleError("the scene has no camera");
            switch (a[0].ToLowerInvariant())
            {
                case "bloom": cam.Bloom = on; break;
                case "ssao": cam.SSAO = on; break;
                case "dof" or "depth": cam.DepthOfField = on; break;
                default: throw new ConsoleError($"no effect '{a[0]}'");
            }
            console.Print($"{a[0].ToLowerInvariant()} = {(on ? "on" : "off")}");
        });
    }

    private static T ParseEnum<T>(string text, string what) where T : struct, Enum
    {
        // Numbers are checked first because Enum.TryParse accepts undefined ones: "3" gives Ultra
        // for a quality level, while "7" fails here, is barred from the name branch and ends in
        // the error. IsDefined is given an int, so T must have int as its underlying type.
        if (int.TryParse(text, out int n) && Enum.IsDefined(typeof(T), n)) return (T)Enum.ToObject(typeof(T), n);
        if (!int.TryParse(text, out _) && Enum.TryParse<T>(text, ignoreCase: true, out var v)) return v;
        throw new ConsoleError($"{what} must be one of {string.Join(", ", Enum.GetNames<T>())}, not '{text}'");
    }
}
