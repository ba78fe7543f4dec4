using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Hosting;
using Rollway.Engine.Input;
using Rollway.Engine.Scenes;
using Rollway.Engine.Storage;
using Rollway.Game.Modes;

namespace Rollway.Game.Records;

/// <summary>
/// The records of one running game, beside the modes and through their seam: it records every level run from the
/// level's first frame to its win, failure or end (what the player did, frame by frame, and where the ball went), keeps
/// each level's best won run in the data folder (<see cref="Store"/>), tells how a run ended (<see cref="RunEnded"/>)
/// and shows the best run's ghost beside the ball. In a replay it plays the recorded run instead and tells how the
/// re-simulated run ended. Attached to every runtime as a module; <see cref="Of"/> finds it.
/// </summary>
/// <remarks>
/// A run is recorded when its level begins at its start (<see cref="IGameMode.RunStart"/> is not null) and no input from
/// code was held when it loaded. A run the mode's bot drove is recorded too (its replay plays it with the bot) but is
/// never a record. The recording is allocated once and grows rarely; a steady frame costs no allocation.
/// </remarks>
public sealed class RunRecords : IGameModule, IInputTap
{
    /// <summary>The stored setting that shows the ghost of a level's best run: 1 (or unset) shows it, 0 hides it.</summary>
    public const string GhostSetting = "GhostRun";

    /// <summary>A run whose input track grows past this is not kept (hours of play; a replay file holds at most 16 MB).</summary>
    private const int MaxTrackBytes = 12 * 1024 * 1024;

    private readonly Dictionary<string, LevelFingerprint?> fingerprints = new(StringComparer.Ordinal);
    // Sized so that a level's run never meets a growth in play: 256 KB of inputs holds six and a half minutes of the
    // busiest desktop play measured (144 Hz, 38.7 KB a minute coded), 64 KB of poses seven minutes. A longer run
    // doubles a buffer, one allocation each time.
    private readonly InputTrackWriter track = new(new RecordedFrame(), 256 * 1024);
    private readonly GhostTrackWriter poses = new(64 * 1024);
    private GameRuntime runtime = null!;
    private GameModes modes = null!;
    private GhostRunner ghost = null!;
    private ReplayDriver? replay;

    // What the scene now loading starts from (noted before any of its objects exist).
    private RunStart? pendingStart;
    private bool codeInputAtStart;

    // The run under way.
    private bool observing;
    private bool recording;
    private bool fromStart;
    private bool tapped;
    private string scene = "";
    private IGameMode mode = null!;
    private string modeStart = "";
    private RunStart start = null!;
    private LevelFingerprint fingerprint;
    private int frames;
    private double levelTime;
    private double nextPose;
    private int botFrom;
    private Transform? ball;
    private Vector3 lastPosition;
    private Quaternion lastRotation = Quaternion.Identity;
    private double lastPoseTime;

    /// <summary>The records of a runtime (attached on first use where the modules were not).</summary>
    public static RunRecords Of(GameRuntime runtime)
    {
        if (runtime.Services.TryGet<RunRecords>() is { } r)
        {
            return r;
        }
        r = new RunRecords();
        ((IGameModule)r).Attach(runtime);
        return r;
    }

    /// <summary>Every level's best time and best run, in the data folder's records/.</summary>
    public RecordsStore Store { get; private set; } = null!;

    /// <summary>
    /// Raised once at the end of every level run (won, failed or left), after its record was kept; in a replay, at the
    /// re-simulated run's end (<see cref="RunResult.Replayed"/>, kept nowhere).
    /// </summary>
    public event Action<RunResult>? RunEnded;

    /// <summary>The run that ended last, or null before the first.</summary>
    public RunResult? LastRun { get; private set; }

    /// <summary>Whether runs are recorded at all (on by default; the benchmarks measure without).</summary>
    public bool RecordRuns { get; set; } = true;

    /// <summary>The first run that ends (of any outcome) is also written here as a replay file (<c>--record FILE</c>).</summary>
    public string? WriteReplayTo { get; set; }

    /// <summary>Whether the ghost of a level's best run is shown (the stored setting <see cref="GhostSetting"/>, on unless set to 0).</summary>
    public bool GhostEnabled
    {
        get => runtime.Settings.GetInt(GhostSetting, 1) != 0;
        set => runtime.Settings.SetInt(GhostSetting, value ? 1 : 0);
    }

