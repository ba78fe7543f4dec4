using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Hosting;
using Rollway.Engine.Input;
using Rollway.Engine.UI;
using Rollway.Game.Modes;
using Rollway.Platform;

namespace Rollway.Soak;

/// <summary>
/// <c>rollway soak --minutes M --seed N</c>: the headless game played by a biased random player for M minutes of game
/// time. The player presses visible, interactable buttons, steers (the named axes, the tilt), pauses, swipes, drags and
/// double-taps where touch levels keep their sticks, answers dialogs, lets the mode's bot drive now and then, and turns
/// the simulated ad networks' knobs (no fill, slow loads, failures, duplicate reward reports). Where it is, and what
/// counts as getting on, it asks the active mode: whether a level is being played, the mode's marks of progress (the
/// kit's: a life lost, a checkpoint passed, a level cleared) and its stored progress. A run fails on an exception that
/// escapes a frame, an error line that is not on <see cref="AllowedErrors"/>, a mode's stored progress going
/// backwards or changing across a restart, a soft-lock (no scene change, no level won or failed, no mark of progress
/// and no tagged "Player" ball moving for three game minutes), or managed memory that keeps growing after warm-up. Every input it gives is logged; a failing run writes its seed and log,
/// and <c>--replay FILE</c> plays exactly that input again (the game is deterministic for a seed).
/// </summary>
public sealed class SoakRunner
{
    public const float SoftLockMinutes = 3f;
    private const string LogHeader = "rollway soak input log";
    private const int FramesPerMinute = 3600;

    /// <summary>
    /// Error lines the content may write during a soak, each with its reason. Empty: every error line is a failure.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> AllowedErrors = new Dictionary<string, string>(StringComparer.Ordinal);

    private readonly float minutes;
    private readonly int seed;
    private readonly string dataDirectory;
    private readonly Queue<string>? replay;
    private readonly List<string> inputLog = [];
    private readonly Random bot;
    private readonly SoakReport report;
    private readonly List<string> newErrors = [];
    private readonly Lock gate = new();
    private readonly SortedDictionary<long, List<string>> scheduled = [];
    private HeadlessGame game = null!;
    private GameModes modes = null!;
    private bool livesPlayed;
    private int livesLostBefore;
    private long frame;
    private long nextDecision;
    private long lastProgress;
    private Vector3 progressAt;
    private bool wasWon;
    private bool wasFailed;
    private int botScene = -1;
    private int botDecidedScene = -1;
    private int milestonesSeen;

    private readonly bool keepInputLog;
    private readonly Action<GameRuntime>? configure;

    private SoakRunner(float minutes, int seed, string dataDirectory, Queue<string>? replay, bool keepInputLog, Action<GameRuntime>? configure)
    {
        this.keepInputLog = keepInputLog;
        this.configure = configure;
        this.minutes = minutes;
        this.seed = seed;
        this.dataDirectory = dataDirectory;
        this.replay = replay;
        bot = new Random(seed);
        report = new SoakReport { Seed = seed };
    }

    /// <summary>
    /// Runs a soak; <paramref name="replayPath"/> plays a logged run again instead of the random player. The input log
    /// is written when the run fails or <paramref name="keepInputLog"/> asks; <paramref name="configure"/> runs at every
    /// program start of the run (tests plant faults with it).
    /// </summary>
    public static SoakReport Run(float minutes, int seed, string? dataDirectory = null, string? replayPath = null, bool keepInputLog = false, Action<GameRuntime>? configure = null)
    {
        Queue<string>? replay = null;
        if (replayPath is not null)
        {
            var lines = File.ReadAllLines(replayPath);
            if (lines.Length < 3 || lines[0] != LogHeader)
            {
                throw new InvalidDataException($"{replayPath}: not a soak input log (its first line must be \"{LogHeader}\")");
            }
            seed = int.Parse(lines[1].AsSpan("seed ".Length), CultureInfo.InvariantCulture);
            minutes = float.Parse(lines[2].AsSpan("minutes ".Length), CultureInfo.InvariantCulture);
            replay = new Queue<string>(lines.Skip(3));
        }
        string dir = dataDirectory ?? Path.Combine(Path.GetTempPath(), $"rollway-soak-{seed}-{Guid.NewGuid().ToString("N")[..6]}");
        Directory.CreateDirectory(dir);
        var runner = new SoakRunner(minutes, seed, dir, replay, keepInputLog, configure);
        return runner.Play();
    }

