using Rollway.Engine.Storage;
using Rollway.Platform.Analytics;

namespace Rollway;

/// <summary><c>rollway analytics [--data-dir DIR]</c>: prints the per-level funnel of the recorded analytics events.</summary>
internal static class AnalyticsCommand
{
    public static int Run(CommandLine cl)
    {
        // Reading must not create the data folder, so resolve it by hand rather than through DataFolder.Resolve.
        string dir = Path.GetFullPath(!string.IsNullOrWhiteSpace(cl.DataDir) ? cl.DataDir
            : Environment.GetEnvironmentVariable(DataFolder.EnvironmentVariable) is { Length: > 0 } env ? env
            : DataFolder.PlatformDefault());
        if (AnalyticsFunnel.FilesIn(dir).Length == 0)
        {
            Console.Error.WriteLine($"rollway analytics: no analytics recorded in {dir} (looked for {AnalyticsService.FileName})");
            return 1;
        }
        FunnelReport report;
        try
        {
            report = AnalyticsFunnel.Read(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"rollway analytics: cannot read the analytics in {dir}: {e.Message}");
            return 1;
        }
        Console.OutputEncoding = System.Text.Encoding.UTF8;
#pragma warning disable RS0030 // The funnel report is the command's answer on standard output.
        Console.WriteLine("Rollway analytics: level funnel");
#pragma warning restore RS0030
        Console.Write(report.Format());
        return 0;
    }
}
