using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Physics;
using Rollway.Game.Kit.Objects;

namespace Rollway.Game.Tests.Kit.Objects;

public sealed class DaxMoverTests : IDisposable
{
    private const float Frame = Engine.Hosting.HeadlessGame.FrameSeconds;

    private readonly ObjectsCourse c = new();

    public DaxMoverTests() => c.PastCountdown();

    public void Dispose() => c.Dispose();

    /// <summary>A platform of its own in the air over the main deck, with stops along +x (and +z for a corner), starting in the next frame.</summary>
    private (DaxMover Mover, SceneObject[] Stops) Build(int stops, float speed = 3f, float stopDelay = 1f, bool pauseAtAll = false, bool oneWay = false, bool corner = false)
    {
        var mover = c.Build<DaxMover>("Test Mover", new Vector3(0, 3, 22), new Vector3(2, 0.3f, 2));
        var points = new SceneObject[stops];
        for (int i = 0; i < stops; i++)
        {
            var at = corner && i == stops - 1 ? new Vector3(3f * (i - 1), 3, 25) : new Vector3(3f * i, 3, 22);
            points[i] = c.Marker("Stop " + i, at);
        }
        mover.stops = points;
        mover.speed = speed;
        mover.stopDelay = stopDelay;
        mover.pauseAtAllStops = pauseAtAll;
        mover.oneWay = oneWay;
        return (mover, points);
    }

