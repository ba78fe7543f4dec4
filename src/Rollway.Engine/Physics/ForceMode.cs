namespace Rollway.Engine.Physics;

/// <summary>How <see cref="RigidBody.AddForce(System.Numerics.Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over one physics step: Δv = F·dt / m.</summary>
    Force = 0,

    /// <summary>An acceleration applied over one step, whatever the mass: Δv = a·dt.</summary>
    Acceleration = 3,

    /// <summary>An instant impulse in newton-seconds: Δv = J / m.</summary>
    Impulse = 1,

    /// <summary>An instant change of velocity, whatever the mass: Δv as given.</summary>
    VelocityChange = 2,
}
