namespace Rollway.Soak;

/// <summary><c>rollway soak --minutes M [--seed N] [--data-dir DIR] [--replay FILE]</c>: prints the report; exit 1 on a failed run.</summary>
internal static class SoakCommand
{
    public static int Run(CommandLine cl)
    {
        SoakReport report;
        try
        {
            report = SoakRunner.Run(cl.Minutes, cl.Seed ?? 1, cl.DataDir, cl.Replay);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or FormatException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"rollway soak: {e.Message}");
            return 1;
        }
#pragma warning disable RS0030 // The soak report is the command's answer on standard output.
        Console.WriteLine(report.Format());
#pragma warning restore RS0030
        return report.Passed ? 0 : 1;
    }
}
