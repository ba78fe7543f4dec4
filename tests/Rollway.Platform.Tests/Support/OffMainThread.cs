namespace Rollway.Platform.Tests.Support;

/// <summary>Runs work on a thread of its own and waits for it, as an SDK's callback thread would call in.</summary>
internal static class OffMainThread
{
    public static int Run(Action work)
    {
        int id = 0;
        Exception? failure = null;
#pragma warning disable RS0030 // A thread of its own is the point: callbacks must be safe from any thread.
        var t = new Thread(() =>
        {
            id = Environment.CurrentManagedThreadId;
            try
            {
                work();
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        t.Start();
        t.Join();
#pragma warning restore RS0030
        if (failure is not null)
        {
            throw new InvalidOperationException("work on the other thread failed", failure);
        }
        return id;
    }
}
