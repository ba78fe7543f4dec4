using System.Numerics;
using Rollway.Game.Kit.Objects;

namespace Rollway.Game.Tests.Kit.Objects;

/// <summary>What the hazards cost the garbage collector once warm.</summary>
public sealed class HazardAllocationTests
{
    /// <summary>
    /// A cannon firing twice a second beside a fire and an auto-tiled floor: once its copies are pooled, a frame
    /// allocates nothing unless a shot's sequence starts in it, and a shot costs only that sequence (its iterator and
    /// its record), not its projectile or its smoke.
    /// </summary>
    [Fact]
    public void Once_warm_only_a_shots_sequence_allocates()
    {
        using var y = new ObjectYard();
        var cannon = y.Add("kit/cannon", ObjectYard.Centre + new Vector3(-5, 0, -12)).GetComponentInChildren<DaxCannon>()!;
        cannon.fireDelay = 0.2f;
        cannon.fireInterval = 0.5f;
        cannon.force = 20f;
        y.Add("kit/fire", ObjectYard.Centre + new Vector3(4, 0, 0));
        y.Add("kit/tile-floor", ObjectYard.Centre + new Vector3(4, -0.2f, 6));
        y.Unlock();
        // Warm: the pools fill (a smoke lives 5 s, so ten are about at once), and the sound record grows past 32
        // entries; it doubles again at 64, so the window stays below that.
        Assert.True(y.Game.RunUntil(() => y.SoundCount("cannon") >= 30, 20f));
        long quiet = 0, shotBytes = 0, worstShot = 0;
        int shots = 0;
        while (y.Game.Sounds.Count < 60)
        {
            int before = y.SoundCount("cannon");
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            y.Game.RunFrame();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
            if (y.SoundCount("cannon") > before)
            {
                shots++;
                shotBytes += bytes;
                worstShot = Math.Max(worstShot, bytes);
            }
            else
            {
                quiet += bytes;
            }
        }
        Assert.True(shots >= 20, $"{shots} shots");
        Assert.Equal(0, quiet);
        Assert.InRange(worstShot, 1, 256);
    }
}
