namespace Rollway.Engine;

/// <summary>
/// Runs a script hook so that an exception in one script becomes an error line and the game goes on.
/// </summary>
internal static class Guard
{
    public static void Run<T>(T script, string hook, Action<T> call) where T : Component
    {
        try
        {
            call(script);
        }
        catch (Exception e)
        {
            Report(script, hook, e);
        }
    }

    public static void Report(object where, string hook, Exception e) =>
        Log.Error($"{where}: {hook} failed: {e.GetType().Name}: {e.Message}{Environment.NewLine}{e.StackTrace}");
}
