using Rollway;
using Rollway.Desktop;
using Rollway.Engine.Hosting;

// Desktop sits in the global namespace on purpose: a type named Rollway.Desktop would hide the Rollway.Desktop
// project's namespace from this assembly, and the program calls this class as plain Desktop.
#pragma warning disable CA1050

/// <summary>Starts the windowed game.</summary>
internal static class Desktop
{
    public static int Run(CommandLine cl, string startScene) => DesktopHost.Run(new DesktopOptions
    {
        Width = cl.Width,
        Height = cl.Height,
        Fullscreen = cl.Fullscreen,
        VSync = cl.VSync,
        StartScene = startScene,
        DataDirectory = cl.DataDir,
        Seed = cl.Seed ?? 1,
        Platform = cl.Android ? RuntimePlatform.Android : RuntimePlatform.Desktop,
        ScreenshotPath = cl.Screenshot,
        ScreenshotFrame = cl.AtFrame,
    });
}