    private SoakReport Play()
    {
        var wall = Stopwatch.StartNew();
        Log.LineWritten += OnLine;
        try
        {
            StartGame();
            report.MemoryStart = GC.GetTotalMemory(forceFullCollection: true);
            long total = (long)(minutes * FramesPerMinute);
            long warmUp = Math.Min(2 * FramesPerMinute, total / 5);
            int sceneLoadsBefore = 0;
            while (frame < total)
            {
                if (replay is not null)
                {
                    ReplayDue();
                }
                else
                {
                    Decide();
                }
                Fire();
                int loadsBefore = game.Runtime.Scenes.LoadCount;
                try
                {
                    game.RunFrame();
                }
                catch (Exception e)
                {
                    report.Exceptions++;
                    Fail($"frame {frame} in {game.ActiveScene.Name}: {e.GetType().Name}: {e.Message} {e.StackTrace?.Split('\n').FirstOrDefault()?.Trim()}");
                    break;
                }
                frame++;
                if (game.Runtime.Scenes.LoadCount != loadsBefore)
                {
                    Progressed();
                }
                Check();
                if (frame == warmUp)
                {
                    report.MemoryAfterWarmUp = GC.GetTotalMemory(forceFullCollection: true);
                }
                if (game.QuitRequested)
                {
                    // The player quit: a new program start on the same data folder, which must find everything stored.
                    sceneLoadsBefore += game.Runtime.Scenes.LoadCount;
                    var stored = StoredProgress();
                    report.Restarts++;
                    report.AdsShown += game.Ads.Shown.Count;
                    livesLostBefore += LivesLost();
                    game.Dispose();
                    StartGame();
                    foreach (var (mode, value) in StoredProgress())
                    {
                        if (stored.TryGetValue(mode, out int before) && before != value)
                        {
                            Fail($"frame {frame}: after a restart the {mode} mode's stored progress reads {value}, {before} was stored");
                        }
                    }
                }
            }
            report.ScenesLoaded = sceneLoadsBefore + game.Runtime.Scenes.LoadCount;
            report.Frames = frame;
            report.GameMinutes = frame / (double)FramesPerMinute;
            report.AdsShown += game.Ads.Shown.Count;
            if (livesPlayed)
            {
                report.LivesLost = livesLostBefore + LivesLost();
            }
            report.MemoryEnd = GC.GetTotalMemory(forceFullCollection: true);
            if (report.MemoryAfterWarmUp == 0)
            {
                report.MemoryAfterWarmUp = report.MemoryEnd;
            }
            long slack = (16L << 20) + (report.MemoryAfterWarmUp / 4);
            if (report.MemoryEnd - report.MemoryAfterWarmUp > slack)
            {
                Fail(string.Create(CultureInfo.InvariantCulture,
                    $"managed memory grew from {report.MemoryAfterWarmUp / 1048576.0:F1} MB after warm-up to {report.MemoryEnd / 1048576.0:F1} MB at the end"));
            }
        }
        finally
        {
            Log.LineWritten -= OnLine;
            game?.Dispose();
        }
        report.WallSeconds = wall.Elapsed.TotalSeconds;
        if ((!report.Passed || keepInputLog) && replay is null)
        {
            report.InputLogPath = Path.Combine(dataDirectory, $"soak-{seed}.input.log");
            File.WriteAllLines(report.InputLogPath, [LogHeader, $"seed {seed}", string.Create(CultureInfo.InvariantCulture, $"minutes {minutes}"), .. inputLog]);
        }
        return report;
    }

    private void StartGame()
    {
        game = HeadlessGame.Start(new HeadlessOptions { DataDirectory = dataDirectory, Seed = seed, Platform = RuntimePlatform.Android, Configure = configure });
        modes = GameModes.Of(game.Runtime);
        game.LoadScene(0);
        wasWon = wasFailed = false;
        botScene = botDecidedScene = -1;
        milestonesSeen = Milestones();
        Progressed();
    }

    private void OnLine(LogLine line)
    {
        if (line.Level != LogLevel.Error && line.Level != LogLevel.Warning)
        {
            return;
        }
        lock (gate)
        {
            if (line.Level == LogLevel.Warning)
            {
                report.WarningLines++;
                return;
            }
            if (AllowedErrors.Keys.Any(k => line.Message.Contains(k, StringComparison.Ordinal)))
            {
                report.AllowedErrorLines++;
                return;
            }
            report.ErrorLines++;
            newErrors.Add(line.Message.Split('\n')[0]);
        }
    }

    private void Fail(string what) => report.Failures.Add(what);

    /// <summary>The lives lost in this program start, over every mode that has lives.</summary>
    private int LivesLost() => modes.All.Where(static m => m.HasLives).Sum(static m => m.LivesLost);

