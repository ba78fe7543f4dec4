namespace Rollway.Engine.Hosting;

/// <summary>
/// Timed sequences and delayed calls of scripts, advanced after OnUpdate each frame. They count game time
/// and stop when the owner's object is deactivated or destroyed (not when the script is disabled).
/// </summary>
public sealed class SequenceRunner
{
    // Lets a wait that should end exactly on a frame boundary end there despite float sums.
    private const double Epsilon = 1e-6;

    private readonly GameTime time;
    private readonly List<Sequence> sequences = new(64);
    private readonly List<Delayed> delayed = new(64);
    private int sequenceHoles;
    private int delayedHoles;
    private bool running;

    internal SequenceRunner(GameTime time) => this.time = time;

    /// <summary>Running sequences (all scripts).</summary>
    public int RunningCount => sequences.Count - sequenceHoles;

    public int PendingCallCount => delayed.Count - delayedHoles;

    /// <summary>
    /// Sequences started and calls scheduled since the runtime began, each counted once: a benchmark tells the frames
    /// that start something (and may allocate it) from the steady ones that must allocate nothing.
    /// </summary>
    public long StartedCount { get; private set; }

    /// <summary>True while a sequence of that name runs on <paramref name="owner"/>.</summary>
    public bool IsRunning(Script owner, string name)
    {
        for (var e = owner.timers; e is not null; e = e.NextOfOwner)
        {
            if (e is Sequence s && s.Name == name)
            {
                return true;
            }
        }
        return false;
    }

    internal void Start(Script owner, string name, IEnumerator<Wait?> body)
    {
        if (owner.IsDestroyed || !owner.Object.ActiveInHierarchy)
        {
            // Like a deactivated object's sequences, one started on it never runs.
            Log.Warning($"{owner}: sequence {name} not started: the object is inactive or destroyed");
            return;
        }
        StartedCount++;
        var seq = new Sequence(owner, name, body);
        if (Advance(seq))
        {
            sequences.Add(seq);
            Link(seq);
        }
    }

    internal void Stop(Script owner, string name)
    {
        for (var e = owner.timers; e is not null;)
        {
            var next = e.NextOfOwner;
            if (e is Sequence s && s.Name == name)
            {
                Kill(s);
            }
            e = next;
        }
        CompactIfIdle();
    }

    internal void StopAll(Script owner)
    {
        for (var e = owner.timers; e is not null;)
        {
            var next = e.NextOfOwner;
            if (e is Sequence s)
            {
                Kill(s);
            }
            e = next;
        }
        CompactIfIdle();
    }

    internal void Schedule(Script owner, Action call, float seconds)
    {
        if (owner.IsDestroyed || !owner.Object.ActiveInHierarchy)
        {
            Log.Warning($"{owner}: delayed call {call.Method.Name} not scheduled: the object is inactive or destroyed");
            return;
        }
        StartedCount++;
        float s = float.IsFinite(seconds) && seconds > 0 ? seconds : 0f;
        var d = new Delayed(owner, call, time.NowPrecise + s, time.Frame);
        delayed.Add(d);
        Link(d);
    }

    internal void CancelSchedule(Script owner, Action call)
    {
        for (var e = owner.timers; e is not null;)
        {
            var next = e.NextOfOwner;
            if (e is Delayed d && d.Call == call)
            {
                Kill(d);
            }
            e = next;
        }
        CompactIfIdle();
    }

