/*
 * Checks that a level is lost when the ball meets a hurdle or the water, or when the countdown
 * ends. Each theory runs once per level name, starts a headless game and forces one cause by
 * moving the ball or shortening the timer. FailedDialog then runs the game until the failure panel
 * shows and reads the static UIManager flags.
 */
using System.Numerics;
using Rollway.Engine.Hosting;
using Rollway.Engine.Physics;
using Rollway.Game.BallRun;

namespace Rollway.Game.Tests.Content;

/// <summary>Every level can be lost the ways it offers: each hurdle, its water and (where there is one) its timer.</summary>
public sealed class LevelFailureTests
{
    public static TheoryData<string> Levels() => LevelRouteTests.Levels();

    private static HeadlessGame Start(string level)
    {
        var game = HeadlessGame.Start();
        try
        {
            game.LoadScene(level);
            game.RunFrames(5);
            return game;
        }
        catch
        {
            game.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Clears the velocity as well, so motion gathered in the first frames does not carry the ball
    /// off the target.
    /// </summary>
    private static void Place(HeadlessGame game, Vector3 at)
    {
        var ball = game.FindWithTag("Player")!;
        ball.Transform.Position = at;
        var body = ball.GetComponent<RigidBody>()!;
        body.Velocity = Vector3.Zero;
    }

    private static bool FailedDialog(HeadlessGame game) =>
        game.RunUntil(() => game.Find("Failed Panel") is not null, 4f) && UIManager.isGameFailed && !UIManager.isGameWin;

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_hurdle_fails_the_level(string level)
    {
        using var probe = Start(level);
        // These objects belong to the probe game, so name plus position serves as the key for
        // finding the same hurdle in a fresh game.
        var hurdles = probe.Runtime.FindAllWithTag("Hadles").Select(h => h.Name + "|" + h.Transform.Position).ToArray();
        // The using disposes the probe again on return, so Dispose must tolerate a second call.
        probe.Dispose();
        foreach (var h in hurdles)
        {
            using var game = Start(level);
            var hurdle = game.Runtime.FindAllWithTag("Hadles").First(o => o.Name + "|" + o.Transform.Position == h);
            var box = hurdle.GetComponent<Collider>()!;
            Assert.True(box.IsTrigger, $"{level}: hurdle {hurdle.Name} must be a trigger");
            Place(game, box.Bounds.Center);
            Assert.True(FailedDialog(game), $"{level}: hurdle {hurdle.Name} did not fail the level");
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Falling_into_the_water_fails_the_level(string level)
    {
        using var game = Start(level);
        var water = game.Runtime.FindAllWithTag("water");
        Assert.NotEmpty(water);
        // With Min (-10, -3, -5) and Max.Y -2, the ball starts at (-8, -1.5, -3).
        var b = water[0].GetComponent<Collider>()!.Bounds;
        // Off to the side of the course, above the water's top.
        Place(game, new Vector3(b.Min.X + 2f, b.Max.Y + 0.5f, b.Min.Z + 2f));
        Assert.True(FailedDialog(game), $"{level}: falling into the water did not fail the level");
        Assert.NotNull(game.Find("Splash") ?? game.Find("Failed Panel"));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_timer_that_runs_out_fails_the_level(string level)
    {
        using var game = Start(level);
        var timer = game.FindObjectOfType<TimerScript>();
        // A level without a timer passes here with nothing to check.
        if (timer is null)
        {
            return;
        }
        timer.timeRemaining = 0.2f;
        Assert.True(FailedDialog(game), $"{level}: the timer ran out without failing the level");
    }
}
