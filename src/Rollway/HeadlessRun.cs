using System.Diagnostics;
using System.Globalization;
using Rollway.Engine.Hosting;
using Rollway.Game.Modes;
using Rollway.Game.Records;

namespace Rollway;

/// <summary><c>rollway --headless --scene NAME --seconds S</c>: runs the game without a window and prints one summary line.</summary>
internal static class HeadlessRun
{
    public static int Run(CommandLine cl, string startScene)
    {
        using var game = HeadlessGame.Start(new HeadlessOptions
        {
            DataDirectory = cl.DataDir,
            Seed = cl.Seed ?? 1,
            Platform = cl.Android ? RuntimePlatform.Android : RuntimePlatform.Desktop,
            ScreenWidth = cl.Width,
            ScreenHeight = cl.Height,
            EchoLog = true,
        });
        var modes = GameModes.Of(game.Runtime);
        if (cl.Record is not null)
        {
            RunRecords.Of(game.Runtime).WriteReplayTo = cl.Record;
        }
        if (cl.Autoplay)
        {
            GameModes.AttachBotOnEveryLoad(game.Runtime);
        }
        try
        {
            if (int.TryParse(startScene, NumberStyles.None, CultureInfo.InvariantCulture, out int index))
            {
                game.LoadScene(index);
            }
            else
            {
                game.LoadScene(startScene);
            }
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"rollway: {e.Message}");
            return 1;
        }
        float seconds = cl.Seconds ?? 10f;
        var sw = Stopwatch.StartNew();
        int frames = (int)MathF.Ceiling(seconds / HeadlessGame.FrameSeconds);
        string outcome = "";
        for (int i = 0; i < frames && !game.QuitRequested; i++)
        {
            game.RunFrame();
            if (outcome.Length == 0 && modes.Active.Outcome is var o and not GameOutcome.Playing)
            {
                outcome = string.Create(CultureInfo.InvariantCulture,
                    $", {(o == GameOutcome.Won ? "won" : "failed")} at {game.Time.NowPrecise:F1} s");
            }
        }
        sw.Stop();
#pragma warning disable RS0030 // The summary line is the run's answer on standard output, for whoever ran it.
        Console.WriteLine(Summary(game, sw.Elapsed.TotalSeconds, modes.Active, outcome));
#pragma warning restore RS0030
        return 0;
    }

    /// <summary>
    /// The summary line: scene, frames, game and wall seconds, the lives left where the active mode has lives, and
    /// the first outcome seen with its game time, and last the state: a hash of every body's pose and velocity at the
    /// end, so two runs can be compared from the shell. The README and the benchmarks read this form.
    /// </summary>
    internal static string Summary(HeadlessGame game, double wallSeconds, IGameMode mode, string outcome)
    {
        string lives = mode.HasLives ? string.Create(CultureInfo.InvariantCulture, $", lives {mode.LivesLeft}") : "";
        return string.Create(CultureInfo.InvariantCulture,
            $"rollway headless: scene {game.ActiveScene.Name}, {game.Time.Frame} frames, {game.Time.NowPrecise:F2} game s, {wallSeconds:F2} wall s{lives}{outcome}, state {game.Runtime.StateHash():x16}");
    }
}
