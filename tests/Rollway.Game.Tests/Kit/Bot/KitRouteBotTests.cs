using System.Numerics;
using Rollway.Engine;
using Rollway.Game.Kit.Bot;
using Rollway.Game.Kit.Objects;
using Rollway.Game.Modes;
using Rollway.Game.Routes;

namespace Rollway.Game.Tests.Kit.Bot;

/// <summary>
/// The kit's route bot on the kit test course, through the player's controls only: the virtual tilt or a finger on
/// the movement stick, the camera axes, and double taps on the camera stick.
/// </summary>
public sealed class KitRouteBotTests
{
    private static KitCourse Course(bool tilt) =>
        new(editScene: s => KitCourse.Override(s, "marble", "ZephPlayer.useAccelerometer", tilt));

    private static KitRouteBot Follow(KitCourse c, string json)
    {
        var bot = c.Game.Runtime.CreateObject("Test Bot").AddComponent<KitRouteBot>();
        bot.Follow(Route.Parse(json, "test route", "KitTestScene"));
        return bot;
    }

    /// <summary>
    /// The shipped route clears the course within 40 s with every life, steering by tilt and by the stick: it waits
    /// for "GO!", its jump leaves the ground and its look turns the camera.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_bot_clears_the_test_course(bool tilt)
    {
        using var c = Course(tilt);
        Assert.True(GameModes.Of(c.Game.Runtime).Active.AttachBot());
        var bot = c.Game.FindObjectOfType<KitRouteBot>()!;
        float highest = 0, widestLook = 0;
        bool movedBeforeGo = false;
        for (int i = 0; i < 40 * 60 && !c.Manager.cleared; i++)
        {
            c.Game.RunFrame();
            var p = c.Marble.Transform.Position;
            if (c.Manager.inputLocked && !c.Manager.cleared)
            {
                movedBeforeGo |= Math.Abs(p.Z) > 0.05f || c.Game.Runtime.Input.Tilt != Vector2.Zero || c.MoveStick.position != Vector2.Zero;
            }
            highest = Math.Max(highest, p.Y);
            var f = c.Camera.Transform.Forward;
            widestLook = Math.Max(widestLook, MathF.Atan2(f.X, f.Z) * 180f / MathF.PI);
        }
        Assert.True(c.Manager.cleared, $"not cleared in 40 s: waypoint {bot.NextWaypoint} of {bot.Route!.Waypoints.Count}, marble at {c.Marble.Transform.Position}");
        Assert.Equal(GameOutcome.Won, GameModes.Of(c.Game.Runtime).Active.Outcome);
        Assert.Equal(3, c.GameManager.playerLives);
        Assert.False(movedBeforeGo, "the bot moved before \"GO!\"");
        Assert.True(highest > 1.2f, $"the jump waypoint did not jump (highest {highest})");
        Assert.InRange(widestLook, 27f, 34f);
        Assert.Empty(c.Errors);
    }

    /// <summary>After a fall the bot picks the route up at the waypoint nearest the spawn point and still clears.</summary>
    [Fact]
    public void After_a_fall_the_bot_goes_on_from_the_checkpoint()
    {
        using var c = Course(tilt: true);
        GameModes.Of(c.Game.Runtime).Active.AttachBot();
        var bot = c.Game.FindObjectOfType<KitRouteBot>()!;
        Assert.True(c.Game.RunUntil(() => bot.NextWaypoint == 5, 30f));
        c.Fall();
        Assert.True(c.Game.RunUntil(() => c.Manager.cleared, 40f), $"not cleared after the fall: waypoint {bot.NextWaypoint}, marble at {c.Marble.Transform.Position}");
        Assert.Equal(1, bot.Resumes);
        Assert.Equal(2, c.GameManager.playerLives);
        Assert.Empty(c.Errors);
    }

    /// <summary>
    /// A wait for a mover leaves the waypoint only once the mover is there; a wait for the controls only once they
    /// have been handed over for as long as it says.
    /// </summary>
    [Fact]
    public void Waits_for_a_mover_and_for_the_controls()
    {
        using var c = Course(tilt: false);
        var lift = c.Game.Find("Lift")!;
        var bot = Follow(c, """
            { "waypoints": [
              {"at": [0, 0, 0], "radius": 1, "waitFor": {"unlocked": true, "for": 1.5}},
              {"at": [0, 0, 40], "speed": 5, "stop": true, "waitFor": {"object": "Lift", "axis": "y", "min": 0.75, "for": 0.2}},
              {"at": [0, 0, 42], "speed": 2, "waitFor": {"object": "Lift", "near": [7.5, -1.2, 42], "within": 0.15}},
              {"at": [0, 0, 44], "speed": 2}
            ] }
            """);
        c.PastCountdown();
        float go = c.Game.Time.Now;
        Assert.True(c.Game.RunUntil(() => bot.NextWaypoint == 1, 3f));
        Assert.InRange(c.Game.Time.Now - go, 1.5f, 1.7f);
        Assert.True(c.Game.RunUntil(() => bot.NextWaypoint == 2, 30f));
        Assert.True(lift.Transform.Position.Y >= 0.75f, $"left the mover wait with the lift at {lift.Transform.Position.Y}");
        Assert.True(c.Game.RunUntil(() => bot.NextWaypoint == 3, 30f));
        Assert.InRange(lift.Transform.Position.Y, -1.36f, -1.04f);
    }

