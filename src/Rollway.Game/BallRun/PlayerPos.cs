using Rollway.Engine;

namespace Rollway.Game.BallRun;

/// <summary>On the ball: before the first frame, moves it to the recorded checkpoint if there is one.</summary>
public sealed class PlayerPos : Script
{
    public MyCheckPointsManager? myCheckPointManager;

    protected override void OnCreate() => myCheckPointManager = MyCheckPointsManager.Find(FindWithTag, this);

    protected override void OnStart()
    {
        var store = myCheckPointManager;
        if (store is null || Mathx.Approximately(store.playerLastPosition, System.Numerics.Vector3.Zero))
        {
            return;
        }
        Transform.Position = store.playerLastPosition;
        Transform.EulerAngles = store.playerLastRotation;
    }
}
