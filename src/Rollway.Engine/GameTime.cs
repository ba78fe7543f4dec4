namespace Rollway.Engine;

/// <summary>
/// Game time: what every delay, sequence and tween counts. Advanced by the runtime once per frame; the
/// frame time is clamped to <see cref="MaxDelta"/> so that a stalled or minimised window does not
/// fast-forward the game.
/// </summary>
public sealed class GameTime
{
    /// <summary>The longest frame the game accepts, in seconds.</summary>
    public const float MaxDelta = 0.1f;

    /// <summary>
    /// The game's fixed step, 1/60 s: the physics step (a physics file may shorten it, never lengthen it, as the
    /// solver is tuned for it) and the frame of every fixed-step host: the headless harness, screenshot runs and
    /// the benchmarks.
    /// </summary>
    public const float FixedStep = 1f / 60f;

    private double now;

    /// <summary>Seconds of game time since the runtime started, at the start of the current frame.</summary>
    public float Now => (float)now;

    /// <summary>The same as <see cref="Now"/> in double precision, for long runs.</summary>
    public double NowPrecise => now;

    /// <summary>Seconds the current frame advanced; inside a physics step, the fixed step.</summary>
    public float Delta => InPhysicsStep ? FixedDelta : FrameDelta;

    /// <summary>Seconds the current frame advanced, also when read inside a physics step.</summary>
    public float FrameDelta { get; private set; }

    public float FixedDelta { get; internal set; } = FixedStep;

    /// <summary>The number of the current frame; 0 before the first frame.</summary>
    public long Frame { get; private set; }

    /// <summary>True while the physics steps of a frame run.</summary>
    public bool InPhysicsStep { get; internal set; }

    /// <summary>Sets the clock to where a recorded run had it (a replay, before its level is built and any frame runs).</summary>
    internal void Resume(double seconds, long frame, float frameDelta)
    {
        now = seconds;
        Frame = frame;
        FrameDelta = frameDelta;
    }

    internal void BeginFrame(float rawDelta)
    {
        float dt = float.IsFinite(rawDelta) ? Math.Clamp(rawDelta, 0f, MaxDelta) : 0f;
        FrameDelta = dt;
        now += dt;
        Frame++;
    }
}
