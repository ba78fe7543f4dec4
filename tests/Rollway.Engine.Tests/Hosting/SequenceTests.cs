using Rollway.Engine.Hosting;
using Rollway.Engine.Tests.Support;

namespace Rollway.Engine.Tests.Hosting;

public sealed class SequenceTests : IDisposable
{
    private readonly HeadlessGame game = Games.Start();
    private readonly Probe probe;
    private readonly List<(string Step, long Frame)> steps = [];

    public SequenceTests()
    {
        game.LoadText("""{ "objects": [ { "name": "P", "components": [ { "type": "Probe" } ] } ] }""");
        probe = game.FindObjectOfType<Probe>()!;
    }

    public void Dispose() => game.Dispose();

    private IEnumerator<Wait?> Waits(params float[] waits)
    {
        steps.Add(("start", game.Time.Frame));
        foreach (var w in waits)
        {
            yield return w < 0 ? null : Wait.Seconds(w);
            steps.Add(($"after {w}", game.Time.Frame));
        }
    }

    /// <summary>A sequence runs to its first wait at once; seconds count game time; null and zero resume the next frame.</summary>
    [Theory]
    [InlineData(1f, 60)]
    [InlineData(0.5f, 30)]
    [InlineData(2f, 120)]
    [InlineData(0f, 1)]
    [InlineData(-1f, 1)]
    [InlineData(0.01f, 1)]
    public void Waits_resume_after_the_right_number_of_frames(float wait, int frames)
    {
        game.RunFrames(1);
        long started = game.Time.Frame;
        probe.RunSequence("S", Waits(wait));
        Assert.Equal([("start", started)], steps);
        game.RunFrames(frames - 1);
        Assert.Single(steps);
        game.RunFrames(1);
        Assert.Equal(started + frames, steps[1].Frame);
    }

    /// <summary>StopSequence stops every running sequence of that name on the script, and only those.</summary>
    [Fact]
    public void StopSequence_stops_by_name()
    {
        probe.RunSequence("A", Waits(1f));
        probe.RunSequence("A", Waits(1f));
        probe.RunSequence("B", Waits(1f));
        probe.StopNamed("A");
        game.RunSeconds(1.1f);
        Assert.Equal(["start", "start", "start", "after 1"], steps.Select(s => s.Step));
        Assert.Equal(0, game.Runtime.Sequences.RunningCount);
    }

    /// <summary>Sequences and delayed calls stop when their object is deactivated, but not when the script is disabled.</summary>
    [Fact]
    public void Deactivation_stops_sequences_and_delayed_calls_but_disabling_the_script_does_not()
    {
        int calls = 0;
        probe.RunSequence("S", Waits(0.5f, 0.5f));
        probe.Later(() => calls++, 0.75f);
        probe.Enabled = false;
        game.RunSeconds(0.6f);
        Assert.Equal(2, steps.Count);
        probe.Object.SetActive(false);
        game.RunSeconds(1f);
        probe.Object.SetActive(true);
        game.RunSeconds(1f);
        Assert.Equal(2, steps.Count);
        Assert.Equal(0, calls);
        Assert.Equal(0, game.Runtime.Sequences.RunningCount);
    }

    /// <summary>A delayed call fires once, after its delay in game time, in the frame that reaches it.</summary>
    [Fact]
    public void Delayed_call_fires_once_at_its_time()
    {
        var fired = new List<float>();
        game.RunFrames(1);
        float start = game.Time.Now;
        probe.Later(() => fired.Add(game.Time.Now - start), 2f);
        game.RunFrames(119);
        Assert.Empty(fired);
        game.RunSeconds(3f);
        Assert.Single(fired);
        Assert.Equal(2f, fired[0], 3);
    }

    /// <summary>
    /// Each script's sequences and delayed calls are its own: stopping, cancelling or destroying one object's leaves
    /// every other's running, and what is left runs in the order it was started.
    /// </summary>
    [Fact]
    public void Stopping_one_objects_timers_leaves_the_others_running_in_order()
    {
        var probes = new List<Probe> { probe };
        for (int i = 1; i < 4; i++)
        {
            probes.Add(game.Runtime.CreateObject($"P{i}").AddComponent<Probe>());
        }
        var order = new List<string>();
        IEnumerator<Wait?> Tick(string who)
        {
            while (true)
            {
                yield return Wait.Seconds(0.1f);
                order.Add(who);
            }
        }
        Action call = () => order.Add("call");
        for (int i = 0; i < 4; i++)
        {
            probes[i].RunSequence("T", Tick($"t{i}"));
            probes[i].RunSequence("U", Tick($"u{i}"));
            probes[i].Later(call, 0.15f);
        }
        Assert.Equal(8, game.Runtime.Sequences.RunningCount);
        Assert.Equal(4, game.Runtime.Sequences.PendingCallCount);
        long started = game.Runtime.Sequences.StartedCount;
        Assert.True(started >= 12, $"{started} started");
        probes[1].StopNamed("T");
        probes[1].Object.SetActive(false);
        game.Runtime.Destroy(probes[2].Object);
        Assert.True(game.Runtime.Sequences.IsRunning(probes[0], "T"));
        Assert.False(game.Runtime.Sequences.IsRunning(probes[1], "U"));
        Assert.False(game.Runtime.Sequences.IsRunning(probes[2], "T"));
        Assert.Equal(4, game.Runtime.Sequences.RunningCount);
        Assert.Equal(2, game.Runtime.Sequences.PendingCallCount);
        game.RunSeconds(0.16f);
        Assert.Equal(["t0", "u0", "t3", "u3", "call", "call"], order);
        // Stopping, destroying and running on start nothing new.
        Assert.Equal(started, game.Runtime.Sequences.StartedCount);
    }

    /// <summary>Destroying the owner stops its sequences at once.</summary>
    [Fact]
    public void Destroy_stops_sequences()
    {
        probe.RunSequence("S", Waits(0.1f, 0.1f));
        probe.DestroySelf();
        game.RunSeconds(1f);
        Assert.Single(steps);
    }
}
