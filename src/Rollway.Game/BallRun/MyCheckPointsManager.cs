using System.Numerics;
using Rollway.Engine;

namespace Rollway.Game.BallRun;

/// <summary>
/// The checkpoint store: one for the whole program run, kept across scene loads. It remembers where the ball
/// passed the last checkpoint and how many retries were used. In memory only.
/// </summary>
public sealed class MyCheckPointsManager : Script
{
    public static MyCheckPointsManager? instance;

    /// <summary>The ball's position at the last checkpoint; zero means none.</summary>
    public Vector3 playerLastPosition;

    /// <summary>The ball's rotation at the last checkpoint, as Euler angles in degrees.</summary>
    public Vector3 playerLastRotation;

    /// <summary>Retries used since the last fresh start, 0 to 3.</summary>
    public int retryCheckCount;

    protected override void OnCreate()
    {
        if (instance.IsAlive())
        {
            // A later scene brought a second store: the first one stays.
            Destroy(Object);
            return;
        }
        instance = this;
        KeepAcrossScenes(Object);
    }

    /// <summary>The store on the object tagged "Checkpoint", as every user finds it at creation.</summary>
    internal static MyCheckPointsManager? Find(Func<string, SceneObject?> findWithTag, object user)
    {
        var store = findWithTag("Checkpoint")?.GetComponent<MyCheckPointsManager>();
        if (store is null)
        {
            Log.Error($"{user}: no checkpoint store (an object tagged \"Checkpoint\" with MyCheckPointsManager) in the scene");
        }
        return store;
    }
}
