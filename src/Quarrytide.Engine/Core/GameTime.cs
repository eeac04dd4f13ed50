namespace Quarrytide.Engine;

/// <summary>The clock values of one host. Read on the host's main thread.</summary>
public sealed class GameTime
{
    /// <summary>Length of one physics step in seconds. The game's rules multiply by it.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Scaled seconds since the previous frame (0 on the first frame).</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Unscaled seconds since the previous frame.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Scaled seconds since the host started.</summary>
    public double Time { get; internal set; }

    /// <summary>Unscaled seconds since the host started.</summary>
    public double UnscaledTime { get; internal set; }

    /// <summary>Scaled time at the start of the current fixed step (seconds).</summary>
    public double FixedTime { get; internal set; }

    /// <summary>Multiplier of game time; 0 pauses physics and scaled waits.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Frames the host has run.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Frames per second the window loop aims at; also the fixed clock's step when it has none.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>When above zero, the wall clock is not read: every frame lasts 1 / CaptureFrameRate seconds of game
    /// time however long it took to draw, so a script of frames and screenshots shows the same pictures on a busy
    /// machine as on a quiet one. Zero (the default) follows the wall clock.</summary>
    public int CaptureFrameRate { get; set; }

    /// <summary>Largest frame delta that is passed to the game (seconds), so a stall does not explode physics.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>True while the host runs a fixed step (FixedUpdate and physics).</summary>
    public bool InFixedStep { get; internal set; }
}

/// <summary>Where a host takes each frame's length from.</summary>
public interface IClock
{
    /// <summary>Seconds since the previous call (the first call returns the first frame's length).</summary>
    double NextDelta(GameTime time);
}

/// <summary>A clock that advances by a fixed amount every frame: tests and headless runs use it.</summary>
public sealed class FixedClock : IClock
{
    private readonly double? _step;

    /// <param name="step">Seconds per frame; null takes 1 / TargetFrameRate.</param>
    public FixedClock(double? step = null) => _step = step;

    public double NextDelta(GameTime time) => _step ?? 1.0 / Math.Max(1, time.TargetFrameRate);
}

/// <summary>A wall clock: the window loop uses it.</summary>
public sealed class RealClock : IClock
{
    private readonly System.Diagnostics.Stopwatch _watch = System.Diagnostics.Stopwatch.StartNew();
    private double _last = -1;

    public double NextDelta(GameTime time)
    {
        double now = _watch.Elapsed.TotalSeconds;
        if (time.CaptureFrameRate > 0)
        {
            _last = now;
            return 1.0 / time.CaptureFrameRate;
        }
        if (_last < 0)
        {
            _last = now;
            return 1.0 / Math.Max(1, time.TargetFrameRate);
        }
        double delta = now - _last;
        _last = now;
        return delta;
    }
}

/// <summary>Static access to the current host's clock, as game code reads it.</summary>
public static class Time
{
    private static GameTime T => GameHost.RequireCurrent.Time;
    public static float DeltaTime => T.InFixedStep ? T.FixedDeltaTime : T.DeltaTime;
    public static float UnscaledDeltaTime => T.UnscaledDeltaTime;
    public static float FixedDeltaTime => T.FixedDeltaTime;
    public static float Now => (float)T.Time;
    public static float UnscaledNow => (float)T.UnscaledTime;
    public static long FrameCount => T.FrameCount;
    public static float TimeScale { get => T.TimeScale; set => T.TimeScale = value; }
}
