namespace Rollway;

/// <summary><c>rollway analytics</c>: prints the per-level funnel of the recorded analytics events.</summary>
internal static class AnalyticsCommand
{
    public static int Run(CommandLine cl)
    {
        _ = cl;
        Console.Error.WriteLine("rollway: analytics reporting is not built yet");
        return 1;
    }
}