    /// <summary>The marks of progress of every mode in this program start (the kit: a death, a checkpoint, a cleared level).</summary>
    private int Milestones()
    {
        int n = 0;
        foreach (var m in modes.All)
        {
            n += m.Milestones;
        }
        return n;
    }

    /// <summary>What every mode that stores progress has stored, by mode name.</summary>
    private Dictionary<string, int> StoredProgress()
    {
        var stored = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var m in modes.All)
        {
            if (m.StoredProgress is { } p)
            {
                stored[m.Name] = p;
            }
        }
        return stored;
    }

    private void Progressed()
    {
        lastProgress = frame;
        progressAt = Ball()?.Transform.Position ?? Vector3.Zero;
    }

    private SceneObject? Ball() => game.Runtime.FindWithTag("Player");

    private void Check()
    {
        lock (gate)
        {
            foreach (var e in newErrors)
            {
                Fail($"frame {frame} in {game.ActiveScene.Name}: error line: {e}");
            }
            newErrors.Clear();
        }
        var mode = modes.Active;
        report.FramesByMode[mode.Name] = report.FramesByMode.GetValueOrDefault(mode.Name) + 1;
        if (mode.InLevel)
        {
            report.LevelFramesByMode[mode.Name] = report.LevelFramesByMode.GetValueOrDefault(mode.Name) + 1;
        }
        var outcome = mode.Outcome;
        if (outcome == GameOutcome.Won && !wasWon)
        {
            report.LevelsWon++;
            Progressed();
        }
        if (outcome == GameOutcome.Failed && !wasFailed)
        {
            report.LevelsFailed++;
            Progressed();
        }
        wasWon = outcome == GameOutcome.Won;
        wasFailed = outcome == GameOutcome.Failed;
        if (mode.HasLives)
        {
            livesPlayed = true;
        }
        int milestones = Milestones();
        if (milestones != milestonesSeen)
        {
            milestonesSeen = milestones;
            Progressed();
        }
        if (frame % 60 == 0)
        {
            foreach (var m in modes.All)
            {
                if (m.StoredProgress is not { } stored)
                {
                    continue;
                }
                int highest = report.HighestStoredProgress.GetValueOrDefault(m.Name, int.MinValue);
                if (stored < highest)
                {
                    Fail($"frame {frame}: the {m.Name} mode's stored progress went back from {highest} to {stored}");
                }
                report.HighestStoredProgress[m.Name] = Math.Max(highest, stored);
            }
            if (Ball() is { } ball && Vector3.Distance(ball.Transform.Position, progressAt) > 2f)
            {
                Progressed();
            }
        }
        if (frame - lastProgress > SoftLockMinutes * FramesPerMinute)
        {
            Fail(string.Create(CultureInfo.InvariantCulture, $"frame {frame}: soft-lock in {game.ActiveScene.Name}: no scene change and no progress for {SoftLockMinutes} game minutes"));
            // Carry on from the menu so one soft-lock does not hide what comes after it.
            Do($"load 0", log: false);
        }
    }

    // ---- the player ------------------------------------------------------------------------------------------

    private void Decide()
    {
        if (frame < nextDecision)
        {
            return;
        }
        nextDecision = frame + 20 + bot.Next(70);
        var dialogs = game.Dialogs;
        if (dialogs.Current is not null)
        {
            // Mostly "no", so the exit dialog does not end every run; the answers the alert has.
            int[] answers = [.. new[] { -1, -2, -2, -2, -2, -2, -2, -2, -3, -3 }.Where(a => dialogs.ButtonFor(a) is not null)];
            if (answers.Length > 0)
            {
                Schedule(frame, $"answer {answers[bot.Next(answers.Length)]}");
                return;
            }
        }
        bool inLevel = modes.Active.InLevel;
        bool driven = botScene == game.Runtime.Scenes.LoadCount;
        if (inLevel && botDecidedScene != game.Runtime.Scenes.LoadCount)
        {
            // Half the levels are driven by the mode's bot, so levels get won as well as lost; the other half are
            // left to the random hands. Decided once a level: asked at every decision, nearly every level was driven.
            botDecidedScene = game.Runtime.Scenes.LoadCount;
            if (bot.Next(2) == 0)
            {
                botScene = game.Runtime.Scenes.LoadCount;
                Schedule(frame, "bot");
                return;
            }
        }
        int roll = bot.Next(100);
        if (driven && roll < 84)
        {
            // While the bot drives, the player mostly leaves the controls and the pause button alone, so
            // driven levels get won.
            roll = bot.Next(8) == 0 ? roll : 99;
        }
        switch (roll)
        {
            case < 40:
                ClickSomething();
                break;
            case < 56 when inLevel:
                {
                    float h = (bot.NextSingle() * 2) - 1, v = bot.NextSingle() * 1.2f - 0.2f;
                    Schedule(frame, string.Create(CultureInfo.InvariantCulture, $"axes {h:F2} {v:F2}"));
                    break;
                }
            case < 65 when inLevel:
                {
                    // The phone tipped (levels that steer by tilt), mostly forward.
                    float x = (bot.NextSingle() * 2) - 1, y = bot.NextSingle() * 1.2f - 0.3f;
                    Schedule(frame, string.Create(CultureInfo.InvariantCulture, $"tilt {x:F2} {y:F2}"));
                    break;
                }
            case < 72 when inLevel && bot.Next(4) != 0:
                {
                    // In a level Escape leaves it (the kit) or pauses it (the ball-run); mostly the hands stay on the
                    // phone instead, so a level the bot does not drive gets played for a while.
                    float x = (bot.NextSingle() * 2) - 1, y = bot.NextSingle() * 1.2f - 0.3f;
                    Schedule(frame, string.Create(CultureInfo.InvariantCulture, $"tilt {x:F2} {y:F2}"));
                    break;
                }
            case < 72:
                Schedule(frame, "key Escape");
                break;
            case < 76:
                Schedule(frame, "key Enter");
                break;
            case < 80:
                Swipe();
                break;
            case < 84 when inLevel:
                if (bot.Next(3) == 0)
                {
                    DoubleTap();
                }
                else
                {
                    StickDrag();
                }
                break;
            case < 84:
                Swipe();
                break;
            case < 96:
                {
                    // The networks misbehave: no fill, slow answers, failures, rewards reported twice.
                    float fill = bot.Next(3) switch { 0 => 0f, 1 => 0.5f, _ => 1f };
                    float latency = bot.Next(3) switch { 0 => 0.05f, 1 => 1f, _ => 8f };
                    float loadFail = bot.Next(4) == 0 ? 0.5f : 0f;
                    float showFail = bot.Next(5) == 0 ? 0.5f : 0f;
                    int dup = bot.Next(2);
                    Schedule(frame, string.Create(CultureInfo.InvariantCulture, $"ads {fill} {latency} {loadFail} {showFail} {dup}"));
                    break;
                }
            default:
                if (!driven)
                {
                    Schedule(frame, "axes 0 0");
                    Schedule(frame, "tilt 0 0");
                }
                break;
        }
    }

    private void ClickSomething()
    {
        var ui = game.Runtime.UI;
        var candidates = new List<Button>();
        foreach (var b in ui.Buttons)
        {
            if (b.IsActiveAndEnabled && b.Interactable && ui.ButtonAt(b.Rect.ScreenRect.Center) == b)
            {
                candidates.Add(b);
            }
        }
        if (candidates.Count == 0)
        {
            return;
        }
        var at = candidates[bot.Next(candidates.Count)].Rect.ScreenRect.Center;
        string p = string.Create(CultureInfo.InvariantCulture, $"{at.X:F1} {at.Y:F1}");
        Schedule(frame, $"down {p}");
        Schedule(frame + 1, $"up {p}");
    }

    private void Swipe()
    {
        var screen = game.Runtime.Screen;
        var from = new Vector2(screen.Width * (0.3f + (bot.NextSingle() * 0.4f)), screen.Height * (0.35f + (bot.NextSingle() * 0.3f)));
        var by = new Vector2(((bot.NextSingle() * 2) - 1) * screen.Width * 0.4f, ((bot.NextSingle() * 2) - 1) * screen.Height * 0.2f);
        const int steps = 6;
        for (int i = 0; i <= steps; i++)
        {
            var p = from + (by * (i / (float)steps));
            string phase = i == 0 ? "Began" : i == steps ? "Ended" : "Moved";
            Schedule(frame + i, string.Create(CultureInfo.InvariantCulture, $"touch {phase} {p.X:F1} {p.Y:F1}"));
        }
    }

    /// <summary>
    /// A thumb on one of the lower sides of the screen, where touch levels keep their sticks: down, a drag of up to a
    /// sixth of the screen over a few frames, up. Its own finger, and shorter than the least time between two
    /// decisions, so two gestures never share a finger.
    /// </summary>
    private void StickDrag()
    {
        var screen = game.Runtime.Screen;
        bool right = bot.Next(2) == 0;
        float x = screen.Width * ((right ? 0.7f : 0.05f) + (bot.NextSingle() * 0.25f));
        var from = new Vector2(x, screen.Height * (0.1f + (bot.NextSingle() * 0.5f)));
        var by = new Vector2(((bot.NextSingle() * 2) - 1) * screen.Width / 6f, ((bot.NextSingle() * 2) - 1) * screen.Width / 6f);
        int steps = 4 + bot.Next(14);
        for (int i = 0; i <= steps; i++)
        {
            var p = from + (by * Math.Min(1f, i * 2f / steps));
            string phase = i == 0 ? "Began" : i == steps ? "Ended" : "Moved";
            Schedule(frame + i, string.Create(CultureInfo.InvariantCulture, $"finger 1 {phase} {p.X:F1} {p.Y:F1}"));
        }
    }

    /// <summary>Two quick taps on one spot of the lower right (the jump of levels with a camera stick).</summary>
    private void DoubleTap()
    {
        var screen = game.Runtime.Screen;
        var at = new Vector2(screen.Width * (0.7f + (bot.NextSingle() * 0.25f)), screen.Height * (0.1f + (bot.NextSingle() * 0.5f)));
        string p = string.Create(CultureInfo.InvariantCulture, $"{at.X:F1} {at.Y:F1}");
        Schedule(frame, $"finger 2 Began {p}");
        Schedule(frame + 1, $"finger 2 Ended {p}");
        Schedule(frame + 3, $"finger 2 Began {p}");
        Schedule(frame + 4, $"finger 2 Ended {p}");
    }

    private void Schedule(long at, string action)
    {
        if (!scheduled.TryGetValue(at, out var list))
        {
            scheduled[at] = list = [];
        }
        list.Add(action);
    }

    private void ReplayDue()
    {
        while (replay!.TryPeek(out var line))
        {
            int space = line.IndexOf(' ', StringComparison.Ordinal);
            long at = long.Parse(line.AsSpan(0, space), CultureInfo.InvariantCulture);
            if (at > frame)
            {
                return;
            }
            replay.Dequeue();
            Do(line[(space + 1)..], log: false);
        }
    }

    private void Fire()
    {
        if (scheduled.Count == 0 || scheduled.First().Key > frame)
        {
            return;
        }
        var due = scheduled.First();
        scheduled.Remove(due.Key);
        foreach (var a in due.Value)
        {
            Do(a, log: true);
        }
    }

    private void Do(string action, bool log)
    {
        if (log)
        {
            inputLog.Add(string.Create(CultureInfo.InvariantCulture, $"{frame} {action}"));
        }
        var parts = action.Split(' ');
        float F(int i) => float.Parse(parts[i], CultureInfo.InvariantCulture);
        var input = game.Input;
        switch (parts[0])
        {
            case "down":
                input.PointerDown(new Vector2(F(1), F(2)));
                report.Clicks++;
                break;
            case "up":
                input.PointerUp(new Vector2(F(1), F(2)));
                break;
            case "touch":
                input.Touch(0, Enum.Parse<TouchPhase>(parts[1]), new Vector2(F(2), F(3)));
                break;
            case "finger":
                input.Touch(int.Parse(parts[1], CultureInfo.InvariantCulture), Enum.Parse<TouchPhase>(parts[2]), new Vector2(F(3), F(4)));
                break;
            case "tilt":
                game.Runtime.Input.SetVirtualTilt(this, new Vector2(F(1), F(2)));
                break;
            case "key":
                input.PressKey(Enum.Parse<Key>(parts[1]));
                break;
            case "axes":
                input.SetAxis("Horizontal", F(1));
                input.SetAxis("Vertical", F(2));
                break;
            case "answer":
                if (game.Dialogs.Current is not null && game.Dialogs.ButtonFor(int.Parse(parts[1], CultureInfo.InvariantCulture)) is not null)
                {
                    game.Dialogs.Answer(int.Parse(parts[1], CultureInfo.InvariantCulture));
                    report.DialogsAnswered++;
                }
                break;
            case "bot":
                // The player lets go, so neither a forced axis nor a tipped phone fights the bot.
                input.ClearAxes();
                game.Runtime.Input.ClearVirtualTilt(this);
                modes.Active.AttachBot();
                break;
            case "ads":
                foreach (var n in new[] { game.Ads.Display, game.Ads.Social, game.Ads.Video, game.Ads.Mediation })
                {
                    n.FillRate = F(1);
                    n.LoadLatency = F(2);
                    n.LoadFailureRate = F(3);
                    n.ShowFailureRate = F(4);
                    n.DuplicateRewardReports = parts[5] == "1";
                }
                break;
            case "load":
                game.Runtime.Scenes.LoadScene(int.Parse(parts[1], CultureInfo.InvariantCulture));
                Progressed();
                break;
            default:
                throw new InvalidDataException($"soak input log: unknown action \"{action}\"");
        }
    }
}
