using System.Diagnostics;
using System.Globalization;
using Rollway.Engine;
using Rollway.Engine.Hosting;
using Rollway.Engine.Input;
using Rollway.Engine.Scenes;
using Rollway.Engine.Storage;
using Rollway.Game.Modes;

namespace Rollway.Game.Records;

/// <summary>
/// Plays a replay into a fresh game: the game is built with the recorded seed, platform, screen, wall clock and stored
/// settings and reads its input from <see cref="Input"/>; as the level loads, the engine's start state and the mode's
/// way of beginning are put back (and the bot, where it drove from the first frame); then each <see cref="NextFrame"/>
/// hands the game one recorded frame (its time, input, screen, focus and clock, the bot where it took over). The
/// re-simulated run's end is what <see cref="RunRecords"/> saw of it (<see cref="Observed"/>). Headless (<see cref="ReplayCheck"/>)
/// and in a window the same.
/// </summary>
public sealed class ReplayDriver
{
    private readonly InputTrackReader reader;
    private readonly RecordedInput source = new();
    private ManualWallClock? clock;
    private bool started;
    private bool loaded;

    public ReplayDriver(Replay replay)
    {
        Replay = replay;
        reader = new InputTrackReader(replay.Input, replay.Start.Baseline());
    }

    public Replay Replay { get; }

    /// <summary>The input source the replay's game reads.</summary>
    public IInputSource Input => source;

    /// <summary>The recorded frames handed out so far.</summary>
    public int Frame => reader.FrameNumber;

    /// <summary>Why the replay could not be played as recorded (set as it loads or plays), or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>How the re-simulated run ended, once it has.</summary>
    internal RunObservation? Observed { get; private set; }

    /// <summary>The recorded wall clock at the start, for the clock the game is built with.</summary>
    public DateTime ClockStart => new(Replay.Start.WallClockTicks, DateTimeKind.Utc);

    /// <summary>
    /// Builds what the replay's game must be built with: a fresh data folder holding the recorded stored settings (the
    /// player's own folder is never touched). The caller deletes it when done.
    /// </summary>
    public static string MakeDataFolder(Replay replay)
    {
        string dir = Path.Combine(Path.GetTempPath(), "rollway-replay-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        StoredSettings.WriteAtomically(Path.Combine(dir, StoredSettings.FileName), StoredSettings.Encode(replay.Start.Settings));
        return dir;
    }

    /// <summary>Hands the game over to this replay: call from the runtime's configure step, before any scene loads.</summary>
    public void Attach(GameRuntime runtime)
    {
        runtime.Screen.SetFocus(Replay.Start.Focused);
        RunRecords.Of(runtime).Play(this);
    }

    /// <summary>The clock the game reads (built at <see cref="ClockStart"/>): held, and set to the recorded time every frame.</summary>
    public void UseClock(ManualWallClock wallClock)
    {
        clock = wallClock;
        wallClock.Hold();
    }

    internal void SceneStarting(GameRuntime runtime, string name)
    {
        if (started || name != Replay.Scene)
        {
            return;
        }
        started = true;
        try
        {
            Replay.Start.ApplyTo(runtime);
        }
        catch (InvalidDataException e)
        {
            Failure = $"damaged: {e.Message}";
        }
    }

    /// <summary>The level is built: the mode begins it as recorded. True when the run is to be watched.</summary>
    internal bool SceneLoaded(GameRuntime runtime, IGameMode mode, string name)
    {
        if (loaded || !started || name != Replay.Scene || Failure is not null)
        {
            return false;
        }
        loaded = true;
        if (mode.Name != Replay.Mode)
        {
            Failure = $"{name} is a level of the {mode.Name} mode now; the run was one of {Replay.Mode}";
            return false;
        }
        if (mode.ApplyRunStart(Replay.ModeStart) is { } why)
        {
            Failure = $"the level cannot begin as it was recorded: {why}";
            return false;
        }
        if (Replay.BotFromFrame == 1 && !mode.AttachBot())
        {
            Failure = "the bot that drove the run has no route for the level now";
            return false;
        }
        return true;
    }

    /// <summary>Readies the next recorded frame; its delta, or null after the last (or once the replay failed).</summary>
    public float? NextFrame(GameRuntime runtime)
    {
        if (Failure is not null || !loaded || !reader.Next())
        {
            return null;
        }
        var f = reader.Frame;
        source.Frame = f.Input;
        runtime.Screen.SetSize(f.ScreenWidth, f.ScreenHeight);
        runtime.Screen.SetFocus(f.Focused);
        if (clock is not null)
        {
            clock.Advance(TimeSpan.FromTicks(f.WallClockTicks - clock.UtcNow.Ticks));
        }
        if (reader.FrameNumber == Replay.BotFromFrame && reader.FrameNumber > 1 && !GameModes.Of(runtime).Active.AttachBot())
        {
            Failure = $"the bot that took over at frame {Replay.BotFromFrame} has no route for the level now";
            return null;
        }
        return f.Delta;
    }

    /// <summary>Whether the run was seen to begin (the level loaded and began as recorded).</summary>
    public bool Began => loaded && Failure is null;

    internal void Saw(RunObservation o) => Observed ??= o;

    /// <summary>Whether the re-simulated run has ended.</summary>
    public bool RunOver => Observed is not null;

    /// <summary>Nobody at the controls from now on (the window stays on the level after the recorded run).</summary>
    public void LetGo() => source.Frame = new InputSnapshot();

    /// <summary>The game, after the last recorded frame: a run that ended with the game ending ends there.</summary>
    public void Finish(GameRuntime runtime)
    {
        if (Observed is null && Replay.Outcome == RunOutcome.Quit && reader.FrameNumber == Replay.Frames)
        {
            var records = RunRecords.Of(runtime);
            Observed = new RunObservation(RunOutcome.Quit, reader.FrameNumber, records.LevelTime, runtime.StateHash());
        }
    }

    /// <summary>Hands the recorded snapshot of the frame to the game's input.</summary>
    private sealed class RecordedInput : IInputSource
    {
        public InputSnapshot? Frame { get; set; }

        public void Poll(InputSnapshot into)
        {
            if (Frame is { } f)
            {
                into.CopyFrom(f);
            }
        }
    }
}

/// <summary>The answer of <see cref="ReplayCheck.Verify"/>: whether the replay proved itself, and the line that says so.</summary>
public sealed record VerifyReport(bool Verified, bool Refused, string Line);

/// <summary>
/// <c>rollway replay FILE --verify</c>: re-simulates a replay headless, as fast as it runs, and tells whether it ends
/// the same way at the same frame in the same state.
/// </summary>
public static class ReplayCheck
{
    /// <summary>Why this game cannot play the replay truly (another game version, a changed level), or null when it can.</summary>
    public static string? Refusal(Replay replay, ContentLibrary content)
    {
        if (replay.GameVersion != GameVersion.Current)
        {
            return $"it was recorded by game version {replay.GameVersion}; this is {GameVersion.Current}";
        }
        if (!content.BuildList.Contains(replay.Scene))
        {
            return $"its scene {replay.Scene} is not in content/build.json";
        }
        LevelFingerprint now;
        try
        {
            now = LevelFingerprint.Of(content, replay.Scene);
        }
        catch (Exception e) when (e is SceneLoadException or IOException or UnauthorizedAccessException)
        {
            return $"its scene cannot be read ({e.Message})";
        }
        return (replay.ByBot ? now : now.WithoutRoute()).Difference(replay.Level);
    }

