using System.Collections.Concurrent;
using Rollway.Engine;
using Rollway.Engine.Hosting;

namespace Rollway.Platform;

/// <summary>
/// Work handed to the main thread from anywhere (an ad network's callback thread, a dialog requested off the
/// main thread). Drained once per frame right after input is polled; posting never blocks and never allocates
/// beyond the queued delegate itself.
/// </summary>
public sealed class MainThreadQueue : IFrameSystem
{
    private readonly ConcurrentQueue<Action> queue = new();

    internal MainThreadQueue(int mainThreadId) => MainThreadId = mainThreadId;

    /// <summary>The managed id of the thread that runs the frames.</summary>
    public int MainThreadId { get; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    /// <summary>Work waiting for the next drain.</summary>
    public int Pending => queue.Count;

    /// <summary>Items that were posted from a thread other than the main one.</summary>
    public long PostedFromOtherThreads => Interlocked.Read(ref postedFromOtherThreads);

    private long postedFromOtherThreads;

    /// <summary>Queues <paramref name="work"/> for the main thread; safe from any thread.</summary>
    public void Post(Action work)
    {
        if (!IsMainThread)
        {
            Interlocked.Increment(ref postedFromOtherThreads);
        }
        queue.Enqueue(work);
    }

    /// <summary>Runs every queued item; items queued while draining wait for the next frame, so a loop of posts cannot hang a frame.</summary>
    public void Tick(GameRuntime runtime) => Drain();

    internal void Drain()
    {
        int n = queue.Count;
        for (int i = 0; i < n && queue.TryDequeue(out var work); i++)
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                Log.Error($"platform callback {work.Method.DeclaringType?.Name}.{work.Method.Name} failed: {e.GetType().Name}: {e.Message}{Environment.NewLine}{e.StackTrace}");
            }
        }
    }
}
