using System.Globalization;
using Rollway.Robustness.Loader;
using Xunit.Abstractions;

namespace Rollway.Robustness.Tests.Loader;

public sealed class LoaderFuzzTests(ITestOutputHelper output)
{
    /// <summary>How many damaged copies CI feeds the loader; ROLLWAY_FUZZ_MUTANTS and ROLLWAY_FUZZ_SEED change the run.</summary>
    private const int DefaultMutants = 3000;

    /// <summary>
    /// The loader must survive whatever a damaged content file holds: every mutated copy of the real scenes and prefabs
    /// loads and runs, or is refused with one clear line naming the file, the place and the problem, in bounded time.
    /// </summary>
    [Fact]
    [Trait("Speed", "Slow")]
    public void Mutated_scene_and_prefab_files_load_or_fail_with_a_clear_error()
    {
        int mutants = Number("ROLLWAY_FUZZ_MUTANTS", DefaultMutants);
        int seed = Number("ROLLWAY_FUZZ_SEED", 20_24);
        string failures = Path.Combine(Path.GetTempPath(), $"rollway-fuzz-failures-{seed}");
        var report = LoaderFuzz.Run(mutants, seed, failures);
        output.WriteLine(report.ToString());
        foreach (var s in report.SampleErrors)
        {
            output.WriteLine("  e.g. " + s);
        }
        Assert.True(report.Breaches.Count == 0,
            $"{report.Breaches.Count} breaches (copies saved in {failures}; ROLLWAY_FUZZ_SEED={seed} replays the run):{Environment.NewLine}"
            + string.Join(Environment.NewLine, report.Breaches.Take(20)));
        Assert.Equal(mutants, report.Loaded + report.Refused);
        // A fuzzer whose copies all fail at the first character proves little: some must get deep into the files.
        Assert.True(report.Loaded >= mutants / 20, report.ToString());
    }

    public static TheoryData<string, string, bool> Paths => new()
    {
        { """{ "objects": [ { "components": [ { "type": "X" } ] } ] }""", "objects[0].components[0].type", true },
        { """{ "objects": [ { "components": [ {} ] } ] }""", "objects[0].components[0].type", true },
        { """{ "objects": [ { "override": { "WoodMove.rockAngle": 3 } } ] }""", "objects[0].override.WoodMove.rockAngle", true },
        { """{ "objects": [ {} ] }""", "objects[1]", false },
        { """{ "objects": [ {} ] }""", "objects[0].components[0].type", false },
        { """{ "root": 1 }""", "root", true },
        { """{ "[root": 1 }""", "[root", true },
        { """{ "objects": [ { "[x": 1 } ] }""", "objects[0].[x", true },
        { """{ "objects": { "a": 1 } }""", "objects[0]", false },
    };

    /// <summary>The fuzzer's own check of error places must accept the loader's paths and catch wrong ones.</summary>
    [Theory]
    [MemberData(nameof(Paths))]
    public void Error_places_are_checked_against_the_file(string json, string path, bool exists)
    {
        Assert.Equal(exists, LoaderFuzz.PathExists(json, path));
    }

    private static int Number(string variable, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(variable), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : fallback;
}
