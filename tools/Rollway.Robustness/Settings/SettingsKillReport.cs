using System.Globalization;

namespace Rollway.Robustness.Settings;

/// <summary>What a settings kill drill saw: how many kills, how many landed in the middle of a save, and every breach.</summary>
public sealed record SettingsKillReport(int Kills, int MidWriteKills, long WritesAcknowledged, int NewValueKills, TimeSpan Wall, int Seed, IReadOnlyList<string> Breaches)
{
    public bool Passed => Breaches.Count == 0 && Kills > 0;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Kills} kills (seed {Seed}): {Breaches.Count} breaches; {MidWriteKills} landed mid-save (a temporary file left behind), {NewValueKills} found the value being written, the rest the last one acknowledged; {WritesAcknowledged} writes acknowledged in {Wall.TotalSeconds:F1} s");
}
