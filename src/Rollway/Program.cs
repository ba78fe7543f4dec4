/*
 * Parses the arguments, registers the game's scripts and hands over to one command, whose result
 * becomes the exit code. Help ends with 0 and a bad command line with 2, both before registration;
 * a refused start scene or missing content gives 1.
 */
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
    string start = StartScene.For(cl);
    if (cl.Command == "play" && StartScene.Refusal(start, cl.Kit) is { } refused)
    {
        Console.Error.WriteLine($"rollway: {refused}");
        return 1;
    }
    // Arms are tried in order, so a named command wins over the headless flag: "soak" with
    // Headless set still runs the soak.
    return cl.Command switch
    {
        "analytics" => AnalyticsCommand.Run(cl),
        "soak" => Rollway.Soak.SoakCommand.Run(cl),
        "determinism" => DeterminismRun.Run(cl, Console.Out),
        "replay" => ReplayCommand.Run(cl, Console.Out, Console.Error),
        _ when cl.Headless => HeadlessRun.Run(cl, start),
        _ => DesktopLauncher.Run(cl, start),
    };
}
catch (ContentNotFoundException e)
{
    Console.Error.WriteLine($"rollway: {e.Message}");
    return 1;
}
