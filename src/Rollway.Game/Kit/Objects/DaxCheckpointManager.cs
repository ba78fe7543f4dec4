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
/// Joining and leaving cost a constant however many objects a level has: each object knows its place in the list, and
/// the objects that left during a frame are taken out together when the frame ends, in one pass that keeps the order.
/// </remarks>
public sealed class DaxCheckpointManager : Script
{
    public static List<DaxLevelObject> gameObjects = new(64);

    /// <summary>How many entries of <see cref="gameObjects"/> belong to objects that left.</summary>
    private static int leftCount;

    /// <summary>The runtime whose frame end takes the objects that left out of the list; null while none waits.</summary>
    private static Engine.Hosting.GameRuntime? compactingOn;

    private static Action? compactAtFrameEnd;

    /// <summary>Appends <paramref name="obj"/> unless it is already registered.</summary>
    public static void AddDaxLevelObject(DaxLevelObject obj)
    {
        if (obj is not null && !Registered(obj, obj.registryIndex))
        {
            if (leftCount * 2 > gameObjects.Count)
            {
                // Mostly objects that left (a scene change outside a frame): the new scene's first object clears them.
                Compact();
            }
            obj.registryIndex = gameObjects.Count;
            gameObjects.Add(obj);
        }
    }

    public static void RemoveDaxLevelObject(DaxLevelObject obj)
    {
        if (obj is null || !Registered(obj, obj.registryIndex))
        {
            return;
        }
        obj.registryIndex = -1;
        leftCount++;
        if (compactingOn is not null)
        {
            return;
        }
        if (obj.Object.Runtime is { } rt)
        {
            compactingOn = rt;
            rt.FrameEnded += compactAtFrameEnd ??= CompactAtFrameEnd;
        }
        else
        {
            Compact();
        }
    }

    /// <summary>Whether the entry at <paramref name="index"/> is <paramref name="obj"/>'s live place in the list.</summary>
    private static bool Registered(DaxLevelObject obj, int index) =>
        (uint)index < (uint)gameObjects.Count && ReferenceEquals(gameObjects[index], obj);

    private static void CompactAtFrameEnd()
    {
        compactingOn!.FrameEnded -= compactAtFrameEnd;
        compactingOn = null;
        Compact();
    }

    /// <summary>Takes out the entries of objects that left, keeping the order of the rest.</summary>
    private static void Compact()
    {
        if (leftCount == 0)
        {
            return;
        }
        var list = gameObjects;
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var o = list[r];
            if (o.registryIndex != r)
            {
                continue;
            }
            o.registryIndex = w;
            list[w++] = o;
        }
        list.RemoveRange(w, list.Count - w);
        leftCount = 0;
    }

    /// <summary>Every live registered object saves its state, in registration order.</summary>
    public static void SaveCheckpointState()
    {
        var list = gameObjects;
        for (int i = 0; i < list.Count; i++)
        {
            if (!list[i].IsDestroyed && list[i].registryIndex == i)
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
            if (!list[i].IsDestroyed && list[i].registryIndex == i)
            {
                list[i].RestoreCheckpointState();
            }
        }
    }
}
