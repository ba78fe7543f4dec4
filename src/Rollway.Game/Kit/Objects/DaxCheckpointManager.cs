using Rollway.Engine;

namespace Rollway.Game.Kit.Objects;

/// <summary>
/// The registry of every rewindable level object, for the whole program run: the scene manager saves all of them
/// when the marble passes a checkpoint that becomes the spawn point, and restores all of them when it respawns.
/// Objects are walked in the order they registered.
/// </summary>
/// <remarks>
/// Only its static members are used. Objects leave it when they are destroyed (a scene change destroys the old
/// scene's), so it never keeps a dead scene reachable; an object destroyed in the current frame, whose removal is
/// still to come, is skipped by the walks. Main thread only; the walks allocate nothing.
/// </remarks>
public sealed class DaxCheckpointManager : Script
{
    public static List<DaxLevelObject> gameObjects = new(64);

    /// <summary>Appends <paramref name="obj"/> unless it is already registered.</summary>
    public static void AddDaxLevelObject(DaxLevelObject obj)
    {
        if (obj is not null && !gameObjects.Contains(obj))
        {
            gameObjects.Add(obj);
        }
    }

    public static void RemoveDaxLevelObject(DaxLevelObject obj) => gameObjects.Remove(obj);

    /// <summary>Every live registered object saves its state, in registration order.</summary>
    public static void SaveCheckpointState()
    {
        var list = gameObjects;
        for (int i = 0; i < list.Count; i++)
        {
            if (!list[i].IsDestroyed)
            {
                list[i].SaveCheckpointState();
            }
        }
    }

    /// <summary>Every live registered object goes back to its last saved state, in registration order.</summary>
    public static void RestoreCheckpointState()
    {
        var list = gameObjects;
        for (int i = 0; i < list.Count; i++)
        {
            if (!list[i].IsDestroyed)
            {
                list[i].RestoreCheckpointState();
            }
        }
    }
}
