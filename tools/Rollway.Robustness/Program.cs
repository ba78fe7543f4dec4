using Rollway.Robustness.Settings;

namespace Rollway.Robustness;

/// <summary>
/// The child processes of the settings drills: <c>Rollway.Robustness settings-writer DIR</c> writes settings in a loop
/// until it is killed; <c>settings-peer DIR</c> plays a second game on the folder, one command per input line.
/// Nothing else runs this program; the drills themselves are called as a library.
/// </summary>
internal static class Program
{
    public static int Main(string[] args)
    {
        if (args is ["settings-writer", var dir])
        {
            return SettingsWriterChild.Run(dir, Console.Out);
        }
        if (args is ["settings-peer", var peerDir])
        {
            return SettingsPeerChild.Run(peerDir, Console.In, Console.Out);
        }
        Console.Error.WriteLine("usage: Rollway.Robustness settings-writer DIR | settings-peer DIR   (children of the settings drills)");
        return 2;
    }
}
