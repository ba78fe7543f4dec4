using System.Numerics;
using Rollway.Engine.Physics;
using Rollway.Game.Kit.Objects;

namespace Rollway.Game.Tests.Kit.Objects;

public sealed class ZephTeleporterTests : IDisposable
{
    private readonly ObjectsCourse c = new();
    private readonly ZephTeleporter a;
    private readonly ZephTeleporter b;

    public ZephTeleporterTests()
    {
        a = c.Teleporter("A");
        b = c.Teleporter("B");
        c.PastCountdown();
    }

    public void Dispose() => c.Dispose();

    private Collider MarbleCollider => c.Marble.GetComponent<Collider>()!;

    /// <summary>Puts the marble at rest on a pad, from outside its volume, and runs until it is inside.</summary>
    private void RollOnto(ZephTeleporter t)
    {
        c.Place(t.Transform.Position + new Vector3(0, 0.5f, 0));
        c.Game.RunFrames(3);
    }

    /// <summary>A pad of its own (a trigger, no body) that lists <paramref name="targets"/>, starting in the next frame.</summary>
    private ZephTeleporter Build(string name, Vector3 at, params ZephTeleporter?[] targets)
    {
        var t = c.Build<ZephTeleporter>(name, at, new Vector3(1.4f, 1.4f, 1.4f), body: false);
        var box = t.GetComponent<BoxCollider>()!;
        box.IsTrigger = true;
        box.Center = new Vector3(0, 0.7f, 0);
        t.offsetY = 1f;
        t.targets = targets;
        return t;
    }

    private bool Near(ZephTeleporter t) =>
        Vector2.Distance(new Vector2(c.Marble.Transform.Position.X, c.Marble.Transform.Position.Z), new Vector2(t.Transform.Position.X, t.Transform.Position.Z)) < 0.5f;

    /// <summary>
    /// A and B list each other. The marble entering A is stopped with input locked, A flashes and sounds; half a
    /// second later it is put above B by A's offsetY, B flashes and sounds; a second after the entry input is unlocked.
    /// Resting on B it is not sent back; once it has left B's volume and rolls in again, it is sent to A.
    /// </summary>
    [Fact]
    public void The_marble_goes_from_A_to_B_and_back_only_after_leaving_B()
    {
        a.SwitchOn();
        c.Game.RunFrame();
        c.Place(a.Transform.Position + new Vector3(0, 0.5f, -1.6f), new Vector3(0, 0, 3f));
        Assert.True(c.Game.RunUntil(() => c.Locked, 1f), "entering A did not start a send");
        float sent = c.Game.Time.Now;
        Assert.Equal(Vector3.Zero, c.Body.Velocity);
        Assert.True(a.actionParticles!.IsPlaying);
        Assert.False(b.actionParticles!.IsPlaying);
        Assert.Equal(1, c.SoundCount("teleport"));
        Assert.Contains(MarbleCollider, b.recieving);
        Assert.True(c.Game.RunUntil(() => Near(b), 1f), "the marble did not arrive at B");
        Assert.Equal(0.5f, c.Game.Time.Now - sent, 1.5f / 60f);
        Assert.Equal(b.Transform.Position + new Vector3(0, a.offsetY, 0), c.Marble.Transform.Position, new Vector3Near(0.2f));
        Assert.True(b.actionParticles.IsPlaying);
        Assert.Equal(2, c.SoundCount("teleport"));
        Assert.True(c.Locked);
        Assert.True(c.Game.RunUntil(() => !c.Locked, 1f));
        Assert.Equal(1f, c.Game.Time.Now - sent, 1.5f / 60f);

        c.Game.RunSeconds(2f);
        Assert.True(Near(b), "the marble resting on B was sent on");
        Assert.Equal(2, c.SoundCount("teleport"));
        c.Place(b.Transform.Position + new Vector3(0, 0.5f, -3f));
        c.Game.RunFrames(3);
        Assert.DoesNotContain(MarbleCollider, b.recieving);
        RollOnto(b);
        Assert.True(c.Game.RunUntil(() => Near(a), 1.5f), "entering B again did not send the marble to A");
    }

    /// <summary>With randomTarget and three targets, each send draws anew and every target comes up.</summary>
    [Fact]
    public void A_random_teleporter_picks_among_all_its_targets()
    {
        var ends = new[] { Build("End 1", new Vector3(-8, 0, 40)), Build("End 2", new Vector3(-4, 0, 42)), Build("End 3", new Vector3(0, 0, 44)) };
        var sender = Build("Sender", new Vector3(-10, 0, 20), ends);
        sender.randomTarget = true;
        c.Game.RunFrame();
        var arrivals = new int[3];
        for (int i = 0; i < 18; i++)
        {
            RollOnto(sender);
            Assert.True(c.Game.RunUntil(() => !c.Locked, 1.5f));
            int at = Array.FindIndex(ends, Near);
            Assert.Equal(sender.destination, at);
            arrivals[at]++;
        }
        Assert.All(arrivals, n => Assert.True(n > 0, $"arrivals {string.Join(", ", arrivals)}"));
    }