    /// <summary>Where the mover stood still, and for how long, over <paramref name="seconds"/>: each stand once, in order.</summary>
    private List<(Vector3 At, float Seconds)> Stands(DaxMover mover, float seconds)
    {
        var stands = new List<(Vector3 At, float Seconds)>();
        var last = mover.Transform.Position;
        int still = 0;
        int frames = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < frames; i++)
        {
            c.Game.RunFrame();
            var now = mover.Transform.Position;
            if (now == last)
            {
                still++;
            }
            else
            {
                if (still >= 3)
                {
                    stands.Add((last, still * Frame));
                }
                still = 0;
            }
            last = now;
        }
        if (still >= 3)
        {
            stands.Add((last, still * Frame));
        }
        return stands;
    }

    private static Vector3 At(SceneObject stop) => stop.Transform.Position;

    /// <summary>
    /// Two stops: the mover waits stopDelay on the first, travels at its speed and ends the leg exactly on the second,
    /// pauses stopDelay there, travels back, pauses, and so on.
    /// </summary>
    [Fact]
    public void Two_stops_wait_travel_end_exactly_pause_and_come_back()
    {
        var (mover, stops) = Build(2, speed: 3f, stopDelay: 1f);
        var stands = Stands(mover, 7.2f);
        Assert.Equal(At(stops[0]), stands[0].At);
        Assert.Equal(1f, stands[0].Seconds, 2 * Frame);
        Assert.Equal(At(stops[1]), stands[1].At);
        Assert.Equal(1f, stands[1].Seconds, 2 * Frame);
        Assert.Equal(At(stops[0]), stands[2].At);
        Assert.Equal(1f, stands[2].Seconds, 2 * Frame);
        Assert.Equal(At(stops[1]), stands[3].At);
        // 3 m at 3 m/s between the pauses: the whole cycle is 2 × (1 s + 1 s).
        Assert.Equal(4, stands.Count);
    }

    /// <summary>
    /// Three stops: without pauseAtAllStops the mover passes the middle stop both ways and pauses only at the ends;
    /// with it, it pauses at every stop.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 0, 2, 0 })]
    [InlineData(true, new[] { 0, 1, 2, 1, 0 })]
    public void Three_stops_pause_at_the_ends_or_at_all(bool pauseAtAll, int[] pausedAt)
    {
        var (mover, stops) = Build(3, speed: 6f, stopDelay: 0.5f, pauseAtAll: pauseAtAll);
        var stands = Stands(mover, pauseAtAll ? 4.8f : 3.8f);
        Assert.Equal(pausedAt.Select(i => At(stops[i])), stands.Select(s => s.At).Take(pausedAt.Length));
        Assert.All(stands.Take(pausedAt.Length).Skip(1), s => Assert.Equal(0.5f, s.Seconds, 2 * Frame));
    }

    /// <summary>
    /// One-way: 0 → 1 → 2, then it stands on the last stop switched off; switched on, it goes back 2 → 1 → 0, turns
    /// there after a pause, goes on to 2 and switches itself off again.
    /// </summary>
    [Fact]
    public void A_one_way_mover_switches_off_at_the_last_stop_and_runs_again_when_switched_on()
    {
        var (mover, stops) = Build(3, speed: 6f, stopDelay: 0.5f, oneWay: true);
        Assert.True(c.Game.RunUntil(() => !mover.activated, 4f), "the one-way mover did not switch off");
        Assert.Equal(At(stops[2]), mover.Transform.Position);
        Assert.True(mover.Finished);
        c.Game.RunSeconds(2f);
        Assert.Equal(At(stops[2]), mover.Transform.Position);
        mover.SwitchOn();
        var stands = Stands(mover, 4f);
        Assert.Equal(At(stops[0]), stands[0].At);
        Assert.False(mover.activated);
        Assert.Equal(At(stops[2]), mover.Transform.Position);
        Assert.Equal(2, stands.Count);
    }

    /// <summary>
    /// A restore after a save in mid-run: a one-way mover is back on its first stop and starts its run again after
    /// stopDelay; a back-and-forth one is back where it was saved and heads on for the same stop at once.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_restore_in_mid_run_restarts_a_one_way_mover_and_continues_a_back_and_forth_one(bool oneWay)
    {
        var (mover, stops) = Build(3, speed: 3f, stopDelay: 0.5f, oneWay: oneWay);
        Assert.True(c.Game.RunUntil(() => mover.Transform.Position.X > 1.5f, 3f));
        var saved = mover.Transform.Position;
        mover.SaveCheckpointState();
        c.Game.RunSeconds(2.2f);
        // Past the last stop by now: a one-way mover stands there switched off, the other is on its way back.
        Assert.Equal(!oneWay, mover.activated);
        Assert.True(mover.Reverse);
        mover.RestoreCheckpointState();
        if (oneWay)
        {
            Assert.Equal(At(stops[0]), mover.Transform.Position);
            Assert.True(mover.Delayed);
            c.Game.RunSeconds(0.5f - (2 * Frame));
            Assert.Equal(At(stops[0]), mover.Transform.Position);
            c.Game.RunSeconds(4 * Frame);
            Assert.True(mover.Transform.Position.X > 0f, "the one-way mover did not start again");
        }
        else
        {
            Assert.Equal(saved, mover.Transform.Position);
            Assert.Equal(1, mover.CurrStop);
            c.Game.RunFrames(2);
            Assert.True(mover.Transform.Position.X > saved.X, "the mover did not go on towards the same stop");
        }
        Assert.True(c.Game.RunUntil(() => mover.Transform.Position == At(stops[1]), 2f));
    }

    /// <summary>A stop moved after it was chosen: the mover still ends the leg where the stop was when it was chosen.</summary>
    [Fact]
    public void A_stop_moved_after_it_was_chosen_does_not_move_the_leg()
    {
        var (mover, stops) = Build(2, speed: 3f, stopDelay: 0.5f);
        var chosen = At(stops[1]);
        c.Game.RunSeconds(0.8f);
        stops[1].Transform.Position = chosen + new Vector3(2, 0, 1);
        var stands = Stands(mover, 2f);
        Assert.Equal(chosen, stands[0].At);
    }

    /// <summary>
    /// While input is locked the mover does not travel, but a pause runs on to its end; when the lock lifts it goes
    /// on at once.
    /// </summary>
    [Fact]
    public void No_travel_while_locked_but_pauses_run_on()
    {
        var (mover, stops) = Build(2, speed: 3f, stopDelay: 1f);
        c.Game.RunFrame();
        c.Course.Manager.inputLocked = true;
        c.Game.RunSeconds(1.5f);
        Assert.False(mover.Delayed);
        Assert.Equal(At(stops[0]), mover.Transform.Position);
        c.Course.Manager.inputLocked = false;
        c.Game.RunFrames(2);
        Assert.True(mover.Transform.Position.X > 0f);
        var p = mover.Transform.Position;
        c.Course.Manager.inputLocked = true;
        c.Game.RunSeconds(0.5f);
        Assert.Equal(p, mover.Transform.Position);
    }

    /// <summary>
    /// No stops: the error line once, and the mover stays where the level put it. One stop: it is placed on it, the
    /// warning once, and it never travels. A speed of 0: it never leaves its first stop. Saves and restores work.
    /// </summary>
    [Theory]
    [InlineData(0, 3f)]
    [InlineData(1, 3f)]
    [InlineData(2, 0f)]
    public void Too_few_stops_or_no_speed_never_travel(int stops, float speed)
    {
        var (mover, points) = Build(stops, speed: speed, stopDelay: 0.2f);
        var start = stops == 0 ? mover.Transform.Position : At(points[0]);
        c.Game.RunSeconds(3f);
        Assert.Equal(start, mover.Transform.Position);
        Assert.Equal(stops == 0 ? 1 : 0, c.Errors.Count(e => e == "You have not setup any waypoints for this moving object!"));
        Assert.Equal(stops == 1 ? 1 : 0, c.Lines(LogLevel.Warning).Count(e => e == "This moving object only has 1 waypoint. It must have at least 2 in order to move."));
        mover.Transform.Position += Vector3.UnitY;
        mover.RestoreCheckpointState();
        Assert.Equal(start, mover.Transform.Position);
    }

    /// <summary>An empty entry in the stops: one error naming the mover and the entry; it stays put and nothing throws.</summary>
    [Fact]
    public void An_empty_stop_leaves_the_mover_where_it_is()
    {
        var (mover, points) = Build(2);
        mover.stops = [points[0], null];
        var start = mover.Transform.Position;
        c.Game.RunSeconds(2f);
        Assert.Equal(start, mover.Transform.Position);
        Assert.Contains(c.Errors, e => e.Contains("Test Mover (DaxMover)", StringComparison.Ordinal) && e.Contains("stops[1]", StringComparison.Ordinal));
        mover.RestoreCheckpointState();
        c.Game.RunFrames(5);
    }

    /// <summary>
    /// A finished one-way mover saved, switched on again and rewound before its way back ends: it stands on its last
    /// stop switched off; switched on, it takes its way back from there and reaches its stops, round a corner too
    /// (heading on along the line it had been on would miss the corner stop and stick short of it).
    /// </summary>
    [Fact]
    public void A_finished_one_way_mover_rewound_on_its_way_back_still_reaches_its_stops()
    {
        var (mover, stops) = Build(3, speed: 6f, stopDelay: 0.3f, oneWay: true, corner: true);
        Assert.True(c.Game.RunUntil(() => !mover.activated, 4f));
        mover.SaveCheckpointState();
        mover.SwitchOn();
        Assert.True(c.Game.RunUntil(() => mover.CurrStop == 0, 3f), "the mover did not turn the corner on its way back");
        c.Game.RunFrames(3);
        mover.RestoreCheckpointState();
        Assert.Equal(At(stops[2]), mover.Transform.Position);
        Assert.False(mover.activated);
        mover.SwitchOn();
        Assert.True(c.Game.RunUntil(() => mover.Transform.Position == At(stops[0]), 4f), $"the mover stuck at {mover.Transform.Position}");
    }

    /// <summary>
    /// The scene's platform carries the marble: landing on it makes the marble its child and the marble rides the
    /// leg; rolling off detaches it at once. Any other body whose contact ends leaves its parent too, but a collider
    /// that is a part of a bigger body stays on it.
    /// </summary>
    [Fact]
    public void The_platform_carries_the_marble_and_any_ending_contact_detaches()
    {
        var mover = c.Mover;
        c.DropOn(new Vector3(-17.5f, 0, 10));
        Assert.True(c.Game.RunUntil(() => c.Marble.Transform.Parent == mover.Transform, 1f), "the marble was not attached");
        c.Game.RunSeconds(0.5f);
        var offset = c.Marble.Transform.Position - mover.Transform.Position;
        mover.SwitchOn();
        Assert.True(c.Game.RunUntil(() => mover.CurrStop == 0 && mover.Delayed, 5f), "the mover did not arrive");
        float slid = Vector3.Distance(offset, c.Marble.Transform.Position - mover.Transform.Position);
        Assert.True(slid < 0.05f, $"the marble slid {slid:F3} m on the platform");
        Assert.Equal(-20.5f, mover.Transform.Position.X, 1e-5f);
        c.Away();
        c.Game.RunFrames(2);
        Assert.Null(c.Marble.Transform.Parent);

        var holder = c.Marker("Holder", new Vector3(-20.5f, 3, 10));
        var ball = c.Ball("Held Ball", new Vector3(-20.5f, 0.52f, 10));
        ball.Transform.SetParent(holder.Transform);
        var compound = c.Marker("Compound", new Vector3(-20.5f, 0.55f, 9));
        compound.AddComponent<RigidBody>();
        var part = c.Marker("Part", compound.Transform.Position);
        part.Transform.SetParent(compound.Transform);
        part.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        c.Game.RunFrames(20);
        ball.Transform.Teleport(new Vector3(0, 0.5f, -3));
        compound.Transform.Teleport(new Vector3(2, 0.5f, -3));
        c.Game.RunFrames(3);
        Assert.Null(ball.Transform.Parent);
        Assert.Same(compound.Transform, part.Transform.Parent);
    }
}
