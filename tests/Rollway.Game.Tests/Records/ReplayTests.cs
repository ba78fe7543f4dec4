using System.Numerics;
using System.Text.Json.Nodes;
using Rollway.Engine.Hosting;
using Rollway.Engine.Input;
using Rollway.Game.Modes;
using Rollway.Game.Records;
using Rollway.Tests.Support;

namespace Rollway.Game.Tests.Records;

/// <summary>Replays that prove themselves: a recorded run, played again in a fresh game, ends the same way at the same frame in the same state.</summary>
public sealed class ReplayTests
{
    /// <summary>A run the mode's bot drove is recorded from the level's first frame to the win and verifies through its file, bot and all.</summary>
    [Theory]
    [InlineData("Level01")]
    [InlineData("KitTestScene")]
    public void A_bot_run_is_recorded_and_verified(string scene)
    {
        var run = Runs.Bot(scene);
        Assert.Equal(RunOutcome.Won, run.Outcome);
        Assert.True(run.ByBot);
        var replay = run.Replay!;
        Assert.Equal((1, run.Frames, scene), (replay.BotFromFrame, replay.Frames, replay.Scene));
        var back = ReplayFile.Decode(ReplayFile.Encode(replay), out string problem);
        Assert.True(back is not null, problem);
        var report = ReplayCheck.Verify(back);
        Assert.True(report.Verified, report.Line);
        Assert.Contains($"verified: won at frame {replay.Frames}", report.Line, StringComparison.Ordinal);
    }

    /// <summary>A bot that takes the wheel mid-run (as the soak's does) takes it at the same frame in the replay.</summary>
    [Fact]
    public void A_bot_that_takes_over_mid_run_takes_over_in_the_replay_too()
    {
        RunResult run;
        using (var game = HeadlessGame.Start())
        {
            game.LoadScene("KitTestScene");
            game.Input.HoldKey(Key.D);
            game.RunFrames(100);
            game.Input.ReleaseKey(Key.D);
            Assert.True(GameModes.Of(game.Runtime).Active.AttachBot());
            run = Runs.Until(game, 120);
        }
        Assert.Equal((RunOutcome.Won, 101), (run.Outcome, run.Replay!.BotFromFrame));
        var report = ReplayCheck.Verify(run.Replay);
        Assert.True(report.Verified, report.Line);
    }

    /// <summary>One input changed for one frame (a brake tap, a jump) and the replay no longer proves itself.</summary>
    [Theory]
    [InlineData("Level01", Key.S)]
    [InlineData("KitTestScene", Key.Space)]
    public void One_changed_input_fails_verification(string scene, Key key)
    {
        var replay = Runs.Bot(scene).Replay!;
        var changed = Runs.WithInput(replay, (frame, f) => f.Input.Keys[(int)key] |= frame == 400);
        Assert.NotEqual(replay.Input, changed.Input);
        var report = ReplayCheck.Verify(changed);
        Assert.False(report.Verified, report.Line);
        Assert.False(report.Refused, report.Line);
        Assert.Contains($"{scene}: does not verify: the recording won at frame {replay.Frames}", report.Line, StringComparison.Ordinal);
    }

    /// <summary>
    /// A level reached through the menus starts from whatever they left (the clock, the random numbers, the kit's lives,
    /// a key held through the load): its replay starts there too. Ball-run through its level list, the kit through New Game.
    /// </summary>
    [Theory]
    [InlineData("ball-run")]
    [InlineData("kit")]
    public void A_run_reached_through_the_menus_is_verified(string mode)
    {
        RunResult run;
        using (var game = HeadlessGame.Start())
        {
            GameModes.AttachBotOnEveryLoad(game.Runtime);
            if (mode == "ball-run")
            {
                game.LoadScene("MainMenu");
                game.RunSeconds(1.3f);
                game.Click(game.Button("Play Button"));
                game.RunSeconds(0.9f);
                game.Click(game.Button("Level Button 1"));
                // Held through the load: the level's first frame sees it held, not pressed.
                game.Input.HoldKey(Key.D);
                game.Click(game.Button("Select Button"));
                Assert.True(game.RunUntil(() => game.ActiveScene.Name == "Level01", 3f));
                game.RunSeconds(0.5f);
                game.Input.ReleaseKey(Key.D);
            }
            else
            {
                game.LoadScene("KitMenu");
                game.RunSeconds(2.1f);
                game.Click(game.Button("New Game Button"));
                Assert.True(game.RunUntil(() => game.ActiveScene.Name == "KitLevel1", 3f));
            }
            run = Runs.Until(game, 180);
        }
        Assert.Equal(RunOutcome.Won, run.Outcome);
        Assert.True(run.Replay!.Start.Frame > 60, "the level loaded after frames of menu");
        var report = ReplayCheck.Verify(run.Replay);
        Assert.True(report.Verified, report.Line);
    }

