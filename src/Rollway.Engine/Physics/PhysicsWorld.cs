using Rollway.Engine.Hosting;

namespace Rollway.Engine.Physics;

/// <summary>The rigid-body world of a runtime.</summary>
public sealed class PhysicsWorld : IDisposable
{
    private readonly GameRuntime runtime;

    internal PhysicsWorld(GameRuntime runtime, PhysicsSettings settings)
    {
        this.runtime = runtime;
        Settings = settings;
    }

    public PhysicsSettings Settings { get; }

    /// <summary>Fixed steps taken in the current frame.</summary>
    public int FrameSteps { get; internal set; }

    /// <summary>
    /// The pose to draw a transform at, between the last two physics steps (<paramref name="alpha"/> 0 = previous
    /// step, 1 = latest). False for transforms that physics does not move; draw those at their transform.
    /// </summary>
    public bool TryGetRenderPose(Transform transform, float alpha, out System.Numerics.Vector3 position, out System.Numerics.Quaternion rotation)
    {
        _ = transform;
        _ = alpha;
        position = default;
        rotation = System.Numerics.Quaternion.Identity;
        return false;
    }

    internal void Simulate(float dt)
    {
        _ = runtime;
        _ = dt;
    }

    public void Dispose()
    {
    }
}