    /// <summary>Whether a ghost runs beside the ball now.</summary>
    public bool GhostShown => ghost.Shown;

    /// <summary>Whether a level run is under way (its clock running, its end to be told).</summary>
    public bool InRun => observing;

    /// <summary>The level time of the run under way, pause left out.</summary>
    public double LevelTime => levelTime;

    /// <summary>Whether the level of the run under way is paused now.</summary>
    internal bool PausedNow => observing && mode.Paused;

    /// <summary>How often the recording's buffers grew since the game started (each doubles when full; benchmarks).</summary>
    internal int BufferGrowths => track.Growths + poses.Growths;

    /// <summary>The ghost's runner (benchmarks time its frame apart).</summary>
    internal GhostRunner Ghost => ghost;

    /// <summary>The ghost's object, while there is one (tests).</summary>
    internal SceneObject? GhostObject => ghost.Object;

    /// <summary>Whether this runtime plays a replay (it records nothing and keeps no record).</summary>
    public bool Replaying => replay is not null;

    void IGameModule.Attach(GameRuntime rt)
    {
        if (rt.Services.TryGet<RunRecords>() is not null)
        {
            return;
        }
        runtime = rt;
        rt.Services.Add(this);
        modes = GameModes.Of(rt);
        Store = new RecordsStore(rt.DataDirectory, Fingerprint);
        ghost = new GhostRunner(rt, this);
        rt.Input.Tap = this;
        rt.Scenes.SceneStarting += OnSceneStarting;
        rt.Scenes.SceneLoaded += OnSceneLoaded;
        rt.Scenes.SceneUnloading += OnSceneUnloading;
        rt.FrameEnded += OnFrameEnded;
        rt.Disposing += OnDisposing;
        rt.AddSystem(FramePhase.BeforeRender, ghost);
    }

    /// <summary>Makes this runtime play <paramref name="driver"/>'s replay (before its first scene loads).</summary>
    internal void Play(ReplayDriver driver) => replay = driver;

    /// <summary>The level's fingerprint as the content holds it now (cached; null for a scene without a file).</summary>
    internal LevelFingerprint? Fingerprint(string sceneName)
    {
        if (!fingerprints.TryGetValue(sceneName, out var f))
        {
            try
            {
                f = LevelFingerprint.Of(runtime.Content, sceneName);
            }
            catch (Exception e) when (e is SceneLoadException or IOException or UnauthorizedAccessException)
            {
                f = null;
            }
            fingerprints[sceneName] = f;
        }
        return f;
    }

    // ---- the run's start -----------------------------------------------------------------------------------

    private void OnSceneStarting(string name)
    {
        pendingStart = null;
        if (replay is { } r)
        {
            r.SceneStarting(runtime, name);
            return;
        }
        if (RecordRuns)
        {
            pendingStart = RunStart.Capture(runtime);
            codeInputAtStart = runtime.Input.HasInputFromCode;
        }
    }

    private void OnSceneLoaded(Scene loaded)
    {
        ghost.Hide();
        var m = modes.Active;
        var noted = pendingStart;
        pendingStart = null;
        if (!m.InLevel)
        {
            return;
        }
        string? begins = m.RunStart;
        if (replay is { } r)
        {
            if (begins is not null && r.SceneLoaded(runtime, m, loaded.Name))
            {
                Begin(loaded.Name, m, begins, r.Replay.Start, record: false);
            }
            return;
        }
        // A level begun elsewhere than its start (a retry from a checkpoint) is timed and told, never recorded.
        bool record = begins is not null && noted is not null && !codeInputAtStart && Fingerprint(loaded.Name) is not null;
        if (begins is not null && noted is not null && codeInputAtStart)
        {
            Log.Info($"records: {loaded.Name} is not recorded: input from code was held as it loaded");
        }
        Begin(loaded.Name, m, begins ?? "", noted, record);
        fromStart = begins is not null;
        if (fromStart && GhostEnabled && Store.BestRun(loaded.Name) is { } best && Store.Best(loaded.Name) is { LevelChanged: false } && best.GhostPoses > 1)
        {
            ghost.Show(best, m.Player);
        }
    }

