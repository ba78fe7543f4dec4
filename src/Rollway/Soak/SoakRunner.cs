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
/// time. The player presses visible, interactable buttons, steers, pauses, swipes, answers dialogs, lets the mode's bot
/// drive now and then, and turns the simulated ad networks' knobs (no fill, slow loads, failures, duplicate reward
/// reports). A run fails on an exception that escapes a frame, an error line that is not on <see cref="AllowedErrors"/>,
/// stored progress going backwards, a soft-lock (no scene change and no progress for three game minutes), or managed
/// memory that keeps growing after warm-up. Every input it gives is logged; a failing run writes its seed and log,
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
                    int unlocked = game.Settings.GetInt("UnlockedLevels");
                    report.Restarts++;
                    report.AdsShown += game.Ads.Shown.Count;
                    livesLostBefore += LivesLost();
                    game.Dispose();
                    StartGame();
                    if (game.Settings.GetInt("UnlockedLevels") != unlocked)
                    {
                        Fail($"frame {frame}: after a restart UnlockedLevels reads {game.Settings.GetInt("UnlockedLevels")}, {unlocked} was stored");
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
        botScene = -1;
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
        if (frame % 60 == 0)
        {
            int unlocked = game.Settings.GetInt("UnlockedLevels");
            if (unlocked < report.HighestUnlocked)
            {
                Fail($"frame {frame}: UnlockedLevels went back from {report.HighestUnlocked} to {unlocked}");
            }
            report.HighestUnlocked = Math.Max(report.HighestUnlocked, unlocked);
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
        bool inLevel = game.ActiveScene.BuildIndex is >= 1 and <= 10;
        bool driven = botScene == game.Runtime.Scenes.LoadCount;
        if (inLevel && !driven && bot.Next(2) == 0)
        {
            // Half the levels are driven by the mode's bot, so levels get won as well as lost.
            botScene = game.Runtime.Scenes.LoadCount;
            Schedule(frame, "bot");
            return;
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
            case < 65 when inLevel:
                {
                    float h = (bot.NextSingle() * 2) - 1, v = bot.NextSingle() * 1.2f - 0.2f;
                    Schedule(frame, string.Create(CultureInfo.InvariantCulture, $"axes {h:F2} {v:F2}"));
                    break;
                }
            case < 72:
                Schedule(frame, "key Escape");
                break;
            case < 76:
                Schedule(frame, "key Enter");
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
