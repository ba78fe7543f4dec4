using Rollway.Game.BallRun;
using Rollway.Platform;
using Rollway.Platform.Tweening;

namespace Rollway.Game.Tests.BallRun;

public sealed class LevelStateTests
{
    private static void Trigger(Course c, string cause)
    {
        switch (cause)
        {
            case "win": c.Place(Course.WinPoint); break;
            case "hurdle": c.Place(Course.Hurdle); break;
            case "water": c.Place(Course.OverWater); break;
            case "timer": c.Game.FindObjectOfType<TimerScript>()!.timeRemaining = 0.05f; break;
        }
    }

    /// <summary>Each of the four endings shows its dialog, at once or 2 s later, and never the other one.</summary>
    [Theory]
    [InlineData("win", "Win Panel", 2f, new[] { "Menu Button", "Restart Button", "Next Button" })]
    [InlineData("hurdle", "Failed Panel", 0f, new[] { "Menu Button", "Levels Button", "Retry Button" })]
    [InlineData("water", "Failed Panel", 2f, new[] { "Menu Button", "Levels Button", "Retry Button" })]
    [InlineData("timer", "Failed Panel", 0f, new[] { "Menu Button", "Levels Button", "Retry Button" })]
    public void Each_ending_shows_its_dialog_at_its_time(string cause, string panel, float delay, string[] buttons)
    {
        using var c = new Course();
        c.Game.RunFrames(5);
        Trigger(c, cause);
        Assert.True(c.Game.RunUntil(() => UIManager.isGameWin || UIManager.isGameFailed, 3f));
        float endedAt = c.Game.Time.Now;
        Assert.True(c.Game.RunUntil(() => c.Shown(panel), 3f));
        Assert.Equal(delay, c.Game.Time.Now - endedAt, 0.05f);
        Assert.True(c.Shown("Dialog Backdrop"));
        Assert.False(c.Shown(panel == "Win Panel" ? "Failed Panel" : "Win Panel"));
        Assert.False(c.Shown("Pause Button"));
        Assert.False(c.Shown("Lives"));
        Assert.Equal(buttons.Order(), c.DialogButtons().Order());
        Assert.True(c.Body.IsKinematic);
        Assert.Null(c.Camera.target);
        Assert.Contains(c.Game.Sounds, s => s.Clip == (panel == "Win Panel" ? "win" : "fail") && s.Volume == 0.7f);
        // A second ending after the first changes nothing.
        Trigger(c, cause == "win" ? "hurdle" : "win");
        c.Game.RunSeconds(2.5f);
        Assert.False(c.Shown(panel == "Win Panel" ? "Failed Panel" : "Win Panel"));
    }

    /// <summary>Pause freezes the ball, the first tween package and the timer; resume gives them back.</summary>
    [Fact]
    public void Pause_and_resume()
    {
        using var c = new Course();
        c.Game.RunSeconds(1f);
        var timer = c.Game.FindObjectOfType<TimerScript>()!;
        c.Click("Pause Button");
        Assert.True(UIManager.isGamePaused);
        Assert.True(c.Shown("Pause Panel"));
        Assert.Equal(["Levels Button", "Menu Button", "Resume Button"], c.DialogButtons().Order());
        Assert.True(c.Body.IsKinematic);
        float time = timer.timeRemaining;
        var slider = c.Game.Find("Slider")!.Transform.Position;
        var elevator = c.Game.Find("Elevator")!.Transform.Find("Platform")!.Position;
        c.Game.RunSeconds(6f);
        Assert.Equal(time, timer.timeRemaining);
        Assert.Equal(slider, c.Game.Find("Slider")!.Transform.Position);
        Assert.NotEqual(elevator, c.Game.Find("Elevator")!.Transform.Find("Platform")!.Position);
        Assert.True(Tweens.PausedCount > 0);
        c.Click("Resume Button");
        Assert.False(UIManager.isGamePaused);
        Assert.False(c.Body.IsKinematic);
        Assert.True(c.Shown("Pause Button") && c.Shown("Lives") && !c.Shown("Pause Panel") && !c.Shown("Dialog Backdrop"));
        c.Game.RunSeconds(0.5f);
        Assert.True(timer.timeRemaining < time);
        Assert.NotEqual(slider, c.Game.Find("Slider")!.Transform.Position);
    }