    /// <summary>
    /// Plays the replay in a fresh headless game (one at a time per process, as every harness game) and compares its end
    /// with the recorded one. Nothing of the player's is touched: the game gets a data folder of its own.
    /// </summary>
    public static VerifyReport Verify(Replay replay, string? contentDirectory = null)
    {
        var content = ContentLibrary.Open(contentDirectory);
        if (Refusal(replay, content) is { } refusal)
        {
            return new VerifyReport(false, true, $"{replay.Scene}: refused: {refusal}");
        }
        var start = replay.Start;
        var driver = new ReplayDriver(replay);
        string data = ReplayDriver.MakeDataFolder(replay);
        var sw = Stopwatch.StartNew();
        try
        {
            using (var game = HeadlessGame.Start(new HeadlessOptions
            {
                DataDirectory = data,
                ContentDirectory = content.Root,
                Seed = start.Seed,
                Platform = start.Platform,
                ScreenWidth = start.ScreenWidth,
                ScreenHeight = start.ScreenHeight,
                WallClockStart = driver.ClockStart,
                InputSource = driver.Input,
                Configure = driver.Attach,
            }))
            {
                driver.UseClock(game.WallClock);
                try
                {
                    game.LoadScene(replay.Scene);
                }
                catch (InvalidOperationException e)
                {
                    return new VerifyReport(false, true, $"{replay.Scene}: refused: {e.Message}");
                }
                while (!driver.RunOver && driver.NextFrame(game.Runtime) is { } dt)
                {
                    game.RunFrame(dt);
                }
                driver.Finish(game.Runtime);
            }
            sw.Stop();
            return Judge(replay, driver, sw.Elapsed.TotalSeconds);
        }
        finally
        {
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    /// <summary>How the played replay compares with its recording, in the one line <c>rollway replay</c> prints.</summary>
    public static VerifyReport Judge(Replay replay, ReplayDriver driver, double wallSeconds, bool inWindow = false)
    {
        var inv = CultureInfo.InvariantCulture;
        if (driver.Failure is { } failure)
        {
            return new VerifyReport(false, !driver.Began, $"{replay.Scene}: {(driver.Began ? "does not verify" : "refused")}: {failure}");
        }
        string recorded = Describe(replay.Outcome, replay.Frames, replay.Seconds, replay.EndState);
        if (driver.Observed is not { } seen)
        {
            return new VerifyReport(false, false,
                $"{replay.Scene}: does not verify: the recording {recorded}; the re-run was still playing after all {driver.Frame} recorded frames");
        }
        if (seen.Outcome != replay.Outcome || seen.Frames != replay.Frames || seen.State != replay.EndState)
        {
            return new VerifyReport(false, false,
                $"{replay.Scene}: does not verify: the recording {recorded}; the re-run {Describe(seen.Outcome, seen.Frames, seen.Seconds, seen.State)}");
        }
        double speed = wallSeconds > 0 ? replay.Seconds / wallSeconds : 0;
        string how = inWindow
            ? string.Create(inv, $"played in the window in {wallSeconds:F1} s")
            : string.Create(inv, $"re-simulated in {wallSeconds:F2} s ({speed:F0}x real time)");
        return new VerifyReport(true, false, $"{replay.Scene}: verified: {recorded}{(replay.ByBot ? ", the bot driving" : "")}; {how}");
    }

    private static string Describe(RunOutcome outcome, int frames, double seconds, ulong state) =>
        string.Create(CultureInfo.InvariantCulture, $"{RunRecords.Describe(outcome)} at frame {frames} ({seconds:F2} s) in state {state:x16}");
}
