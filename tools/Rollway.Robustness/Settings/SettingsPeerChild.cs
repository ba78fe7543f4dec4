using System.Globalization;
using Rollway.Engine.Storage;

namespace Rollway.Robustness.Settings;

/// <summary>
/// Another game on the same data folder, as far as the folder can tell: holds the folder's lock and the real
/// <see cref="StoredSettings"/>, and answers one line per command read from standard input: <c>set KEY VALUE</c>,
/// <c>get KEY</c>, <c>refresh</c> (what a game does between frames), <c>quit</c>. Its first line says whether it
/// found the folder held.
/// </summary>
public static class SettingsPeerChild
{
    public const string ReadyLine = "ready";

    public static int Run(string directory, TextReader input, TextWriter output)
    {
        using var folder = DataFolderLock.Acquire(directory);
        var settings = new StoredSettings(directory);
        output.WriteLine($"{ReadyLine} shared={folder.Shared}");
        output.Flush();
        while (input.ReadLine() is { } line)
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            switch (parts)
            {
                case ["set", var key, var value] when int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v):
                    settings.SetInt(key, v);
                    output.WriteLine("ok");
                    break;
                case ["get", var key]:
                    output.WriteLine(settings.GetInt(key).ToString(CultureInfo.InvariantCulture));
                    break;
                case ["refresh"]:
                    settings.Refresh();
                    output.WriteLine("ok");
                    break;
                case ["quit"]:
                    return 0;
                default:
                    output.WriteLine($"unknown command \"{line}\"");
                    break;
            }
            output.Flush();
        }
        return 0;
    }
}
