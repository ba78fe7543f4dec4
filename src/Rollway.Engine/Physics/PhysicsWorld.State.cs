using Rollway.Engine.Scenes;

namespace Rollway.Engine.Physics;

// The world's state as one number: two runs that end with the same hash ended with the same bodies, bit for bit.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// A 64-bit hash of every body's pose and velocity (position, orientation, linear and angular velocity, as the
    /// physics library holds them), taken in hierarchy order through <paramref name="scenes"/>: roots in scene order,
    /// each object before its children. The order is the scene's, not the world's lists, so the hash does not
    /// change when bookkeeping reorders bodies. Static colliders count too (a moved one is part of the state).
    /// </summary>
    public ulong StateHash(params ReadOnlySpan<Scene> scenes)
    {
        var h = StateHasher.Start();
        foreach (var scene in scenes)
        {
            foreach (var root in scene.RootList)
            {
                HashTree(root.Transform, ref h);
            }
        }
        return h.Value;
    }

    private static void HashTree(Transform t, ref StateHasher h)
    {
        if (t.physicsBody is { Removed: false } b && b.Transform == t)
        {
            var j = b.Jitter;
            h.Add(j.Position.X);
            h.Add(j.Position.Y);
            h.Add(j.Position.Z);
            h.Add(j.Orientation.X);
            h.Add(j.Orientation.Y);
            h.Add(j.Orientation.Z);
            h.Add(j.Orientation.W);
            h.Add(j.Velocity.X);
            h.Add(j.Velocity.Y);
            h.Add(j.Velocity.Z);
            h.Add(j.AngularVelocity.X);
            h.Add(j.AngularVelocity.Y);
            h.Add(j.AngularVelocity.Z);
        }
        foreach (var child in t.ChildList)
        {
            HashTree(child, ref h);
        }
    }
}

/// <summary>FNV-1a over 32-bit words: the same on every machine and in every process (no seeded hashing).</summary>
public struct StateHasher
{
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    public ulong Value { get; private set; }

    public static StateHasher Start() => new() { Value = Offset };

    public void Add(float value) => Add((uint)BitConverter.SingleToInt32Bits(value));

    public void Add(uint word)
    {
        ulong v = Value;
        for (int i = 0; i < 4; i++)
        {
            v = (v ^ (byte)(word >> (8 * i))) * Prime;
        }
        Value = v;
    }

    public void Add(ulong word)
    {
        Add((uint)word);
        Add((uint)(word >> 32));
    }
}
