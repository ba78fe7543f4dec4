using Rollway.Engine;
using Rollway.Engine.Physics;

namespace Rollway.Game.Kit.Core;

/// <summary>Deadly ground: every collision of the marble with it takes a life (a dead marble ignores it).</summary>
public sealed class ZephGround : Script
{
    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.Object;
        if (other.Name.Contains("DaxPlayer", StringComparison.Ordinal))
        {
            other.GetComponent<ZephPlayer>()?.Kill();
        }
    }
}
