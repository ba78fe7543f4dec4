using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Platform.Tweening;

namespace Rollway.Game.BallRun;

/// <summary>The camera-turning hint: shown for 2 s the first time a scene with it starts, once per installation.</summary>
public sealed class InfoRotateCamera : Script
{
    /// <summary>The hint panel.</summary>
    public SceneObject? BGInfo;

    /// <summary>The element that slides to x = 40 and back while the hint shows.</summary>
    public RectTransform? hintElement;

    protected override void OnStart()
    {
        if (Settings.GetInt("FirstLevelCameraInfo") != 0)
        {
            return;
        }
        BGInfo?.SetActive(true);
        if (hintElement is not null)
        {
            Tweens.MoveAnchoredX(hintElement, 40f, 0.8f).SetDelay(0.1f).SetLoops(-1, LoopType.PingPong);
        }
        Settings.SetInt("FirstLevelCameraInfo", 1);
        Schedule(HideInfoCamera, 2f);
    }

    private void HideInfoCamera() => BGInfo?.SetActive(false);
}
