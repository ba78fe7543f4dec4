using Rollway.Desktop;
using Rollway.Engine.Hosting;
using Rollway.Game.Modes;
using Rollway.Game.Records;

namespace Rollway;

/// <summary>Starts the windowed game from the command line.</summary>
internal static class DesktopLauncher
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
        Configure = rt =>
        {
            // --autoplay: every scene whose mode has a bot for it gets that bot at the wheel.
            if (cl.Autoplay)
            {
                GameModes.AttachBotOnEveryLoad(rt);
            }
            if (cl.Record is not null)
            {
                RunRecords.Of(rt).WriteReplayTo = cl.Record;
            }
            // The records screen's Watch: a replay plays in a process and window of its own.
            rt.Services.Add<IReplayPlayer>(ReplayProcess.ThisProgram());
        },
    });
}
