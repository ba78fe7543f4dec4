using System.Diagnostics;
using System.Globalization;
using System.Runtime;

namespace Rollway.Desktop.Hosting;

/// <summary>
/// With ROLLWAY_TRACE_STARTUP=1, prints how long each start-up step took since the process began, to standard
/// error; otherwise does nothing. For keeping start to first frame short.
/// </summary>
internal static class StartupTrace
{
    private static readonly bool On = Environment.GetEnvironmentVariable("ROLLWAY_TRACE_STARTUP") == "1";
    private static readonly DateTime ProcessStart = On ? Process.GetCurrentProcess().StartTime.ToUniversalTime() : default;

    public static void Mark(string step)
    {
        if (On)
        {
#pragma warning disable RS0030 // start-up timing is about the wall clock, outside the game
            double ms = (DateTime.UtcNow - ProcessStart).TotalMilliseconds;
#pragma warning restore RS0030
            // How much of it the main thread spent compiling code: what a startup profile or ahead-of-time code saves.
            double jit = JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds;
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"startup {ms,7:F1} ms  {step}  [main thread compiling {jit:F0} ms, {JitInfo.GetCompiledMethodCount(currentThread: true)} methods]"));
        }
    }
}
