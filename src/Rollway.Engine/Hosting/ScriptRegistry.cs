/*
 * Keeps one list per frame hook and a queue of scripts waiting for their first start. Add files a
 * script under the hooks it has, and the script itself stores its index in each list, so removal
 * needs no search. A pass skips scripts whose started flag is unset, so FlushStarts has to run
 * before a newly queued script gets its first hook call. Passes can nest; a shared depth counter
 * holds compaction back until the outermost one ends.
 */
namespace Rollway.Engine.Hosting;

/// <summary>
/// The scripts that take part in each frame hook, in the order they were enabled (hierarchy order at a
/// scene load). Removal during a pass leaves a hole that is compacted after the pass, so a pass never
/// allocates and never skips or repeats a script.
/// </summary>
internal sealed class ScriptRegistry
{
    internal const int PhysicsSlot = 0;
    internal const int UpdateSlot = 1;
    internal const int LateSlot = 2;

    /// <summary>
    /// Each slot constant is both the position here and the index into a script's slots array, so
    /// the order must match.
    /// </summary>
    private readonly Slotted[] lists = [new(PhysicsSlot), new(UpdateSlot), new(LateSlot)];
    private readonly Queue<Script> starts = new();
    private int passDepth;

    public int Count(int slot) => lists[slot].Live;

    public void Add(Script s)
    {
        var h = s.hooks;
        if (h.PhysicsStep)
        {
            lists[PhysicsSlot].Add(s);
        }
        if (h.Update)
        {
            lists[UpdateSlot].Add(s);
        }
        if (h.LateUpdate)
        {
            lists[LateSlot].Add(s);
        }
    }

    public void Remove(Script s)
    {
        foreach (var l in lists)
        {
            l.Remove(s);
        }
    }

    public void QueueStart(Script s) => starts.Enqueue(s);

    public bool HasPendingStarts => starts.Count > 0;

    public bool InPass => passDepth > 0;

    /// <summary>Runs OnStart of every queued script that is still enabled, including those queued meanwhile.</summary>
    public void FlushStarts()
    {
        while (starts.TryDequeue(out var s))
        {
            // Cleared even when the script is skipped below, so the flag never outlives its queue
            // entry.
            s.startQueued = false;
            if (s.started || !s.live || s.IsDestroyed)
            {
                continue;
            }
            // Set before OnStart runs, so a second queue entry for the same script is skipped.
            s.started = true;
            Guard.Run(s, "OnStart", static x => x.RunStart());
        }
    }

    public void RunPhysicsStep() => Run(PhysicsSlot);

    public void RunUpdate() => Run(UpdateSlot);

    public void RunLateUpdate() => Run(LateSlot);

    private void Run(int slot)
    {
        var list = lists[slot];
        passDepth++;
        try
        {
            // The count is fixed up front: a script added during the pass lands past n and first
            // runs in the next one.
            int n = list.Items.Count;
            for (int i = 0; i < n; i++)
            {
                var s = list.Items[i];
                if (s is null || !s.started || s.IsDestroyed)
                {
                    continue;
                }
                try
                {
                    switch (slot)
                    {
                        case PhysicsSlot: s.RunPhysicsStep(); break;
                        case UpdateSlot: s.RunUpdate(); break;
                        default: s.RunLateUpdate(); break;
                    }
                }
                catch (Exception e)
                {
                    // Caught per script, so one failure does not end the pass for the rest.
                    Guard.Report(s, slot switch { PhysicsSlot => "OnPhysicsStep", UpdateSlot => "OnUpdate", _ => "OnLateUpdate" }, e);
                }
            }
        }
        finally
        {
            passDepth--;
            // Compacting in a nested pass would shift items under the outer loop's index.
            if (passDepth == 0)
            {
                list.Compact();
            }
        }
    }

    public void Clear()
    {
        foreach (var l in lists)
        {
            l.Items.Clear();
            l.Live = 0;
        }
        starts.Clear();
    }

    private sealed class Slotted(int slot)
    {
        public readonly List<Script?> Items = new(256);
        /// <summary>
        /// Items.Count less the holes.
        /// </summary>
        public int Live;
        private bool holes;

        public void Add(Script s)
        {
            // A negative slot means the script is not in this list.
            if (s.slots[slot] >= 0)
            {
                return;
            }
            s.slots[slot] = Items.Count;
            Items.Add(s);
            Live++;
        }

        public void Remove(Script s)
        {
            int i = s.slots[slot];
            if (i < 0)
            {
                return;
            }
            Items[i] = null;
            s.slots[slot] = -1;
            Live--;
            holes = true;
        }

        public void Compact()
        {
            if (!holes)
            {
                return;
            }
            // Moves survivors down in place, keeping their order: [A, null, C, D] becomes [A, C,
            // D], C's slot goes from 2 to 1, and the one leftover entry is cut.
            int w = 0;
            for (int r = 0; r < Items.Count; r++)
            {
                var s = Items[r];
                if (s is null)
                {
                    continue;
                }
                s.slots[slot] = w;
                Items[w++] = s;
            }
            Items.RemoveRange(w, Items.Count - w);
            holes = false;
        }
    }
}
