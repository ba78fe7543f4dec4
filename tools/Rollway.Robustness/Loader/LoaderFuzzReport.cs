using System.Globalization;

namespace Rollway.Robustness.Loader;

/// <summary>What a loader fuzz run saw: how the mutants fared, the slowest one, and every breach.</summary>
public sealed record LoaderFuzzReport(
    int Mutants,
    int Loaded,
    int Refused,
    int LoadedWithScriptErrors,
    double SlowestMs,
    string SlowestMutant,
    TimeSpan Wall,
    int Seed,
    IReadOnlyList<string> Breaches,
    IReadOnlyList<string> SampleErrors)
{
    public bool Passed => Breaches.Count == 0 && Mutants > 0;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Mutants} mutants (seed {Seed}) in {Wall.TotalSeconds:F1} s: {Refused} refused with a clear error, {Loaded} loaded and ran 3 frames ({LoadedWithScriptErrors} of them with script error lines); slowest {SlowestMs:F1} ms ({SlowestMutant}); {Breaches.Count} breaches");
}
