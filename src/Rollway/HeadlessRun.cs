using System.Diagnostics;
using System.Globalization;
using Rollway.Engine.Hosting;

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
        if (cl.Autoplay)
        {
            Rollway.Game.BallRun.RouteBot.AttachOnEveryLoad(game.Runtime);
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
            if (outcome.Length == 0 && (Rollway.Game.BallRun.UIManager.isGameWin || Rollway.Game.BallRun.UIManager.isGameFailed))
            {
                outcome = string.Create(CultureInfo.InvariantCulture,
                    $", {(Rollway.Game.BallRun.UIManager.isGameWin ? "won" : "failed")} at {game.Time.NowPrecise:F1} s");
            }
        }
        sw.Stop();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"rollway headless: scene {game.ActiveScene.Name}, {game.Time.Frame} frames, {game.Time.NowPrecise:F2} game s, {sw.Elapsed.TotalSeconds:F2} wall s{outcome}"));
        return 0;
    }
}
