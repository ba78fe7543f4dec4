using System.Text.Json.Nodes;
using Rollway.Engine.Hosting;
using Rollway.Game.Kit.Core;
using Rollway.Game.Modes;
using Rollway.Game.Records;
using Rollway.Game.Tests.Records;
using Rollway.Game.Tests.Support;
using Rollway.Tests.Support;

namespace Rollway.Game.Tests.Kit.Core;

/// <summary>
/// The kit's level-cleared screen with the records: the run's time, the medal it earned and "New best!" only when it
/// is one, under the scene manager's own "Level Cleared!" and buttons, which stay as they were.
/// </summary>
public sealed class KitClearedRecordTests
{
    /// <summary>The test course with medal times of the tests' own: the stick pushed fully on earns gold, 0.6 silver, 0.5 bronze, 0.4 none.</summary>
    private static readonly Lazy<string> Content = new(() =>
    {
        string dir = ContentCopy.Make("rollway-kit-medals-");
        KitCourse.EditJson(dir, "scenes/KitTestScene.scene.json", scene => scene["objects"]!.AsArray().Add(JsonNode.Parse(
            """{ "name": "Medal Times", "components": [ { "type": "LevelMedals", "gold": 12, "silver": 16, "bronze": 19 } ] }""")));
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        };
        return dir;
    });

    private sealed record Screen(RunResult Run, bool PanelBefore, bool Panel, string Time, bool Badge, string Letter, string Medal, string Best, string Note, string Info, string Other);

    /// <summary>Plays the course pushed by <paramref name="push"/> (or by its bot) to the finish and reads the screen a few frames on.</summary>
    private static Screen Clear(string data, float push, bool bot = false)
    {
        using var game = HeadlessGame.Start(new HeadlessOptions { DataDirectory = data, Seed = 1, ContentDirectory = Content.Value });
        game.LoadScene("KitTestScene");
        var text = game.FindObjectOfType<KitClearedRecord>()!;
        game.RunFrames(2);
        bool before = text.panel!.ActiveInHierarchy;
        if (bot)
        {
            Assert.True(GameModes.Of(game.Runtime).Active.AttachBot());
        }
        else
        {
            Runs.Push(game, push);
        }
        var run = Runs.Until(game, 60);
        game.RunFrames(3);
        var sm = ZephSceneManager.instance!;
        return new Screen(run, before, text.panel.ActiveInHierarchy, text.time!.Value, text.badge!.ActiveInHierarchy, text.letter!.Value,
            text.medalName!.Value, text.best!.Value, text.note!.Value, sm.infoLabel!.Value, sm.otherButtonText!.Value);
    }

    [Theory]
    [InlineData(1f, "G", "Gold medal")]
    [InlineData(0.6f, "S", "Silver medal")]
    [InlineData(0.5f, "B", "Bronze medal")]
    [InlineData(0.4f, "", "No medal: bronze is 19.00 s")]
    public void The_cleared_screen_shows_the_time_and_the_medal_earned(float push, string letter, string medal)
    {
        using var data = new TempDir();
        var s = Clear(data.Path, push);
        Assert.Equal(RunOutcome.Won, s.Run.Outcome);
        Assert.False(s.PanelBefore);
        Assert.True(s.Panel);
        Assert.Equal("Time " + RecordLook.Time(s.Run.Seconds), s.Time);
        Assert.Equal((letter.Length > 0, letter, medal), (s.Badge, s.Letter, s.Medal));
        Assert.Equal((KitClearedRecord.NewBestText, ""), (s.Best, s.Note));
        // The scene manager's own words stand beside the panel.
        Assert.Equal("Level Cleared!", s.Info);
        Assert.Equal("Next Level", s.Other);
    }

    /// <summary>The first clear is a new best; a slower one is not (the best shows); a faster one is, with the time it beat; a bot's never is.</summary>
    [Fact]
    public void New_best_shows_only_when_the_run_is_one()
    {
        using var data = new TempDir();
        var first = Clear(data.Path, 0.6f);
        Assert.True(first.Run.NewBest);
        string firstTime = RecordLook.Time(first.Run.Seconds);

        var slower = Clear(data.Path, 0.4f);
        Assert.False(slower.Run.NewBest);
        Assert.Equal(("Best " + firstTime, ""), (slower.Best, slower.Note));

        var faster = Clear(data.Path, 1f);
        Assert.True(faster.Run.NewBest);
        Assert.Equal((KitClearedRecord.NewBestText, "was " + firstTime), (faster.Best, faster.Note));

        var byBot = Clear(data.Path, 0, bot: true);
        Assert.True(byBot.Run.ByBot);
        Assert.Equal(("Best " + RecordLook.Time(faster.Run.Seconds), "the bot's run is no record"), (byBot.Best, byBot.Note));
    }

    [Theory]
    [InlineData(0, "0.00 s")]
    [InlineData(55.584, "55.58 s")]
    [InlineData(59.996, "1:00.00")]
    [InlineData(98.55, "1:38.55")]
    [InlineData(double.NaN, "–")]
    public void Times_read_as_seconds_then_minutes(double seconds, string shown) => Assert.Equal(shown, RecordLook.Time(seconds));
}
