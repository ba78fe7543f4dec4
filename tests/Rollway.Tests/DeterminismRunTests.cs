using System.Diagnostics;

namespace Rollway.Tests;

public sealed class DeterminismRunTests
{
    private const string Scenes = "Level01,Level05,Level07,KitTestScene";

    /// <summary>
    /// Fault: a run that depends on the process it runs in (hashing seeded per process, identity hashes, threads,
    /// the wall clock), the very thing the command is there to catch. Two processes play three ball-run levels with
    /// their bots (levels where the drift showed within seconds) and the kit's test level with its bot;
    /// every second's state hash must match, and the bodies must be moving (a hash that stood still would match
    /// trivially).
    /// </summary>
    [Fact]
    public void Two_processes_play_the_same_runs_bit_for_bit()
    {
        string[] args = ["determinism", "--scenes", Scenes, "--seconds", "30"];
        var first = Start(args);
        var second = Start(args);
        var (a, codeA) = Finish(first);
        var (b, codeB) = Finish(second);
        Assert.Equal(0, codeA);
        Assert.Equal(0, codeB);
        Assert.Equal(a, b);

        var lines = a.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal((4 * 30) + 4 + 1, lines.Length);
        Assert.Matches(@"^rollway determinism: 4 scenes, 7200 frames, seed 1, digest [0-9a-f]{16}$", lines[^1]);
        foreach (var scene in Scenes.Split(','))
        {
            var hashes = lines.Where(l => l.StartsWith(scene + " ", StringComparison.Ordinal) && !l.Contains("end:", StringComparison.Ordinal))
                .Select(l => l.Split(' ')[^1]).ToList();
            Assert.Equal(30, hashes.Count);
            Assert.True(hashes.Distinct().Count() > 15, $"{scene}: the state hardly changed: {string.Join(' ', hashes)}");
        }
    }

    /// <summary>
    /// Fault: state carried from one run to the next inside a process (statics, pooled objects, caches keyed by
    /// run), or a fresh game that does not start from the same place. The command played twice in this process
    /// prints the same thing twice (a level with its bot, the showcase, which has none, with the keys); a scene that
    /// is not in the build fails with one line.
    /// </summary>
    [Fact]
    public void Runs_in_one_process_repeat_and_an_unknown_scene_is_refused()
    {
        var cl = CommandLine.Parse(["determinism", "--scenes", "Level05,Sandbox", "--seconds", "8"]);
        Assert.Null(cl.Error);
        var one = new StringWriter();
        var two = new StringWriter();
        Assert.Equal(0, DeterminismRun.Run(cl, one));
        Assert.Equal(0, DeterminismRun.Run(cl, two));
        Assert.Equal(one.ToString(), two.ToString());
        Assert.Contains("Level05 end: 480 frames", one.ToString(), StringComparison.Ordinal);
        Assert.Matches(@"Sandbox end: 480 frames, \d+ bodies, keys", one.ToString());

        var err = new StringWriter();
        var was = Console.Error;
        Console.SetError(err);
        int code;
        try
        {
            code = DeterminismRun.Run(CommandLine.Parse(["determinism", "--scenes", "Level01,Nowhere"]), new StringWriter());
        }
        finally
        {
            Console.SetError(was);
        }
        Assert.Equal(1, code);
        Assert.Equal("rollway: scene Nowhere did not load: scene load refused: Nowhere is not in content/build.json", err.ToString().Trim());
    }

    private static Process Start(string[] args)
    {
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(typeof(DeterminismRun).Assembly.Location);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        return Process.Start(info) ?? throw new InvalidOperationException("could not start rollway");
    }

    /// <summary>The dotnet host that runs the tests (the SDK sets it), else the one on PATH.</summary>
    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    private static (string Output, int Code) Finish(Process p)
    {
        using (p)
        {
            var stderr = p.StandardError.ReadToEndAsync();
            string output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(120_000))
            {
                p.Kill(entireProcessTree: true);
                throw new TimeoutException("rollway determinism did not finish in two minutes");
            }
            Assert.True(stderr.Result.Length == 0, $"rollway wrote to standard error: {stderr.Result}");
            return (output, p.ExitCode);
        }
    }
}
