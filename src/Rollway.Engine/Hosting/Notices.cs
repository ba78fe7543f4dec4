namespace Rollway.Engine.Hosting;

/// <summary>
/// Short messages for the player from layers that have no interface of their own (the host's screenshots, a data
/// folder another game shares); the platform shows each one as a toast. Post from any thread.
/// </summary>
public sealed class Notices
{
    private const int MaxKept = 100;

    private readonly Lock gate = new();
    private readonly Queue<(string Text, bool Brief)> pending = new();
    private readonly List<string> posted = [];
    private volatile int waiting;

    /// <summary>Every notice posted so far, oldest first (the last hundred).</summary>
    public IReadOnlyList<string> Posted
    {
        get
        {
            lock (gate)
            {
                return [.. posted];
            }
        }
    }

    /// <summary>Queues a notice; <paramref name="brief"/> ones stay up about two seconds, others a little longer.</summary>
    public void Post(string text, bool brief = true)
    {
        lock (gate)
        {
            pending.Enqueue((text, brief));
            posted.Add(text);
            if (posted.Count > MaxKept)
            {
                posted.RemoveAt(0);
            }
            waiting = pending.Count;
        }
    }

    /// <summary>The oldest notice nobody has shown yet. Costs no lock while there is none.</summary>
    public bool TryTake(out string text, out bool brief)
    {
        text = "";
        brief = true;
        if (waiting == 0)
        {
            return false;
        }
        lock (gate)
        {
            if (!pending.TryDequeue(out var next))
            {
                return false;
            }
            waiting = pending.Count;
            (text, brief) = next;
            return true;
        }
    }
}