    private void Begin(string name, IGameMode m, string begins, RunStart? from, bool record)
    {
        observing = true;
        fromStart = true;
        recording = record && from is not null;
        ball = null;
        tapped = false;
        scene = name;
        mode = m;
        modeStart = begins;
        frames = 0;
        levelTime = 0;
        botFrom = -1;
        if (recording)
        {
            start = from!;
            fingerprint = Fingerprint(name)!.Value;
            track.Reset(start.Baseline());
            poses.Reset();
            ball = BallTransform(m.Player);
            if (ball is not null)
            {
                lastPosition = ball.Position;
                lastRotation = ball.Rotation;
            }
            lastPoseTime = 0;
            poses.Add(lastPosition, lastRotation);
            nextPose = GhostTrackWriter.SampleSeconds;
        }
    }

    /// <summary>The transform the ball is drawn at: its renderer's, where the mesh sits on a child.</summary>
    internal static Transform? BallTransform(SceneObject? player) =>
        player is null ? null : player.GetComponentInChildren<Engine.Rendering.MeshRenderer>()?.Transform ?? player.Transform;

    // ---- every frame --------------------------------------------------------------------------------------

    void IInputTap.Polled(InputSnapshot snapshot)
    {
        if (!observing)
        {
            return;
        }
        tapped = true;
        bool bot = mode.BotAtWheel;
        if (bot && botFrom < 0)
        {
            botFrom = frames + 1;
        }
        else if (!bot && botFrom >= 0 && recording)
        {
            Log.Info($"records: {scene} is not recorded: the bot let go of the level mid-run");
            recording = false;
        }
        if (recording)
        {
            var screen = runtime.Screen;
            track.Write(snapshot, runtime.Time.FrameDelta, runtime.WallClock.UtcNow.Ticks, screen.Width, screen.Height, screen.HasFocus);
            if (track.Length > MaxTrackBytes)
            {
                Log.Info($"records: {scene} is not recorded further: the run is too long to keep");
                recording = false;
            }
        }
    }

    private void OnFrameEnded()
    {
        if (!observing || !tapped)
        {
            return;
        }
        tapped = false;
        frames++;
        float dt = runtime.Time.FrameDelta;
        double before = levelTime;
        if (!mode.Paused)
        {
            levelTime += dt;
        }
        if (recording)
        {
            TakePoses(before);
        }
        var outcome = mode.Outcome;
        if (outcome != GameOutcome.Playing)
        {
            End(outcome == GameOutcome.Won ? RunOutcome.Won : RunOutcome.Failed);
        }
        else if (runtime.QuitRequested)
        {
            End(RunOutcome.Quit);
        }
    }

    /// <summary>The ball's pose at each sample time this frame passed, between last frame's pose and this one's.</summary>
    private void TakePoses(double before)
    {
        if (!ball.IsAlive())
        {
            ball = BallTransform(mode.Player);
        }
        var position = ball?.Position ?? lastPosition;
        var rotation = ball?.Rotation ?? lastRotation;
        while (nextPose <= levelTime + 1e-9)
        {
            double span = levelTime - before;
            float t = span > 1e-9 ? (float)Math.Clamp((nextPose - before) / span, 0, 1) : 1f;
            poses.Add(Vector3.Lerp(lastPosition, position, t), Quaternion.Slerp(lastRotation, rotation, t));
            nextPose += GhostTrackWriter.SampleSeconds;
        }
        lastPosition = position;
        lastRotation = rotation;
        lastPoseTime = levelTime;
    }

    private void OnSceneUnloading(Scene leaving)
    {
        if (observing && leaving.Name == scene && tapped)
        {
            // The frame that asked for the load is the run's last: it counts, its end is the state before the unload.
            tapped = false;
            frames++;
            if (!mode.Paused)
            {
                levelTime += runtime.Time.FrameDelta;
            }
        }
        if (observing && leaving.Name == scene)
        {
            End(RunOutcome.Quit);
        }
        ghost.Hide();
    }

    private void OnDisposing()
    {
        if (observing)
        {
            End(RunOutcome.Quit);
        }
    }

    // ---- the run's end ------------------------------------------------------------------------------------

