using System.Numerics;
using Rollway.Engine;

namespace Rollway.Bench.Engine;

/// <summary>A script that uses every per-frame hook and keeps a sequence running, as level objects do.</summary>
internal sealed class BusyScript : Script
{
    public float speed = 30f;
    private float phase;
    private int ticks;

    protected override void OnStart() => StartSequence("Pulse", Pulse());

    protected override void OnPhysicsStep() => phase += Time.Delta;

    protected override void OnUpdate() => Transform.Rotate(new Vector3(0, speed * Time.Delta, 0));

    private IEnumerator<Wait?> Pulse()
    {
        while (true)
        {
            ticks++;
            yield return (ticks & 1) == 0 ? null : Wait.Seconds(0.05f);
        }
    }
}
