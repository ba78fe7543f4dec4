/*
 * Runs the soak, the settings kill drill and the loader fuzz run one after another, and adds a row
 * to BenchTable for each. The soak and the kill drill get their own subfolders of a temporary
 * folder, which is removed at the end. Fixed seeds are passed to all three.
 */
using System.Globalization;
using Rollway.Robustness.Loader;
using Rollway.Robustness.Settings;
using Rollway.Soak;

namespace Rollway.Bench.Robustness;

/// <summary>The robustness bars: a 10-minute soak, the settings kill drill (100 kills) and the loader fuzz run (3,000 copies).</summary>
internal static class RobustnessBenchmark
{
    public static int Run(TextWriter output)
    {
        var inv = CultureInfo.InvariantCulture;
        // Eight hex digits of a new GUID keep runs at the same time in separate folders.
        string work = Path.Combine(Path.GetTempPath(), "rollway-bench-robustness-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var soak = SoakRunner.Run(10f, seed: 1, dataDirectory: Path.Combine(work, "soak"));
            output.WriteLine(soak.Format());
            // Speed is game seconds over wall seconds: 10 game minutes in 20 s reads as 30x.
            // Memory is divided by 1,048,576 to give MB.
            BenchTable.Add(new BenchRow("soak, 10 game minutes (seed 1)",
                string.Create(inv, $"{soak.ScenesLoaded} scenes, {soak.LevelsWon} won, {soak.LevelsFailed} failed, {soak.Exceptions} exceptions, {soak.ErrorLines} error lines, {soak.GameMinutes * 60 / soak.WallSeconds:F0}x real time"),
                "—", "—", string.Create(inv, $"{soak.MemoryAfterWarmUp / 1048576.0:F1} → {soak.MemoryEnd / 1048576.0:F1} MB"), "no exception, no error line, flat memory", soak.Passed));
            var kill = SettingsKill.Run(Path.Combine(work, "kill"), kills: 100, seed: 9);
            output.WriteLine("settings kill: " + kill);
            BenchTable.Add(new BenchRow("settings killed mid-write", string.Create(inv, $"{kill.Kills} kills, {kill.MidWriteKills} mid-save, {kill.Breaches.Count} breaches"), "—", "—", "—", "always readable, old or new", kill.Passed));
            var fuzz = LoaderFuzz.Run(3000, seed: 2024);
            output.WriteLine("loader fuzz: " + fuzz);
            BenchTable.Add(new BenchRow("scene loader fed mutated files",
                string.Create(inv, $"{fuzz.Mutants} copies in {fuzz.Wall.TotalSeconds:F1} s: {fuzz.Refused} refused, {fuzz.Loaded} loaded, slowest {fuzz.SlowestMs:F0} ms"),
                "—", "—", "—", "clear error or load; no crash, no hang", fuzz.Passed));
            // All three have run by now, so a failed soak does not hide the other results.
            return soak.Passed && kill.Passed && fuzz.Passed ? 0 : 1;
        }
        finally
        {
            // A clean-up that fails with an IOException, a missing folder included, must not
            // replace the benchmark's result.
            try
            {
                Directory.Delete(work, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
