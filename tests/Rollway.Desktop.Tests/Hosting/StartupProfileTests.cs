using Rollway.Desktop.Hosting;

namespace Rollway.Desktop.Tests.Hosting;

/// <summary>The start-up profile: recorded into the data folder a start is given, written when the first frame is shown.</summary>
public sealed class StartupProfileTests
{
    [Fact]
    public void The_first_shown_frame_writes_what_the_start_compiled_into_the_data_folder()
    {
        string data = Path.Combine(Path.GetTempPath(), "rollway-profile-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            StartupProfile.Begin(data);
            // Code the start runs for the first time, so the profile has methods to hold.
            _ = System.Text.Json.JsonSerializer.Serialize(new { start = 1, steps = new[] { "window", "scene" } });
            StartupProfile.End();
            var profile = new FileInfo(Path.Combine(data, StartupProfile.FileName));
            Assert.True(profile.Exists, "no start-up profile in the data folder");
            Assert.True(profile.Length > 0);
            // A second end (a later frame) records nothing more and does not throw.
            StartupProfile.End();
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
