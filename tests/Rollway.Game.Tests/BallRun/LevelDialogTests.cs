using System.Text.Json.Nodes;
using Rollway.Engine.Input;
using Rollway.Engine.UI;
using Rollway.Game.BallRun;

namespace Rollway.Game.Tests.BallRun;

/// <summary>
/// A level's dialogs as a player meets them by keyboard: each opens on the button most likely wanted, says what
/// ended the run and what its button does, and the first-time camera tip never covers them.
/// </summary>
public sealed class LevelDialogTests
{
    private static void End(Course c, string how)
    {
        switch (how)
        {
            case "win": c.Place(Course.WinPoint); break;
            case "hurdle": c.Place(Course.Hurdle); break;
            case "water": c.Place(Course.OverWater); break;
            case "timer": c.Game.FindObjectOfType<TimerScript>()!.timeRemaining = 0.05f; break;
            case "pause": c.Game.Input.PressKey(Key.P); break;
        }
    }

    private static string Panel(string how) => how switch
    {
        "win" => "Win Panel",
        "pause" => "Pause Panel",
        _ => "Failed Panel",
    };

    /// <summary>Retries used before the run (3 uses them up, so Restart stands in Retry's place).</summary>
    [Theory]
    [InlineData("win", 0, "Next Button")]
    [InlineData("hurdle", 0, "Retry Button")]
    [InlineData("hurdle", 3, "Restart Button")]
    [InlineData("timer", 0, "Retry Button")]
    [InlineData("pause", 0, "Resume Button")]
    public void Each_dialog_opens_focused_on_the_button_a_player_most_likely_wants(string how, int retriesUsed, string focused)
    {
        using var c = new Course();
        c.Game.RunFrames(5);
        c.Store.retryCheckCount = retriesUsed;
        End(c, how);
        Assert.True(c.Game.RunUntil(() => c.Shown(Panel(how)), 4f));
        c.Game.RunFrame();
        Assert.Equal(focused, c.Game.Runtime.UI.FocusedButton?.Object.Name);
        if (how == "pause")
        {
            // Enter presses it at once: the level runs on.
            c.Game.Input.PressKey(Key.Enter);
            c.Game.RunFrames(2);
            Assert.False(UIManager.isGamePaused);
        }
    }

    [Theory]
    [InlineData("hurdle", 0, "Level failed", "You hit a hurdle. Retry starts you at the last checkpoint.")]
    [InlineData("water", 0, "Level failed", "You fell into the water. Retry starts you at the last checkpoint.")]
    [InlineData("timer", 0, "Time's up!", "Time ran out. Retry starts you at the last checkpoint.")]
    [InlineData("hurdle", 3, "Level failed", "You hit a hurdle. No retries left: Restart begins the level from the start.")]
    [InlineData("timer", 3, "Time's up!", "Time ran out. No retries left: Restart begins the level from the start.")]
    public void The_failed_dialog_says_what_ended_the_run_and_what_its_button_does(string how, int retriesUsed, string title, string hint)
    {
        using var c = new Course();
        c.Game.RunFrames(5);
        c.Store.retryCheckCount = retriesUsed;
        End(c, how);
        Assert.True(c.Game.RunUntil(() => c.Shown("Failed Panel"), 4f));
        var panel = c.Game.Find("Failed Panel")!;
        Assert.Equal(title, panel.Transform.Find("Title")!.Object.GetComponent<Text>()!.Value);
        Assert.Equal(hint, panel.Transform.Find("Hint")!.Object.GetComponent<Text>()!.Value);
    }

    /// <summary>
    /// The tip shows for its 2 s on a fresh install. A pause (or an ending) inside those 2 s takes it off the screen
    /// while the panel is up; resumed, it is back until its time is over.
    /// </summary>
    [Theory]
    [InlineData("pause")]
    [InlineData("hurdle")]
    [InlineData("timer")]
    public void The_camera_tip_never_draws_over_the_pause_panel_or_a_dialog(string how)
    {
        using var c = new Course(scene: "Test Course With Tip", beforeLoad: g =>
        {
            var path = Path.Combine(g.Runtime.Content.Root, "scenes", "BallRunTestCourse.scene.json");
            var scene = JsonNode.Parse(File.ReadAllText(path))!;
            var hud = scene["objects"]!.AsArray().First(o => (string?)o!["prefab"] == "ballrun/hud")!;
            hud["children"]!.AsArray().Add(new JsonObject { ["prefab"] = "ballrun/camera-hint" });
            var data = g.Runtime.Scenes.Reader.ReadSceneText("content/scenes/Test Course With Tip.scene.json", scene.ToJsonString(), "Test Course With Tip");
            g.Runtime.Scenes.LoadBuilt("Test Course With Tip", data.Roots);
        }, load: false);
        bool TipDrawn() => c.Game.Find("Hint Panel") is not null;
        c.Game.RunFrames(3);
        Assert.True(TipDrawn());
        End(c, how);
        Assert.True(c.Game.RunUntil(() => c.Shown(Panel(how)), 1f));
        Assert.False(TipDrawn());
        if (how == "pause")
        {
            c.Game.RunFrame();
            c.Game.Input.PressKey(Key.P);
            c.Game.RunFrames(2);
            Assert.False(UIManager.isGamePaused);
            Assert.True(TipDrawn());
            c.Game.RunSeconds(2f);
            Assert.False(TipDrawn());
        }
    }
}
