using System.Globalization;
using Rollway.Engine.Storage;

namespace Rollway.Robustness.Settings;

/// <summary>
/// The process the kill drill kills: opens the real <see cref="StoredSettings"/> on a folder and raises a counter by
/// one per write, printing each value after its write has returned, until it is killed.
/// </summary>
public static class SettingsWriterChild
{
    public const string CounterKey = "KillDrillCounter";
    public const string SteadyKey = "UnlockedLevels";
    public const int SteadyValue = 7;
    public const string ReadyLine = "ready";

    public static int Run(string directory, TextWriter output)
    {
        var settings = new StoredSettings(directory);
        if (settings.GetInt(SteadyKey) != SteadyValue)
        {
            output.WriteLine($"lost {SteadyKey}: {settings.GetInt(SteadyKey)}");
            output.Flush();
            return 3;
        }
        int value = settings.GetInt(CounterKey);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{ReadyLine} {value}"));
        output.Flush();
        while (true)
        {
            settings.SetInt(CounterKey, ++value);
            output.WriteLine(value.ToString(CultureInfo.InvariantCulture));
            output.Flush();
        }
    }
}
