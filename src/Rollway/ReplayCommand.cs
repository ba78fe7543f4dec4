using System.Diagnostics;
using Rollway.Desktop;
using Rollway.Engine;
using Rollway.Engine.Scenes;
using Rollway.Game.Records;

namespace Rollway;

/// <summary>
/// <c>rollway replay FILE</c>: plays a recorded level run in the window, the game re-simulated from the recorded input
/// (so the camera moves as it did); <c>--verify</c> re-simulates it headless instead and says in one line whether it
/// ends as recorded. A file that is no sound replay, or one this game cannot play truly (another game version, a
/// changed level), is refused with one line on standard error. Exit 0 when it proved itself, 1 when not or refused.
/// </summary>
internal static class ReplayCommand
{
    /// <summary>Game seconds the window stays on the level after the recorded run's last frame.</summary>
    private const float AfterSeconds = 2f;

    public static int Run(CommandLine cl, TextWriter output, TextWriter errors)
    {
        string file = cl.Replay!;
        var replay = ReplayFile.Read(file, out string problem);
        if (replay is null)
        {
            errors.WriteLine($"rollway replay: {file}: refused: {problem}");
            return 1;
        }
        if (cl.Verify)
        {
            var report = ReplayCheck.Verify(replay);
            (report.Verified ? output : errors).WriteLine($"rollway replay: {report.Line}");
            return report.Verified ? 0 : 1;
        }
        if (ReplayCheck.Refusal(replay, ContentLibrary.Open(null)) is { } refusal)
        {
            errors.WriteLine($"rollway replay: {replay.Scene}: refused: {refusal}");
            return 1;
        }
        return InWindow(cl, replay, output, errors);
    }

    private static int InWindow(CommandLine cl, Replay replay, TextWriter output, TextWriter errors)
    {
        var start = replay.Start;
        var driver = new ReplayDriver(replay);
        var clock = new ManualWallClock(driver.ClockStart);
        string data = ReplayDriver.MakeDataFolder(replay);
        int after = 0;
        var sw = new Stopwatch();
        try
        {
            int code = DesktopHost.Run(new DesktopOptions
            {
                Width = start.ScreenWidth,
                Height = start.ScreenHeight,
                Fullscreen = cl.Fullscreen,
                VSync = false,
                StartScene = replay.Scene,
                DataDirectory = data,
                Seed = start.Seed,
                Platform = start.Platform,
                InputSource = driver.Input,
                WallClock = clock,
                Configure = rt =>
                {
                    driver.Attach(rt);
                    driver.UseClock(clock);
                },
                NextFrame = rt =>
                {
                    sw.Start();
                    if (!driver.RunOver && driver.NextFrame(rt) is { } dt)
                    {
                        return dt;
                    }
                    if (after == 0)
                    {
                        driver.Finish(rt);
                        driver.LetGo();
                    }
                    // The end stays on screen a moment, nobody at the controls.
                    return after++ < (int)(AfterSeconds / GameTime.FixedStep) ? GameTime.FixedStep : null;
                },
            });
            if (code != 0)
            {
                return code;
            }
            var report = ReplayCheck.Judge(replay, driver, sw.Elapsed.TotalSeconds, inWindow: true);
            (report.Verified ? output : errors).WriteLine($"rollway replay: {report.Line}");
            return report.Verified ? 0 : 1;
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
}