    /// <summary>
    /// A ride: hands off the controls until the marble has been carried near the point (here a teleport made by code
    /// that locks the controls on the way, as the teleporter does), then on along the route.
    /// </summary>
    [Fact]
    public void A_ride_keeps_hands_off_until_the_marble_is_carried_there()
    {
        using var c = Course(tilt: false);
        var bot = Follow(c, """
            { "waypoints": [
              {"at": [0, 0, 5], "speed": 3, "stop": true},
              {"at": [0, 0.5, 40], "radius": 1.5, "ride": true},
              {"at": [0, 0, 45], "speed": 3}
            ] }
            """);
        c.PastCountdown();
        Assert.True(c.Game.RunUntil(() => bot.NextWaypoint == 1, 15f));
        c.Game.RunSeconds(2f);
        Assert.Equal(Vector2.Zero, c.MoveStick.position);
        Assert.True(c.Body.Velocity.Length() < 0.5f, "the bot steered while waiting to be carried");
        Assert.Equal(1, bot.NextWaypoint);
        c.Manager.inputLocked = true;
        c.Place(new Vector3(0, 0.6f, 40));
        c.Game.RunSeconds(1f);
        Assert.Equal(1, bot.NextWaypoint);
        c.Manager.inputLocked = false;
        Assert.True(c.Game.RunUntil(() => bot.NextWaypoint == 3, 10f), $"stuck at waypoint {bot.NextWaypoint}");
        Assert.True(c.Marble.Transform.Position.Z > 44f);
    }

    /// <summary>
    /// A wait for "any" copy of a name: the bot stays put (no warning, no going on) while no shot exists, and leaves
    /// the waypoint in the frame a cannon's shot is near the point, whichever copy of the pool it is.
    /// </summary>
    [Fact]
    public void A_wait_for_any_shot_holds_until_one_goes_by()
    {
        using var c = new KitCourse("KitObjectsTestScene");
        var bot = Follow(c, """
            { "waypoints": [
              {"at": [0, 0, 0], "radius": 1, "waitFor": {"object": "Cannonball", "near": [22.5, 0.5, 8], "within": 1.2, "any": true}},
              {"at": [0, 0, 0], "radius": 1, "waitFor": {"object": "Cannonball", "near": [22.5, 0.5, 8], "within": 1.2, "any": true, "for": 0.5}},
              {"at": [0, 0, 3], "speed": 2}
            ] }
            """);
        c.PastCountdown();
        // The cannon fires 1 s after "GO!" and every 2.5 s; a shot is near the point for a fraction of a second.
        c.Game.RunSeconds(0.9f);
        Assert.Equal(0, bot.NextWaypoint);
        Assert.True(c.Game.RunUntil(() => bot.NextWaypoint == 1, 3f), "no shot was seen going by");
        var shot = c.Game.Runtime.Physics.OverlapSphere(new Vector3(22.5f, 0.5f, 8), 1.2f);
        Assert.Contains(shot, s => s.Object.Name == "Cannonball");
        // A copy passing by is not near the point for half a second: the second wait holds on.
        c.Game.RunSeconds(6f);
        Assert.Equal(1, bot.NextWaypoint);
        Assert.DoesNotContain(c.Game.LogLines, l => l.Level >= LogLevel.Warning && l.Message.Contains("Cannonball", StringComparison.Ordinal));
    }

    /// <summary>
    /// Riding a platform that carries the marble, the bot holds it on the platform's middle: a marble still rolling
    /// towards an edge as the platform sets off stays aboard to the far stop.
    /// </summary>
    [Fact]
    public void Riding_a_platform_the_bot_keeps_the_marble_aboard()
    {
        using var c = new KitCourse("KitObjectsTestScene");
        c.PastCountdown();
        var mover = c.Game.Find("Mover")!;
        var bot = Follow(c, """
            { "waypoints": [ {"at": [-20.5, 0.5, 10], "radius": 0.7, "ride": true}, {"at": [-25, 0, 10], "speed": 2} ] }
            """);
        c.Place(new Vector3(-17.5f, 0.5f, 10), new Vector3(0, 0, 1.6f));
        mover.GetComponent<DaxMover>()!.SwitchOn();
        bool aboard = true;
        Assert.True(c.Game.RunUntil(() =>
        {
            aboard &= c.Marble.Transform.Position.Y > 0.3f;
            return bot.NextWaypoint == 1;
        }, 12f), $"not carried to the far stop; marble at {c.Marble.Transform.Position}");
        Assert.True(aboard, "the marble left the platform on the way");
        Assert.Same(mover.Transform, c.Marble.Transform.Parent);
    }