    /// <summary>A switched-off teleporter shows no idle swirl and sends nothing, but another one can still send the marble to it.</summary>
    [Fact]
    public void Switched_off_it_shows_no_swirl_and_sends_nothing_but_still_receives()
    {
        Assert.False(a.activated);
        Assert.False(a.idleParticles!.IsPlaying);
        Assert.True(b.idleParticles!.IsPlaying);
        // Both swirls spin about their own forward axis at 500 °/s, on or off.
        foreach (var effect in new[] { a.idleParticles.Transform, b.actionParticles!.Transform })
        {
            var before = effect.LocalRotation;
            c.Game.RunFrame();
            var turn = Quaternion.Inverse(before) * effect.LocalRotation;
            Assert.Equal(500f / 60f, 2f * MathF.Asin(MathF.Abs(turn.Z)) * Engine.Euler.Rad2Deg, 0.01f);
        }
        RollOnto(a);
        c.Game.RunSeconds(1f);
        Assert.False(c.Locked);
        Assert.True(Near(a));
        Assert.Equal(0, c.SoundCount("teleport"));
        RollOnto(b);
        Assert.True(c.Game.RunUntil(() => Near(a), 1.5f), "B did not send the marble to the switched-off A");
        a.SwitchOn();
        c.Game.RunFrame();
        Assert.True(a.idleParticles.IsPlaying);
        b.SwitchOff();
        c.Game.RunFrame();
        Assert.False(b.idleParticles.IsPlaying);
    }

    /// <summary>Nothing happens for a destination outside the list, an empty list, or a body that is not the marble.</summary>
    [Theory]
    [InlineData("invalid index")]
    [InlineData("empty list")]
    [InlineData("not the marble")]
    public void Nothing_is_sent_for_a_bad_destination_or_another_body(string when)
    {
        if (when == "invalid index")
        {
            b.destination = 3;
        }
        else if (when == "empty list")
        {
            b.targets = [];
        }
        if (when == "not the marble")
        {
            var ball = c.Ball("Ball", b.Transform.Position + new Vector3(0, 0.5f, -2f));
            ball.Velocity = new Vector3(0, 0, 3f);
            c.Game.RunSeconds(1.5f);
            Assert.True(Vector3.Distance(ball.Transform.Position, b.Transform.Position) < 1.5f, "the ball was moved");
            Assert.Empty(a.recieving);
        }
        else
        {
            RollOnto(b);
            c.Game.RunSeconds(1f);
            Assert.True(Near(b));
            Assert.Empty(a.recieving);
        }
        Assert.False(c.Locked);
        Assert.Equal(0, c.SoundCount("teleport"));
    }

    /// <summary>The destination is read again after the first half second: changed meanwhile, the marble goes to the new one.</summary>
    [Fact]
    public void The_destination_is_read_again_after_the_first_wait()
    {
        var other = Build("Other End", new Vector3(-8, 0, 40));
        b.targets = [a, other];
        c.Game.RunFrame();
        RollOnto(b);
        Assert.True(c.Locked);
        Assert.Contains(MarbleCollider, a.recieving);
        b.destination = 1;
        Assert.True(c.Game.RunUntil(() => !c.Locked, 1.5f));
        Assert.True(Near(other), $"the marble is at {c.Marble.Transform.Position}");
    }

    /// <summary>
    /// A restore brings back destination and randomTarget, and leaves the arrivals list and a send under way alone.
    /// </summary>
    [Fact]
    public void A_restore_leaves_the_arrivals_and_a_send_alone()
    {
        b.randomTarget = true;
        b.destination = 4;
        b.RestoreCheckpointState();
        Assert.False(b.randomTarget);
        Assert.Equal(0, b.destination);
        RollOnto(b);
        Assert.True(c.Locked);
        DaxCheckpointManager.RestoreCheckpointState();
        Assert.Contains(MarbleCollider, a.recieving);
        Assert.True(c.Game.RunUntil(() => !c.Locked, 1.5f));
        Assert.True(Near(a));
    }

    /// <summary>An empty entry in the targets: one error naming the teleporter and the entry; it shows no swirl, sends nothing and nothing throws.</summary>
    [Fact]
    public void An_empty_target_is_reported_and_the_teleporter_stays_inert()
    {
        var broken = Build("Broken", new Vector3(-10, 0, 20), a, null);
        broken.idleParticles = b.idleParticles;
        c.Game.RunFrame();
        Assert.Single(c.Errors, e => e.Contains("Broken (ZephTeleporter)", StringComparison.Ordinal) && e.Contains("targets[1]", StringComparison.Ordinal));
        RollOnto(broken);
        c.Game.RunSeconds(1f);
        Assert.False(c.Locked);
        Assert.True(Near(broken));
        Assert.Empty(a.recieving);
    }

    private sealed class Vector3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        public int GetHashCode(Vector3 v) => 0;
    }
}