    /// <summary>Pause after a win or a failure, resume while playing and pause while paused only play the click.</summary>
    [Theory]
    [InlineData("win", false)]
    [InlineData("fail", false)]
    [InlineData("playing", true)]
    [InlineData("paused", false)]
    public void Pause_and_resume_out_of_turn_only_click(string state, bool isPaused)
    {
        using var c = new Course();
        c.Game.RunFrames(2);
        if (state == "win")
        {
            c.Win();
        }
        else if (state == "fail")
        {
            c.Fail();
        }
        else if (state == "paused")
        {
            c.Ui.ButtonPaused(false);
        }
        bool pausedBefore = UIManager.isGamePaused;
        int sounds = c.Game.Sounds.Count;
        int events = c.Game.Analytics.Events.Count;
        c.Ui.ButtonPaused(isPaused);
        Assert.Equal(pausedBefore, UIManager.isGamePaused);
        Assert.Equal([("button", 0.6f)], c.Game.Sounds.Skip(sounds).Select(s => (s.Clip, s.Volume)));
        Assert.Equal(events, c.Game.Analytics.Events.Count);
    }

    /// <summary>
    /// Retry is offered for the first three failures in a row, each retry hides one more life image, and the fourth
    /// failure shows Restart in Retry's place and resets the count, so the next failure offers Retry again.
    /// </summary>
    [Fact]
    public void Three_retries_then_restart_in_retry_place()
    {
        using var c = new Course();
        for (int retry = 1; retry <= 3; retry++)
        {
            c.Game.RunFrames(2);
            c.Fail();
            Assert.True(c.Shown("Retry Button"));
            Assert.False(c.Shown("Restart Button"));
            c.Click("Retry Button");
            c.Game.RunFrames(2);
            Assert.Equal(retry, c.Store.retryCheckCount);
            var lives = Enumerable.Range(1, 3).Select(i => c.Shown($"Life {i}")).ToArray();
            Assert.Equal(Enumerable.Range(1, 3).Select(i => i > retry).ToArray(), lives);
        }
        c.Fail();
        Assert.False(c.Shown("Retry Button"));
        Assert.True(c.Shown("Restart Button"));
        Assert.Equal(c.Game.Button("Retry Button").Transform.Position, c.Game.Button("Restart Button").Transform.Position);
        Assert.Equal(0, c.Store.retryCheckCount);
        c.Click("Restart Button");
        c.Game.RunFrames(2);
        c.Fail();
        Assert.True(c.Shown("Retry Button"));
    }

    /// <summary>A win raises "UnlockedLevels" by one (at most 10) only when the won level is at least the stored count.</summary>
    [Theory]
    [InlineData(4, 4, 5)]
    [InlineData(2, 5, 5)]
    [InlineData(10, 10, 10)]
    [InlineData(1, 0, 1)]
    [InlineData(3, 1, 2)]
    [InlineData(7, 12, 12)]
    public void Winning_unlocks_the_next_level(int level, int stored, int expected)
    {
        using var c = new Course(beforeLoad: g => g.Settings.SetInt("UnlockedLevels", stored), scene: $"Level{level:00}", levelsContent: true);
        c.Game.RunFrames(2);
        c.Win();
        c.Game.RunSeconds(2.2f);
        Assert.True(c.Shown("Win Panel"));
        Assert.Equal(expected, c.Game.Settings.GetInt("UnlockedLevels"));
    }

    /// <summary>Next loads the following level, and the main menu after level 10.</summary>
    [Theory]
    [InlineData(3, 4)]
    [InlineData(9, 10)]
    [InlineData(10, 0)]
    public void Next_loads_the_following_level(int level, int next)
    {
        using var c = new Course(scene: $"Level{level:00}", levelsContent: true);
        c.Game.RunFrames(2);
        c.Win();
        c.Game.RunSeconds(2.2f);
        c.Click("Next Button");
        Assert.Equal(next, c.Game.ActiveScene.BuildIndex);
    }

    /// <summary>Restart asks for no interstitial; Next, Retry, Main menu and Levels each ask for one (the stored route flips).</summary>
    [Theory]
    [InlineData("win", "Next Button", true)]
    [InlineData("win", "Restart Button", false)]
    [InlineData("win", "Menu Button", true)]
    [InlineData("fail", "Retry Button", true)]
    [InlineData("fail", "Levels Button", true)]
    [InlineData("fail", "Menu Button", true)]
    public void Which_buttons_ask_for_an_interstitial(string ending, string button, bool asks)
    {
        using var c = new Course(levelsContent: true, scene: "Level02");
        c.Game.RunFrames(2);
        if (ending == "win")
        {
            c.Win();
            c.Game.RunSeconds(2.2f);
        }
        else
        {
            c.Fail();
        }
        int before = c.Game.Settings.GetInt("ToggleAdVal");
        c.Click(button);
        Assert.Equal(asks ? 1 - before : before, c.Game.Settings.GetInt("ToggleAdVal"));
    }

