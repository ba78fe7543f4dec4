using Rollway.Robustness.Settings;
using Xunit.Abstractions;

namespace Rollway.Robustness.Tests.Settings;

[Trait("Speed", "Slow")]
public sealed class SettingsKillTests(ITestOutputHelper output) : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// A save interrupted by SIGKILL must never leave a damaged or missing file, nor roll a value back past the last
    /// completed write: after each of 100 kills the file reads the old or the new value and the untouched key stays.
    /// </summary>
    [Fact]
    public void Settings_killed_mid_write_100_times_always_read_the_old_or_the_new_value()
    {
        var report = SettingsKill.Run(dir.Path, kills: 100, seed: 9);
        output.WriteLine(report.ToString());
        Assert.True(report.Breaches.Count == 0, string.Join(Environment.NewLine, report.Breaches));
        Assert.Equal(100, report.Kills);
        // The drill only proves something when kills land inside saves.
        Assert.True(report.MidWriteKills + report.NewValueKills >= 10, report.ToString());
        Assert.True(report.WritesAcknowledged >= 50, report.ToString());
    }
}
