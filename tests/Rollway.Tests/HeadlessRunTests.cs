namespace Rollway.Tests;

public sealed class HeadlessRunTests
{
    /// <summary>
    /// The summary line keeps its form: scene, frames, game and wall seconds, then the first outcome of the active
    /// scene's mode with its game time; a mode with lives adds the lives left before the outcome; last comes the state
    /// hash of every body.
    /// </summary>
    [Theory]
    [InlineData("Sandbox", false, 2, @"rollway headless: scene Sandbox, 120 frames, 2\.00 game s, \d+\.\d\d wall s, state [0-9a-f]{16}")]
    [InlineData("Level01", true, 40, @"rollway headless: scene Level01, 2400 frames, 40\.00 game s, \d+\.\d\d wall s, won at \d+\.\d s, state [0-9a-f]{16}")]
    [InlineData("Level03", false, 70, @"rollway headless: scene Level03, 4200 frames, 70\.00 game s, \d+\.\d\d wall s, failed at 67\.0 s, state [0-9a-f]{16}")]
    [InlineData("KitLevel1", true, 70, @"rollway headless: scene KitLevel1, 4200 frames, 70\.00 game s, \d+\.\d\d wall s, lives 5, won at \d+\.\d s, state [0-9a-f]{16}")]
    [InlineData("KitLevel1", false, 30, @"rollway headless: scene KitLevel1, 1800 frames, 30\.00 game s, \d+\.\d\d wall s, lives 5, state [0-9a-f]{16}")]
    [InlineData("PlatformShowcase", false, 2, @"rollway headless: scene PlatformShowcase, 120 frames, 2\.00 game s, \d+\.\d\d wall s, lives 1, state [0-9a-f]{16}")]
    [InlineData("PlatformShowcase", false, 5, @"rollway headless: scene PlatformShowcase, 300 frames, 5\.00 game s, \d+\.\d\d wall s, lives 0, failed at 3\.0 s, state [0-9a-f]{16}")]
    public void The_summary_line_reads_the_active_mode(string scene, bool autoplay, int seconds, string line)
    {
        var dir = Directory.CreateTempSubdirectory("rollway-cli-");
        string[] args = ["--headless", "--scene", scene, "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", dir.FullName];
        var cl = CommandLine.Parse(autoplay ? [.. args, "--autoplay"] : args);
        var output = new StringWriter();
        var was = Console.Out;
        Console.SetOut(output);
        int code;
        try
        {
            code = HeadlessRun.Run(cl, cl.Scene!);
        }
        finally
        {
            Console.SetOut(was);
            dir.Delete(recursive: true);
        }
        Assert.Equal(0, code);
        // The log's own lines come first; the summary is the last line.
        Assert.Matches($"^{line}$", output.ToString().TrimEnd().Split('\n')[^1].TrimEnd('\r'));
    }
}