    /// <summary>Main menu and Levels store "LevelButtons" 0 and 1; the stored checkpoint is cleared by every button but Retry.</summary>
    [Theory]
    [InlineData("Menu Button", 0, false)]
    [InlineData("Levels Button", 1, false)]
    [InlineData("Retry Button", -1, true)]
    public void Leaving_buttons_store_their_keys(string button, int levelButtons, bool keepsCheckpoint)
    {
        using var c = new Course(levelsContent: true, scene: "Level02", beforeLoad: g => g.Settings.SetInt("LevelButtons", -1));
        c.Game.RunFrames(2);
        c.Store.playerLastPosition = new System.Numerics.Vector3(0, 0.55f, 12);
        c.Fail();
        c.Click(button);
        Assert.Equal(levelButtons, c.Game.Settings.GetInt("LevelButtons"));
        Assert.Equal(keepsCheckpoint, c.Store.playerLastPosition != System.Numerics.Vector3.Zero);
        Assert.Equal(button == "Retry Button", UIManager.isRetryButton);
    }

    /// <summary>The level start, a win, a failure and each dialog button report to analytics, with their parameters, in order.</summary>
    [Fact]
    public void Analytics_events_of_a_level_run()
    {
        using var c = new Course(levelsContent: true, scene: "Level03");
        var events = c.Game.Analytics.Events;
        Assert.Contains(events, e => e.Name == "level_start" && !e.Standard && (int)e["level_index"]! == 3);
        c.Game.RunFrames(2);
        c.Click("Pause Button");
        c.Click("Resume Button");
        c.Fail();
        var fail = events.Last(e => e.Standard);
        Assert.Equal(("level_fail", "Level03"), (fail.Name, (string)fail["level_name"]!));
        c.Click("Retry Button");
        c.Game.RunFrames(2);
        c.Win();
        c.Game.RunSeconds(2.2f);
        c.Click("Next Button");
        var custom = events.Where(e => !e.Standard).Select(e => e.Name == "button_clicked"
            ? $"button_clicked {e["level_name"]} {e["button_name"]}"
            : $"{e.Name} {e["level_index"]}").ToArray();
        Assert.Equal(
            [
                "level_start 3", "button_clicked Level03 button_pause", "button_clicked Level03 button_resume",
                "button_clicked Level03 button_retry", "level_start 3", "level_complete 3", "button_clicked Level03 button_next",
                "level_start 4",
            ],
            custom);
        var clicked = events.First(e => e.Name == "button_clicked");
        Assert.Equal(["level_name", "button_name"], clicked.Parameters.Select(p => p.Key));
        Assert.Equal("button_pause", clicked["button_name"]!.ToString());
    }

    /// <summary>A retry starts the ball at the last checkpoint it rolled through; Restart starts it at the level start.</summary>
    [Fact]
    public void Retry_starts_at_the_checkpoint_and_restart_at_the_start()
    {
        using var c = new Course();
        c.Game.RunFrames(2);
        c.Place(new System.Numerics.Vector3(0, 0.55f, 10), new System.Numerics.Vector3(0, 0, 4));
        Assert.True(c.Game.RunUntil(() => !c.Shown("Checkpoint 1"), 2f));
        var recorded = c.Store.playerLastPosition;
        Assert.InRange(recorded.Z, 10.5f, 13f);
        c.Fail();
        c.Click("Retry Button");
        c.Game.RunFrames(1);
        Assert.True(System.Numerics.Vector3.Distance(recorded, c.Ball.Transform.Position) < 0.1f);
        c.Fail();
        c.Click("Retry Button");
        c.Game.RunFrames(2);
        c.Fail();
        c.Click("Levels Button");
        c.Game.LoadScene("BallRunTestCourse");
        c.Game.RunFrames(1);
        Assert.True(System.Numerics.Vector3.Distance(Course.Start, c.Ball.Transform.Position) < 0.1f);
    }

    /// <summary>The brake of the chosen control set calls UIManager.Press every step while held: 0.9 of the velocity per step.</summary>
    [Fact]
    public void Press_brakes_by_a_tenth_per_call()
    {
        using var c = new Course();
        c.Game.RunFrames(2);
        c.Body.Velocity = new System.Numerics.Vector3(0, 0, 5);
        c.Ui.Press();
        Assert.Equal(4.5f, c.Body.Velocity.Z, 3);
    }

    /// <summary>The stored hand and scheme pick which control objects a level shows (left hand and joystick when absent).</summary>
    [Theory]
    [InlineData(0, 0, "Joystick Left", "Brake Left")]
    [InlineData(1, 0, "Joystick Right", "Brake Right")]
    [InlineData(1, 1, "D-Pad Right", "Brake Right")]
    [InlineData(0, 2, "D-Pad Left", "Brake Left")]
    public void Control_layout_follows_the_stored_choice(int right, int scheme, string stick, string brake)
    {
        using var c = new Course(beforeLoad: g =>
        {
            g.Settings.SetInt("Right", right);
            g.Settings.SetInt("JoyStickSelected", scheme);
        });
        var shown = new[] { "Joystick Left", "D-Pad Left", "Brake Left", "Joystick Right", "D-Pad Right", "Brake Right" }.Where(c.Shown);
        Assert.Equal(new[] { stick, brake }.Order(), shown.Order());
    }
}
