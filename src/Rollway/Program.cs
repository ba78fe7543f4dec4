using Rollway;
using Rollway.Engine.Scenes;
using Rollway.Game;

var cl = CommandLine.Parse(args);
if (cl.Help)
{
#pragma warning disable RS0030 // Asked-for help is the command's answer on standard output.
    Console.WriteLine(CommandLine.Usage);
#pragma warning restore RS0030
    return 0;
}
if (cl.Error is not null)
{
    Console.Error.WriteLine($"rollway: {cl.Error}");
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}
// The engine names no assembly above it: the game's scripts are handed down before any runtime starts.
GameScripts.Register();
try
{
    if (cl.Command == "play" && cl.Scene is null && cl.Kit && KitStart.Missing() is { } missing)
    {
        Console.Error.WriteLine($"rollway: {missing}");
        return 1;
    }
    string start = cl.Scene ?? (cl.Kit ? KitStart.Scene : "0");
    return cl.Command switch
    {
        "analytics" => AnalyticsCommand.Run(cl),
        "soak" => Rollway.Soak.SoakCommand.Run(cl),
        "determinism" => DeterminismRun.Run(cl, Console.Out),
        _ when cl.Headless => HeadlessRun.Run(cl, start),
        _ => DesktopLauncher.Run(cl, start),
    };
}
catch (ContentNotFoundException e)
{
    Console.Error.WriteLine($"rollway: {e.Message}");
    return 1;
}