    private void End(RunOutcome outcome)
    {
        observing = false;
        bool wasRecording = recording;
        recording = false;
        // Nothing of the level stays reachable from here once it is left.
        ball = null;
        if (frames == 0)
        {
            return;
        }
        ulong state = runtime.StateHash();
        if (replay is { } r)
        {
            r.Saw(new RunObservation(outcome, frames, levelTime, state));
            // The replay's screens show the run's time and medal as the player saw them; it is kept nowhere.
            var medals = LevelMedals.Of(runtime);
            Tell(new RunResult
            {
                Scene = scene,
                Outcome = outcome,
                Seconds = levelTime,
                Frames = frames,
                ByBot = r.Replay.ByBot,
                Medals = medals,
                Medal = outcome == RunOutcome.Won && medals is { } m ? m.For(levelTime) : Medal.None,
                Replay = r.Replay,
                Replayed = true,
                NotARecord = "it is a replay",
            });
            return;
        }
        Replay? run = null;
        string? notARecord = null;
        if (!fromStart)
        {
            notARecord = "it began at a checkpoint, not at the level's start";
        }
        else if (!wasRecording)
        {
            notARecord = "it was not recorded";
        }
        else if (track.Lossy)
        {
            notARecord = "it held more input than a replay keeps";
            Log.Info($"records: {scene} is not recorded: {notARecord}");
        }
        else
        {
            run = new Replay
            {
                GameVersion = GameVersion.Current,
                Scene = scene,
                Level = botFrom >= 0 ? fingerprint : fingerprint.WithoutRoute(),
                Mode = mode.Name,
                ModeStart = modeStart,
                BotFromFrame = botFrom,
                Outcome = outcome,
                Frames = frames,
                Seconds = levelTime,
                EndState = state,
                RecordedAt = runtime.WallClock.UtcNow,
                Start = start,
                Input = track.Bytes.ToArray(),
                GhostPoses = poses.Count,
                Ghost = poses.Bytes.ToArray(),
            };
            WriteRequestedReplay(run);
        }
        Tell(Keep(run, outcome, notARecord));
    }

    private void Tell(RunResult result)
    {
        LastRun = result;
        try
        {
            RunEnded?.Invoke(result);
        }
        catch (Exception e)
        {
            Log.Error($"records: a listener of the end of {scene} failed: {e.GetType().Name}: {e.Message}");
        }
    }

    private RunResult Keep(Replay? run, RunOutcome outcome, string? notARecord)
    {
        var previous = Store.Best(scene);
        var medals = LevelMedals.Of(runtime);
        var medal = outcome == RunOutcome.Won && medals is { } m ? m.For(levelTime) : Medal.None;
        if (notARecord is null)
        {
            notARecord = outcome switch
            {
                RunOutcome.Failed => "the level was failed",
                RunOutcome.Quit => "the level was left",
                _ when botFrom >= 0 => "the bot drove",
                _ => null,
            };
        }
        if (notARecord is not null || run is null)
        {
            return new RunResult
            {
                Scene = scene,
                Outcome = outcome,
                Seconds = levelTime,
                Frames = frames,
                ByBot = botFrom >= 0,
                PreviousBest = previous,
                Best = previous,
                Medals = medals,
                Medal = medal,
                Replay = run,
                NotARecord = notARecord,
            };
        }
        var kept = Store.Offer(run);
        if (kept.NewBest)
        {
            Log.Info($"records: new best on {scene}: {RecordsStore.Time(run.Seconds)}{(kept.Previous is { } p ? $" (was {RecordsStore.Time(p.Seconds)})" : "")}");
        }
        return new RunResult
        {
            Scene = scene,
            Outcome = outcome,
            Seconds = levelTime,
            Frames = frames,
            ByBot = false,
            PreviousBest = kept.Previous,
            NewBest = kept.NewBest,
            Best = kept.Best,
            Medals = medals,
            Medal = medal,
            Replay = run,
            NotARecord = kept.NewBest ? null : $"slower than the best of {RecordsStore.Time(kept.Previous!.Seconds)}",
        };
    }

    private void WriteRequestedReplay(Replay run)
    {
        if (WriteReplayTo is not { } path)
        {
            return;
        }
        WriteReplayTo = null;
        try
        {
            StoredSettings.WriteAtomically(path, ReplayFile.Encode(run));
            Log.Info($"records: the replay of {run.Scene} ({Describe(run.Outcome)} at frame {run.Frames}) is written to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"records: the replay of {run.Scene} cannot be written to {path} ({e.Message})");
        }
    }

    internal static string Describe(RunOutcome o) => o switch
    {
        RunOutcome.Won => "won",
        RunOutcome.Failed => "failed",
        _ => "left",
    };
}

/// <summary>How a re-simulated run ended, as a replay's game saw it.</summary>
internal readonly record struct RunObservation(RunOutcome Outcome, int Frames, double Seconds, ulong State);
