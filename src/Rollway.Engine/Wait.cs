namespace Rollway.Engine;

/// <summary>
/// What a timed sequence yields: <c>Wait.Seconds(t)</c> (game time; zero resumes next frame) or
/// <c>null</c> / <see cref="Frame"/> (next frame). A struct, so a running sequence allocates nothing.
/// </summary>
public readonly struct Wait
{
    private Wait(float seconds) => SecondsToWait = seconds;

    /// <summary>Game seconds to wait; 0 means the next frame.</summary>
    public float SecondsToWait { get; }

    public static Wait Seconds(float seconds) => new(float.IsFinite(seconds) && seconds > 0 ? seconds : 0f);

    /// <summary>Resume in the next frame (the same as yielding null).</summary>
    public static Wait? Frame => null;
}
