/*
 * Records a bot's win, plays it again in a second headless game and checks the reported end, the
 * win dialog's texts and the data folder. The replay supplies the seed and scene, its driver the
 * clock start, input and frame times. The driver and the end listener are hooked up through
 * Configure, and the clock is handed over before the scene loads.
 */
using Rollway.Engine.Hosting;
using Rollway.Game.BallRun;
using Rollway.Game.Records;
using Rollway.Game.Tests.Support;

namespace Rollway.Game.Tests.Records;

/// <summary>A replay's game tells its run's end too, so its win dialog shows the time and the medal; it keeps nothing.</summary>
public sealed class ReplayScreensTests
{
    [Fact]
    public void A_replayed_win_shows_its_time_and_medal_and_is_no_record()
    {
        var recorded = Runs.Bot("Level01", content: RecordsData.Content);
        var replay = recorded.Replay!;
        var driver = new ReplayDriver(replay);
        string data = ReplayDriver.MakeDataFolder(replay);
        var told = new List<RunResult>();
        try
        {
            using var game = HeadlessGame.Start(new HeadlessOptions
            {
                DataDirectory = data,
                ContentDirectory = RecordsData.Content,
                Seed = replay.Start.Seed,
                WallClockStart = driver.ClockStart,
                InputSource = driver.Input,
                Configure = rt =>
                {
                    driver.Attach(rt);
                    RunRecords.Of(rt).RunEnded += told.Add;
                },
            });
            driver.UseClock(game.WallClock);
            game.LoadScene(replay.Scene);
            // Stops when the run is over or the driver has no further frame time to give.
            while (!driver.RunOver && driver.NextFrame(game.Runtime) is { } dt)
            {
                game.RunFrame(dt);
            }
            driver.Finish(game.Runtime);
            // The driver lets go before the game runs on, since the win panel is awaited on frames
            // after the replayed run.
            driver.LetGo();
            Assert.True(game.RunUntil(() => game.Find("Win Panel") is not null, 4f));
            game.RunFrame();

            var end = Assert.Single(told);
            Assert.Equal((RunOutcome.Won, recorded.Seconds, true, false, Medal.Gold), (end.Outcome, end.Seconds, end.Replayed, end.NewBest, end.Medal));
            var text = game.FindObjectOfType<WinRecordText>()!;
            Assert.Equal(("Time " + Rollway.Game.Records.RecordLook.Time(recorded.Seconds), "G", "Replay of a recorded run"), (text.time!.Value, text.letter!.Value, text.best!.Value));
            Assert.False(Directory.Exists(Path.Combine(data, RecordsStore.FolderName)) && Directory.EnumerateFiles(Path.Combine(data, RecordsStore.FolderName), "*.replay").Any());
        }
        finally
        {
            // The game is disposed on leaving the try block, so it has ended before its folder is
            // deleted.
            Directory.Delete(data, recursive: true);
        }
    }
}
