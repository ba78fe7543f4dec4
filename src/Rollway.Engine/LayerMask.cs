namespace Rollway.Engine;

/// <summary>
/// Named layers and masks over them. Layers 0..31; the built-in names are those below, and
/// <c>content/physics.json</c> may name the free ones.
/// </summary>
public readonly record struct LayerMask(int Value)
{
    public const int DefaultLayer = 0;
    public const int IgnoreRaycastLayer = 2;

    private static readonly string[] BuiltIn = ["Default", "TransparentFX", "Ignore Raycast", "", "Water", "UI"];
    private static string[] names = MakeDefaults();

    /// <summary>Every layer.</summary>
    public static LayerMask Everything => new(-1);

    public static LayerMask Nothing => new(0);

    /// <summary>What queries use when no mask is given: every layer but "Ignore Raycast".</summary>
    public static LayerMask DefaultRaycastLayers => new(~(1 << IgnoreRaycastLayer));

    public bool Contains(int layer) => (Value & (1 << layer)) != 0;

    public static implicit operator int(LayerMask mask) => mask.Value;

    public static implicit operator LayerMask(int value) => new(value);

    public int ToInt32() => Value;

    public static LayerMask FromInt32(int value) => new(value);

    /// <summary>The index of the layer with that name, or −1.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < names.Length; i++)
        {
            if (names[i].Length > 0 && names[i] == name)
            {
                return i;
            }
        }
        return -1;
    }

    public static string LayerToName(int layer) => (uint)layer < 32 ? names[layer] : "";

    /// <summary>A mask of the named layers; unknown names add nothing.</summary>
    public static LayerMask GetMask(params string[] layerNames)
    {
        int v = 0;
        foreach (var n in layerNames)
        {
            int i = NameToLayer(n);
            if (i >= 0)
            {
                v |= 1 << i;
            }
        }
        return new LayerMask(v);
    }

    /// <summary>Names the user layers (8..31 and the unnamed built-in slots); called when the runtime starts.</summary>
    internal static void Configure(IReadOnlyDictionary<int, string> userLayers)
    {
        var n = MakeDefaults();
        foreach (var (i, name) in userLayers)
        {
            n[i] = name;
        }
        names = n;
    }

    private static string[] MakeDefaults()
    {
        var n = new string[32];
        Array.Fill(n, "");
        BuiltIn.CopyTo(n, 0);
        return n;
    }
}
