using Rollway.Robustness.Settings;

namespace Rollway.Robustness;

/// <summary>
/// The child side of the settings kill drill: <c>Rollway.Robustness settings-writer DIR</c> writes settings in a loop
/// until it is killed. Nothing else runs this program; the drills themselves are called as a library.
/// </summary>
internal static class Program
{
    public static int Main(string[] args)
    {
        if (args is ["settings-writer", var dir])
        {
            return SettingsWriterChild.Run(dir, Console.Out);
        }
        Console.Error.WriteLine("usage: Rollway.Robustness settings-writer DIR   (the child of the settings kill drill)");
        return 2;
    }
}