    /// <summary>
    /// A fall after a ride: the spawn point lies nearest the ride's landing, but the bot goes on from the nearest point
    /// it can roll to (waiting there to be carried would hold the marble still for good).
    /// </summary>
    [Fact]
    public void After_a_fall_the_bot_does_not_wait_for_a_ride_it_has_had()
    {
        using var c = Course(tilt: true);
        var bot = Follow(c, """
            { "waypoints": [
              {"at": [0, 0.5, 5], "speed": 3, "stop": true},
              {"at": [0, 0.6, 13], "radius": 0.5, "ride": true},
              {"at": [0, 0.5, 16], "speed": 3},
              {"at": [0, 0.5, 24], "speed": 3}
            ] }
            """);
        c.PastCountdown();
        Assert.True(c.Game.RunUntil(() => bot.NextWaypoint == 1, 15f));
        c.Place(new Vector3(0, 0.6f, 13));
        Assert.True(c.Game.RunUntil(() => bot.NextWaypoint == 4, 20f), $"stuck at waypoint {bot.NextWaypoint}");
        Assert.Equal(1, c.Manager.currSpawnPoint);
        c.Game.RunSeconds(1f);
        c.Fall();
        Assert.True(c.Game.RunUntil(() => !c.Player.dead && !c.Manager.inputLocked, 10f));
        Assert.True(c.Game.RunUntil(() => bot.NextWaypoint == 4 && c.Marble.Transform.Position.Z > 23f, 20f),
            $"after the fall: waypoint {bot.NextWaypoint}, marble at {c.Marble.Transform.Position}");
        Assert.Equal(1, bot.Resumes);
    }

    /// <summary>
    /// A ride with two ends (a teleporter that picks its destination): the route goes on from whichever end the marble
    /// is carried to, and each branch's "then" joins the rest of the route, skipping the other branch.
    /// </summary>
    [Theory]
    [InlineData(-3f)]
    [InlineData(3f)]
    public void A_ride_with_two_ends_goes_on_along_the_branch_it_ended_at(float side)
    {
        using var c = Course(tilt: true);
        var bot = Follow(c, """
            { "waypoints": [
              {"at": [0, 0.5, 5], "speed": 3, "stop": true},
              {"at": [-3, 0.6, 38], "radius": 1.2, "ride": true, "or": ["east"]},
              {"at": [-3, 0.5, 44], "speed": 3, "then": "end"},
              {"name": "east", "at": [3, 0.6, 38], "radius": 1.2, "ride": true},
              {"at": [3, 0.5, 44], "speed": 3},
              {"name": "end", "at": [0, 0.5, 46], "speed": 2, "stop": true}
            ] }
            """);
        c.PastCountdown();
        Assert.True(c.Game.RunUntil(() => bot.NextWaypoint == 1, 15f));
        c.Manager.inputLocked = true;
        c.Place(new Vector3(side, 0.6f, 38));
        c.Game.RunSeconds(0.5f);
        Assert.Equal(side < 0 ? 1 : 3, bot.NextWaypoint);
        c.Manager.inputLocked = false;
        float sideReached = 0;
        Assert.True(c.Game.RunUntil(() =>
        {
            var p = c.Marble.Transform.Position;
            if (p.Z > 43f && p.Z < 45f && MathF.Abs(p.X) > MathF.Abs(sideReached))
            {
                sideReached = p.X;
            }
            return bot.NextWaypoint == 6;
        }, 20f), $"stuck at waypoint {bot.NextWaypoint}, marble at {c.Marble.Transform.Position}");
        Assert.Equal(side, sideReached, 1f);
        var end = c.Marble.Transform.Position;
        Assert.True(new Vector2(end.X, end.Z - 46f).Length() < 0.8f, $"ended at {end}, not at the joined end");
        Assert.Empty(c.Errors);
    }

    /// <summary>The menu has no marble, so no bot; attaching twice keeps one bot.</summary>
    [Fact]
    public void The_menu_gets_no_bot_and_a_level_gets_one()
    {
        using (var menu = new KitCourse("KitTestMenu"))
        {
            Assert.Null(KitRouteBot.Attach(menu.Game.Runtime));
        }
        using var c = new KitCourse();
        var first = KitRouteBot.Attach(c.Game.Runtime);
        Assert.NotNull(first);
        Assert.Same(first, KitRouteBot.Attach(c.Game.Runtime));
        Assert.Single(c.Game.FindObjectsOfType<KitRouteBot>());
    }
}
