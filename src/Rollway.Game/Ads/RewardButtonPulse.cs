using System.Numerics;
using Rollway.Engine;
using Rollway.Platform.Tweening;

namespace Rollway.Game.Ads;

/// <summary>The reward buttons pulse (scale to 0.85 and back, 1 s each way, forever) so they catch the eye.</summary>
internal static class RewardButtonPulse
{
    public static void Start(Transform button) =>
        Tweens.Scale(button, new Vector3(0.85f, 0.85f, 0.85f), 1f).SetLoops(-1, LoopType.PingPong);
}