    internal bool IsScheduled(Script owner, Action call)
    {
        for (var e = owner.timers; e is not null; e = e.NextOfOwner)
        {
            if (e is Delayed d && d.Call == call)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Stops everything owned by scripts on <paramref name="obj"/> (deactivated or destroyed). Each script holds its
    /// own, so this costs what the object runs, not what the whole scene runs.
    /// </summary>
    internal void StopAllOn(SceneObject obj)
    {
        bool any = false;
        foreach (var c in obj.ComponentList)
        {
            if (c is Script { timers: not null } script)
            {
                any = true;
                while (script.timers is { } e)
                {
                    Kill(e);
                }
            }
        }
        if (any)
        {
            CompactIfIdle();
        }
    }

    /// <summary>Runs the sequences and delayed calls that are due, in the order they were started.</summary>
    internal void Tick()
    {
        if (running)
        {
            return;
        }
        running = true;
        try
        {
            double now = time.NowPrecise + Epsilon;
            long frame = time.Frame;
            int n = sequences.Count;
            for (int i = 0; i < n; i++)
            {
                var s = sequences[i];
                if (!s.Alive || frame <= s.LastFrame || now < s.ResumeAt)
                {
                    continue;
                }
                if (!Advance(s))
                {
                    Kill(s);
                }
            }
            n = delayed.Count;
            for (int i = 0; i < n; i++)
            {
                var d = delayed[i];
                if (!d.Alive || frame <= d.Frame || now < d.DueAt)
                {
                    continue;
                }
                Kill(d);
                try
                {
                    d.Call();
                }
                catch (Exception e)
                {
                    Guard.Report(d.Owner, $"delayed call {d.Call.Method.Name}", e);
                }
            }
        }
        finally
        {
            running = false;
            Compact();
        }
    }

    internal void Clear()
    {
        foreach (var s in sequences)
        {
            Kill(s);
        }
        foreach (var d in delayed)
        {
            Kill(d);
        }
        Compact();
    }

    /// <summary>Moves a sequence to its next wait; false when it has ended (or failed).</summary>
    private bool Advance(Sequence s)
    {
        s.LastFrame = time.Frame;
        bool more;
        try
        {
            more = s.Body.MoveNext();
        }
        catch (Exception e)
        {
            Guard.Report(s.Owner, $"sequence {s.Name}", e);
            return false;
        }
        if (!more || !s.Alive)
        {
            return false;
        }
        var w = s.Body.Current;
        s.ResumeAt = w is { SecondsToWait: > 0 } wait ? time.NowPrecise + wait.SecondsToWait : double.MinValue;
        return true;
    }

    private void Kill(Timer e)
    {
        if (!e.Alive)
        {
            return;
        }
        e.Alive = false;
        Unlink(e);
        if (e is Sequence)
        {
            sequenceHoles++;
        }
        else
        {
            delayedHoles++;
        }
    }

    private static void Link(Timer e)
    {
        var owner = e.Owner;
        e.NextOfOwner = owner.timers;
        if (owner.timers is { } head)
        {
            head.PrevOfOwner = e;
        }
        owner.timers = e;
    }

    private static void Unlink(Timer e)
    {
        if (e.PrevOfOwner is { } prev)
        {
            prev.NextOfOwner = e.NextOfOwner;
        }
        else
        {
            e.Owner.timers = e.NextOfOwner;
        }
        if (e.NextOfOwner is { } next)
        {
            next.PrevOfOwner = e.PrevOfOwner;
        }
        e.PrevOfOwner = null;
        e.NextOfOwner = null;
    }

    /// <summary>
    /// Outside a tick the lists are compacted only once they are mostly holes, so stopping the timers of many objects
    /// one after another (a scene unloading) costs each stop a constant, not a pass over every list.
    /// </summary>
    private void CompactIfIdle()
    {
        if (!running && (sequenceHoles > 32 && sequenceHoles * 2 > sequences.Count || delayedHoles > 32 && delayedHoles * 2 > delayed.Count))
        {
            Compact();
        }
    }

    private void Compact()
    {
        if (sequenceHoles > 0)
        {
            sequences.RemoveAll(static s => !s.Alive);
            sequenceHoles = 0;
        }
        if (delayedHoles > 0)
        {
            delayed.RemoveAll(static d => !d.Alive);
            delayedHoles = 0;
        }
    }

    /// <summary>A sequence or delayed call, chained to the others of its script.</summary>
    internal abstract class Timer(Script owner)
    {
        public readonly Script Owner = owner;
        public bool Alive = true;
        public Timer? PrevOfOwner;
        public Timer? NextOfOwner;
    }

    private sealed class Sequence(Script owner, string name, IEnumerator<Wait?> body) : Timer(owner)
    {
        public readonly string Name = name;
        public readonly IEnumerator<Wait?> Body = body;
        public double ResumeAt;
        public long LastFrame;
    }

    private sealed class Delayed(Script owner, Action call, double dueAt, long frame) : Timer(owner)
    {
        public readonly Action Call = call;
        public readonly double DueAt = dueAt;
        public readonly long Frame = frame;
    }
}
