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
    private bool sequencesHoles;
    private bool delayedHoles;
    private bool running;

    internal SequenceRunner(GameTime time) => this.time = time;

    /// <summary>Running sequences (all scripts).</summary>
    public int RunningCount
    {
        get
        {
            int n = 0;
            foreach (var s in sequences)
            {
                n += s.Alive ? 1 : 0;
            }
            return n;
        }
    }

    public int PendingCallCount
    {
        get
        {
            int n = 0;
            foreach (var d in delayed)
            {
                n += d.Alive ? 1 : 0;
            }
            return n;
        }
    }

    /// <summary>True while a sequence of that name runs on <paramref name="owner"/>.</summary>
    public bool IsRunning(Script owner, string name)
    {
        foreach (var s in sequences)
        {
            if (s.Alive && s.Owner == owner && s.Name == name)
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
        var seq = new Sequence(owner, name, body);
        if (Advance(seq))
        {
            sequences.Add(seq);
            owner.runningTimers++;
        }
    }

    internal void Stop(Script owner, string name)
    {
        foreach (var s in sequences)
        {
            if (s.Alive && s.Owner == owner && s.Name == name)
            {
                Kill(s);
            }
        }
        CompactIfIdle();
    }

    internal void StopAll(Script owner)
    {
        foreach (var s in sequences)
        {
            if (s.Alive && s.Owner == owner)
            {
                Kill(s);
            }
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
        float s = float.IsFinite(seconds) && seconds > 0 ? seconds : 0f;
        delayed.Add(new Delayed(owner, call, time.NowPrecise + s, time.Frame));
        owner.runningTimers++;
    }

    internal void CancelSchedule(Script owner, Action call)
    {
        foreach (var d in delayed)
        {
            if (d.Alive && d.Owner == owner && d.Call == call)
            {
                Kill(d);
            }
        }
        CompactIfIdle();
    }

    internal bool IsScheduled(Script owner, Action call)
    {
        foreach (var d in delayed)
        {
            if (d.Alive && d.Owner == owner && d.Call == call)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Stops everything owned by scripts on <paramref name="obj"/> (deactivated or destroyed).</summary>
    internal void StopAllOn(SceneObject obj)
    {
        bool any = false;
        foreach (var c in obj.ComponentList)
        {
            if (c is Script { runningTimers: > 0 })
            {
                any = true;
                break;
            }
        }
        if (!any)
        {
            return;
        }
        foreach (var s in sequences)
        {
            if (s.Alive && s.Owner.Object == obj)
            {
                Kill(s);
            }
        }
        foreach (var d in delayed)
        {
            if (d.Alive && d.Owner.Object == obj)
            {
                Kill(d);
            }
        }
        CompactIfIdle();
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

    private void Kill(Sequence s)
    {
        if (!s.Alive)
        {
            return;
        }
        s.Alive = false;
        s.Owner.runningTimers--;
        sequencesHoles = true;
    }

    private void Kill(Delayed d)
    {
        if (!d.Alive)
        {
            return;
        }
        d.Alive = false;
        d.Owner.runningTimers--;
        delayedHoles = true;
    }

    private void CompactIfIdle()
    {
        if (!running)
        {
            Compact();
        }
    }

    private void Compact()
    {
        if (sequencesHoles)
        {
            sequences.RemoveAll(static s => !s.Alive);
            sequencesHoles = false;
        }
        if (delayedHoles)
        {
            delayed.RemoveAll(static d => !d.Alive);
            delayedHoles = false;
        }
    }

    private sealed class Sequence(Script owner, string name, IEnumerator<Wait?> body)
    {
        public readonly Script Owner = owner;
        public readonly string Name = name;
        public readonly IEnumerator<Wait?> Body = body;
        public double ResumeAt;
        public long LastFrame;
        public bool Alive = true;
    }

    private sealed class Delayed(Script owner, Action call, double dueAt, long frame)
    {
        public readonly Script Owner = owner;
        public readonly Action Call = call;
        public readonly double DueAt = dueAt;
        public readonly long Frame = frame;
        public bool Alive = true;
    }
}
