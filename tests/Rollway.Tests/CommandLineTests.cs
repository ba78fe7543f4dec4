/*
 * Checks the command line in two stages: CommandLine.Parse turns arguments into options or one
 * error text, and HeadlessRun.Run plays the parsed command and returns an exit code. The run tests
 * swap Console.Out or Console.Error for a StringWriter; these belong to the whole process, so the
 * old writer is put back in a finally block. Tests in this assembly do not run in parallel, so no
 * other test prints into the captured text.
 */
namespace Rollway.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void Options_are_read()
    {
        var c = CommandLine.Parse(["--scene", "Level03", "--size", "1920x1080", "--platform", "android", "--seed", "7", "--data-dir", "/tmp/x", "--fullscreen", "--no-vsync"]);
        Assert.Null(c.Error);
        Assert.Equal("Level03", c.Scene);
        Assert.Equal((1920, 1080), (c.Width, c.Height));
        Assert.True(c.Android);
        Assert.Equal(7, c.Seed);
        Assert.Equal("/tmp/x", c.DataDir);
        Assert.True(c.Fullscreen);
        Assert.False(c.VSync);
    }

    /// <summary>
    /// The whole text must match, so rewording a message breaks its row. Some rows differ only in
    /// context: --minutes 3 is unknown unless the soak command comes first. Others have the right
    /// form but a bad value: 10x10 is refused although it looks like WIDTHxHEIGHT, and NaN although
    /// it can be parsed as a number. In the row with replay and --verify, the option must not be
    /// taken for the FILE.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option \"--bogus\"")]
    [InlineData(new[] { "--size", "big" }, "--size takes WIDTHxHEIGHT such as 1280x720, not \"big\"")]
    [InlineData(new[] { "--size", "10x10" }, "--size takes WIDTHxHEIGHT such as 1280x720, not \"10x10\"")]
    [InlineData(new[] { "--platform", "ios" }, "--platform takes android or desktop, not \"ios\"")]
    [InlineData(new[] { "--seed" }, "--seed needs a value")]
    [InlineData(new[] { "--seed", "x" }, "--seed takes a whole number, not \"x\"")]
    [InlineData(new[] { "--seconds", "5" }, "--seconds goes with --headless")]
    [InlineData(new[] { "--headless", "--seconds", "NaN" }, "--seconds takes a number from 0 to 1000000, not \"NaN\"")]
    [InlineData(new[] { "--headless", "--screenshot", "a.png" }, "--screenshot needs a window; leave out --headless")]
    [InlineData(new[] { "soak" }, "soak needs --minutes M")]
    [InlineData(new[] { "--minutes", "3" }, "unknown option \"--minutes\"")]
    [InlineData(new[] { "--scenes", "Level01" }, "unknown option \"--scenes\"")]
    [InlineData(new[] { "determinism", "--scenes", "Level01,,Level02" }, "--scenes takes scene names separated by commas, not \"Level01,,Level02\"")]
    [InlineData(new[] { "determinism", "--scene", "Level01" }, "determinism plays each of --scenes A,B,... in a fresh data folder; leave out --scene and --data-dir")]
    [InlineData(new[] { "determinism", "--seconds", "-1" }, "--seconds takes a number from 0 to 1000000, not \"-1\"")]
    [InlineData(new[] { "replay" }, "replay needs the replay FILE to play")]
    [InlineData(new[] { "replay", "--verify" }, "replay needs the replay FILE to play")]
    [InlineData(new[] { "replay", "a.replay", "--scene", "Level01" }, "replay plays the scene, seed and platform it recorded; leave out --scene, --kit, --seed, --platform, --autoplay, --headless and --screenshot")]
    [InlineData(new[] { "--verify" }, "unknown option \"--verify\"")]
    [InlineData(new[] { "--record" }, "--record needs a value")]
    public void Bad_options_give_a_clear_error(string[] args, string error)
    {
        Assert.Equal(error, CommandLine.Parse(args).Error);
    }

    [Fact]
    public void Headless_run_prints_one_summary_line_and_exits_0()
    {
        var dir = Directory.CreateTempSubdirectory("rollway-cli-");
        var cl = CommandLine.Parse(["--headless", "--scene", "Sandbox", "--seconds", "2", "--data-dir", dir.FullName]);
        var output = new StringWriter();
        var was = Console.Out;
        Console.SetOut(output);
        // The code is kept and asserted only after the finally block, so a failed assertion leaves
        // neither a redirected console nor a folder behind.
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
        // 2 game seconds give 120 frames, so a headless run steps 60 frames per game second. Wall
        // time depends on the machine, so the pattern takes any digits there.
        Assert.Matches(@"rollway headless: scene Sandbox, 120 frames, 2\.00 game s, \d+\.\d\d wall s", output.ToString());
    }

    [Fact]
    public void Headless_run_of_an_unknown_scene_fails_with_one_line()
    {
        var dir = Directory.CreateTempSubdirectory("rollway-cli-");
        var cl = CommandLine.Parse(["--headless", "--scene", "Nowhere", "--data-dir", dir.FullName]);
        var err = new StringWriter();
        var was = Console.Error;
        Console.SetError(err);
        int code;
        try
        {
            code = HeadlessRun.Run(cl, cl.Scene!);
        }
        finally
        {
            Console.SetError(was);
            dir.Delete(recursive: true);
        }
        // The scene name is refused when the scene loads, so the failure shows as exit code 1 and
        // a line on standard error, not as a parse error.
        Assert.Equal(1, code);
        Assert.Contains("rollway: scene Nowhere did not load: scene load refused: Nowhere is not in content/build.json", err.ToString(), StringComparison.Ordinal);
    }
}