    /// <summary>
    /// A player's run on a desktop: frame times that wander (and one stall), the clock set forward by hand, the window
    /// resized and losing focus (the level pauses), a finger on the screen, until the ball falls or the game ends. The
    /// replay plays it back to the same end.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_desktop_run_with_its_own_frame_times_is_verified(bool loseFocus)
    {
        RunResult run;
        RunRecords records;
        using (var game = HeadlessGame.Start())
        {
            records = RunRecords.Of(game.Runtime);
            game.LoadScene("BallRunTestCourse");
            var r = new Random(7);
            long steps = 167;
            game.Input.HoldKey(Key.W);
            for (int i = 0; i < 60 * 20 && records.InRun; i++)
            {
                steps = Math.Clamp(steps + r.Next(-9, 10), 60, 400);
                float dt = i == 90 ? 0.25f : InputTrack.FromSteps(steps);
                switch (i)
                {
                    case 30:
                        game.WallClock.Advance(TimeSpan.FromHours(3));
                        break;
                    case 45:
                        game.Runtime.Screen.SetSize(1000, 700);
                        break;
                    case 60:
                        game.Runtime.Screen.SetFocus(!loseFocus);
                        break;
                    case 75:
                        game.Runtime.Screen.SetFocus(true);
                        game.Input.Touch(3, TouchPhase.Began, new Vector2(900, 300));
                        break;
                    case 80:
                        game.Input.Touch(3, TouchPhase.Moved, new Vector2(700.5f, 310));
                        break;
                    case 85:
                        game.Input.Touch(3, TouchPhase.Ended, new Vector2(700.5f, 310));
                        break;
                }
                game.RunFrame(dt);
            }
        }
        run = records.LastRun!;
        // Paused by the focus loss, the ball waits until the game ends; else it rolls off the course.
        Assert.Equal(loseFocus ? RunOutcome.Quit : RunOutcome.Failed, run.Outcome);
        Assert.False(run.ByBot);
        var report = ReplayCheck.Verify(run.Replay!);
        Assert.True(report.Verified, report.Line);
    }

    /// <summary>A run the game ended in the middle of (the window closed) is recorded to its last frame and verifies there.</summary>
    [Fact]
    public void A_run_cut_off_by_the_game_ending_is_verified_to_its_last_frame()
    {
        var game = HeadlessGame.Start();
        var records = RunRecords.Of(game.Runtime);
        game.LoadScene("KitTestScene");
        Runs.Push(game, 0.5f);
        game.RunSeconds(3);
        game.Dispose();
        var run = records.LastRun!;
        Assert.Equal((RunOutcome.Quit, "the level was left"), (run.Outcome, run.NotARecord));
        var report = ReplayCheck.Verify(run.Replay!);
        Assert.True(report.Verified, report.Line);
        Assert.Contains("left at frame", report.Line, StringComparison.Ordinal);
    }

    public static TheoryData<string, string> Changes => new()
    {
        { "scene", "the level changed since it was recorded (scene hash" },
        { "prefab", "the level changed since it was recorded (scene hash" },
        { "physics", "the physics settings changed since it was recorded (content/physics.json hash" },
        { "controls", "the controls changed since it was recorded (content/input.json hash" },
        { "route", "the bot's route changed since it was recorded (route hash" },
        { "version", "it was recorded by game version 0.9+000000000000; this is" },
    };

    /// <summary>A replay of a level that changed since (its scene, a prefab it uses, the physics, the controls, the bot's route) or of another game version is refused with one line that says which, and is never played.</summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void A_replay_of_a_changed_level_or_another_version_is_refused(string change, string line)
    {
        using var content = new TempDir();
        CopyContent(content.Path);
        var replay = Runs.Bot("KitTestScene", content: content.Path).Replay!;
        switch (change)
        {
            case "scene":
                Edit(content.File("scenes/KitTestScene.scene.json"), o => o["comment"] = "moved a deck");
                break;
            case "prefab":
                Edit(content.File("prefabs/kit/marble.prefab.json"), o => o["comment"] = "a heavier marble");
                break;
            case "physics":
                Edit(content.File("physics.json"), o => o["comment"] = "gravity as before, but the file changed");
                break;
            case "controls":
                Edit(content.File("input.json"), o => o["comment"] = "a rebound key");
                break;
            case "route":
                Edit(content.File("routes/KitTestScene.route.json"), o => o["comment"] = "a new line");
                break;
            case "version":
                replay = Runs.Copy(replay, version: "0.9+000000000000");
                break;
        }
        var report = ReplayCheck.Verify(replay, content.Path);
        Assert.True(report.Refused, report.Line);
        Assert.False(report.Verified);
        Assert.StartsWith($"KitTestScene: refused: {line}", report.Line, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', report.Line);
    }

    /// <summary>A player's run does not depend on the bot's route: changing the route leaves its replay playable.</summary>
    [Fact]
    public void A_players_replay_does_not_care_for_the_route()
    {
        using var content = new TempDir();
        CopyContent(content.Path);
        RunResult run;
        using (var game = HeadlessGame.Start(new HeadlessOptions { ContentDirectory = content.Path }))
        {
            game.LoadScene("KitTestScene");
            Runs.Push(game, 1f);
            run = Runs.Until(game, 60);
        }
        Edit(content.File("routes/KitTestScene.route.json"), o => o["comment"] = "a new line");
        var report = ReplayCheck.Verify(run.Replay!, content.Path);
        Assert.True(report.Verified, report.Line);
    }

    internal static void CopyContent(string into)
    {
        string from = Rollway.Engine.Scenes.ContentLibrary.Open(null).Root;
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(into, Path.GetRelativePath(from, dir)));
        }
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(into, Path.GetRelativePath(from, file)));
        }
    }

    private static void Edit(string path, Action<JsonObject> edit)
    {
        var json = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        edit(json);
        File.WriteAllText(path, json.ToJsonString());
    }
}
