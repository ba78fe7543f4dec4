/*
 * Runs the command line inside the test process: CommandLine.Parse turns the arguments into
 * options, and HeadlessRun.Run or ReplayCommand.Run returns the exit code that is checked. One
 * test records a bot run and then verifies that same file, so recording has to succeed first; the
 * other hands over plain text and expects a refusal. HeadlessRun prints to the process-wide
 * Console.Out, which has to be swapped, while ReplayCommand takes its two writers as arguments.
 */
namespace Rollway.Tests;

/// <summary><c>rollway --record FILE</c> and <c>rollway replay FILE --verify</c>, as CI runs them.</summary>
public sealed class ReplayCommandTests
{
    /// <summary>A headless bot run writes its replay; verifying it prints one line on standard output and exits 0.</summary>
    [Theory]
    [InlineData("Level01")]
    [InlineData("KitTestScene")]
    public void A_recorded_bot_run_verifies_from_the_command_line(string scene)
    {
        var dir = Directory.CreateTempSubdirectory("rollway-replay-");
        try
        {
            string file = Path.Combine(dir.FullName, scene + ".replay");
            // The bot must win within these 40 game seconds, since the verify line below is
            // matched on "won at". The data folder lies inside the temporary one, so a single
            // delete removes both.
            var record = CommandLine.Parse(["--headless", "--scene", scene, "--autoplay", "--seconds", "40", "--record", file, "--data-dir", Path.Combine(dir.FullName, "data")]);
            Assert.Null(record.Error);
            var was = Console.Out;
            Console.SetOut(TextWriter.Null);
            try
            {
                Assert.Equal(0, HeadlessRun.Run(record, scene));
            }
            finally
            {
                // Restored even when the assertion fails; otherwise later tests would go on
                // printing to the null writer.
                Console.SetOut(was);
            }
            var verify = CommandLine.Parse(["replay", file, "--verify"]);
            Assert.True(verify.Verify);
            var output = new StringWriter();
            var errors = new StringWriter();
            Assert.Equal(0, ReplayCommand.Run(verify, output, errors));
            Assert.Equal("", errors.ToString());
            var line = Assert.Single(output.ToString().TrimEnd().Split('\n'));
            // In this interpolated string the doubled braces yield the regex count {16}.
            Assert.Matches($@"^rollway replay: {scene}: verified: won at frame \d+ \(\d+\.\d\d s\) in state [0-9a-f]{{16}}, the bot driving; re-simulated in \d+\.\d\d s \(\d+x real time\)$", line);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>A file that is no replay is refused with one line on standard error, exit 1, nothing on standard output.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_file_that_is_no_replay_is_refused_with_one_line(bool verify)
    {
        var dir = Directory.CreateTempSubdirectory("rollway-replay-");
        try
        {
            string file = Path.Combine(dir.FullName, "notes.replay");
            File.WriteAllText(file, "not a replay at all");
            var cl = CommandLine.Parse(verify ? ["replay", file, "--verify"] : ["replay", file]);
            var output = new StringWriter();
            var errors = new StringWriter();
            Assert.Equal(1, ReplayCommand.Run(cl, output, errors));
            Assert.Equal("", output.ToString());
            Assert.Equal($"rollway replay: {file}: refused: not a Rollway replay (it does not start with RWREPLAY)", errors.ToString().TrimEnd());
            // The refused file is still the only one in the folder, so the command wrote nothing
            // beside it.
            Assert.Equal([file], Directory.GetFiles(dir.FullName));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
