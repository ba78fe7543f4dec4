/*
 * Writes a notice to standard error and returns exit code 1, whatever the arguments are.
 */
namespace Rollway;

/// <summary>Starts the windowed game.</summary>
internal static class Desktop
{
    public static int Run(CommandLine cl, string startScene)
    {
        _ = cl;
        _ = startScene;
        Console.Error.WriteLine("rollway: the desktop window is not built yet; use --headless");
        return 1;
    }
}
