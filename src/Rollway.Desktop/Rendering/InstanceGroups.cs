using System.Numerics;
using EngineColor = Rollway.Engine.Color;

namespace Rollway.Desktop.Rendering;

/// <summary>
/// What can share one instanced draw: the same mesh drawn with the same surface (colour, texture and where it sits,
/// emission, smoothness, lighting flags, the model's own tint and texture). An object whose texture tiles with its
/// scale takes its scale into the key, so only objects of one size share a draw. The shadow pass keys by mesh alone.
/// </summary>
internal readonly record struct InstanceKey(
    uint Mesh,
    uint ModelTexture,
    uint Tint,
    EngineColor Colour,
    string? Texture,
    Vector2 TextureScale,
    Vector2 TextureOffset,
    Vector2 Scroll,
    bool TileWithScale,
    Vector3 TiledScale,
    EngineColor Emission,
    float Smoothness,
    bool Unlit,
    bool ReceiveShadows)
{
    public static InstanceKey Of(in WorldRenderer.DrawItem item)
    {
        var r = item.Renderer;
        var m = r.SharedMaterial;
        var t = item.Tint;
        return new InstanceKey(item.Mesh.VaoId, item.ModelTexture.Id, (uint)(t.R | (t.G << 8) | (t.B << 16) | (t.A << 24)), m.Colour, m.Texture,
            m.TextureScale, m.TextureOffset, m.Scroll, m.TileWithScale, m.TileWithScale ? item.Scale : Vector3.Zero, m.Emission, m.Smoothness,
            m.Unlit, r.ReceiveShadows);
    }

    public static InstanceKey OfMesh(in WorldRenderer.DrawItem item) => new() { Mesh = item.Mesh.VaoId };
}

/// <summary>
/// A frame's draw items grouped by <see cref="InstanceKey"/>: groups in the order they first appear, the items of
/// each in the order they were added. Refilled every frame into kept arrays, so grouping allocates nothing once warm.
/// </summary>
internal sealed class InstanceGroups
{
    private readonly Dictionary<InstanceKey, int> index = [];
    private int[] items = new int[256];
    private int[] groupOfItem = new int[256];
    private int[] order = new int[256];
    private int[] sizes = new int[64];
    private int[] starts = new int[64];
    private int added;

    /// <summary>How many groups.</summary>
    public int Count { get; private set; }

    /// <summary>The items, group after group (<see cref="Start"/>, <see cref="Size"/>).</summary>
    public ReadOnlySpan<int> Order => order.AsSpan(0, added);

    /// <summary>Whether some group has more than one item (an instanced draw is coming).</summary>
    public bool AnyShared { get; private set; }

    public int Start(int group) => starts[group];

    public int Size(int group) => sizes[group];

    public void Begin(int capacity)
    {
        index.Clear();
        Count = 0;
        added = 0;
        AnyShared = false;
        if (items.Length < capacity)
        {
            int n = Math.Max(capacity, items.Length * 2);
            Array.Resize(ref items, n);
            Array.Resize(ref groupOfItem, n);
            Array.Resize(ref order, n);
        }
    }

    public void Add(int item, in InstanceKey key)
    {
        if (!index.TryGetValue(key, out int g))
        {
            g = Count++;
            index[key] = g;
            if (g == sizes.Length)
            {
                Array.Resize(ref sizes, g * 2);
                Array.Resize(ref starts, g * 2);
            }
            sizes[g] = 0;
        }
        items[added] = item;
        groupOfItem[added] = g;
        added++;
        AnyShared |= ++sizes[g] > 1;
    }

    /// <summary>Lays the items out group after group (a counting sort: stable, linear).</summary>
    public void Finish()
    {
        int at = 0;
        for (int g = 0; g < Count; g++)
        {
            starts[g] = at;
            at += sizes[g];
        }
        for (int j = 0; j < added; j++)
        {
            int g = groupOfItem[j];
            order[starts[g]++] = items[j];
        }
        for (int g = 0; g < Count; g++)
        {
            starts[g] -= sizes[g];
        }
    }

    /// <summary>Lets go of the keys' texture names until the next frame.</summary>
    public void Clear() => index.Clear();
}
