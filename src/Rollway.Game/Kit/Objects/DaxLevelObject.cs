using System.Numerics;
using Rollway.Engine;

namespace Rollway.Game.Kit.Objects;

/// <summary>
/// The base of every rewindable level object: it remembers its world position, world rotation (as Euler angles)
/// and active flag when the marble passes a checkpoint, and goes back to them when the marble respawns.
/// </summary>
/// <remarks>
/// Before its first frame it registers with <see cref="DaxCheckpointManager"/> and takes its first save, so its
/// state at level start is what a respawn without a checkpoint returns to. An object that is inactive when the
/// level starts does both when it is first activated. Subclasses that override <see cref="OnStart"/> or
/// <see cref="OnDestroy"/> call the base.
/// </remarks>
public class DaxLevelObject : Script
{
    private Vector3 savedPosition;
    private Vector3 savedAngles;
    private bool savedActive;

    /// <summary>Where the object stands in <see cref="DaxCheckpointManager.gameObjects"/>; −1 while it is not registered.</summary>
    internal int registryIndex = -1;

    protected override void OnStart()
    {
        DaxCheckpointManager.AddDaxLevelObject(this);
        SaveCheckpointState();
    }

    /// <summary>Takes the object's world pose and its own active flag as the state a respawn returns to.</summary>
    public virtual void SaveCheckpointState()
    {
        savedPosition = Transform.Position;
        savedAngles = Transform.EulerAngles;
        savedActive = Object.ActiveSelf;
    }

    /// <summary>
    /// Puts the object back where it was saved, then its active flag. The object is teleported, not moved: a
    /// platform put back through the marble must not shove it.
    /// </summary>
    public virtual void RestoreCheckpointState()
    {
        Transform.Teleport(savedPosition, Euler.ToQuaternion(savedAngles));
        Object.SetActive(savedActive);
    }

    // The registry holds no destroyed object: an object leaves it as it goes.
    protected override void OnDestroy() => DaxCheckpointManager.RemoveDaxLevelObject(this);
}
