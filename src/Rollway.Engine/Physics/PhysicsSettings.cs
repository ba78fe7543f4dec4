using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Rollway.Engine.Scenes;

namespace Rollway.Engine.Physics;

/// <summary>
/// Physics settings from <c>content/physics.json</c>: gravity, the fixed step, solver iterations, sleeping, the
/// names of user layers and which layers collide. A missing file gives the defaults; a bad entry is reported as
/// an error line naming the file and the key, and that entry keeps its default (the game still starts).
/// </summary>
/// <remarks>
/// The file looks like this (every key optional):
/// <code>
/// {
///   "gravity": [0, -9.81, 0],
///   "fixedStep": 0.0166667,            // seconds, at most 1/60
///   "solverIterations": 6, "relaxationIterations": 4, "substeps": 1,
///   "allowSleeping": true,
///   "teleportDistance": 1.0,           // a transform jump longer than this (metres) in one step is a teleport
///   "teleportAngle": 45,               // ... or a turn larger than this (degrees)
///   "layers": { "8": "Ground", "9": "Player" },
///   "ignoreCollisions": [ ["Player", "Water"], [9, 9] ]
/// }
/// </code>
/// </remarks>
public sealed class PhysicsSettings
{
    public const string FileName = "physics.json";

    private readonly int[] collisionMatrix = new int[32];

    public PhysicsSettings()
    {
        Array.Fill(collisionMatrix, -1);
    }

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Seconds per physics step (game time advances physics in steps of this length).</summary>
    public float FixedStep { get; set; } = GameTime.FixedStep;

    public int SolverIterations { get; set; } = 6;

    public int RelaxationIterations { get; set; } = 4;

    public int Substeps { get; set; } = 1;

    /// <summary>Bodies at rest go to sleep (they wake when touched, moved or pushed).</summary>
    public bool AllowSleeping { get; set; } = true;

    /// <summary>
    /// A kinematic body or a static collider whose transform moves further than this in one step is teleported;
    /// a shorter move is swept (driven by velocity) so that it pushes what it touches.
    /// </summary>
    public float TeleportDistance { get; set; } = 1f;

    /// <summary>As <see cref="TeleportDistance"/>, for turns, in degrees.</summary>
    public float TeleportAngle { get; set; } = 45f;

    /// <summary>Dynamic bodies that fall below this height leave the world (their object is switched off).</summary>
    public float KillHeight { get; set; } = -500f;

    /// <summary>Names given to user layers (8..31 and the free built-in slots).</summary>
    public Dictionary<int, string> LayerNames { get; } = [];

    /// <summary>True when colliders on these two layers collide (the matrix is symmetric).</summary>
    public bool LayersCollide(int a, int b) => (collisionMatrix[a & 31] & (1 << (b & 31))) != 0;

    /// <summary>Sets whether two layers collide (both directions).</summary>
    public void SetLayersCollide(int a, int b, bool collide)
    {
        if ((uint)a > 31 || (uint)b > 31)
        {
            throw new ArgumentOutOfRangeException(nameof(a), $"layers are 0..31 (got {a} and {b})");
        }
        if (collide)
        {
            collisionMatrix[a] |= 1 << b;
            collisionMatrix[b] |= 1 << a;
        }
        else
        {
            collisionMatrix[a] &= ~(1 << b);
            collisionMatrix[b] &= ~(1 << a);
        }
    }

    /// <summary>The mask of layers that <paramref name="layer"/> collides with.</summary>
    public int CollisionMaskOf(int layer) => collisionMatrix[layer & 31];

    /// <summary>Reads <c>content/physics.json</c> and names the user layers in <see cref="LayerMask"/>.</summary>
    public static PhysicsSettings Load(ContentLibrary content)
    {
        var settings = new PhysicsSettings();
        if (content.Exists(FileName))
        {
            string text;
            try
            {
                text = content.ReadText(FileName);
            }
            catch (IOException e)
            {
                Log.Error($"{ContentLibrary.DisplayName(FileName)}: cannot be read ({e.Message}); using default physics settings");
                text = "";
            }
            if (text.Length > 0)
            {
                settings.Read(text);
            }
        }
        LayerMask.Configure(settings.LayerNames);
        return settings;
    }

    /// <summary>Applies the JSON text of a settings file; bad entries are logged and skipped.</summary>
    public void Read(string json)
    {
        string file = ContentLibrary.DisplayName(FileName);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            Log.Error($"{file}: not valid JSON ({e.Message}); using default physics settings");
            return;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"{file}: expected an object of physics settings; using the defaults");
                return;
            }
            // Layer names first: the collision list may name them.
            if (doc.RootElement.TryGetProperty("layers", out var layers))
            {
                ReadLayers(file, layers);
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                string at = $"{file}: \"{p.Name}\"";
                switch (p.Name)
                {
                    case "gravity":
                        if (TryVector(p.Value, out var g))
                        {
                            Gravity = g;
                        }
                        else
                        {
                            Log.Error($"{at}: expected [x, y, z] of finite numbers");
                        }
                        break;
                    case "fixedStep":
                        if (TryFloat(p.Value, out float step) && step > 0)
                        {
                            if (step > GameTime.FixedStep + 1e-7f)
                            {
                                Log.Error($"{at}: {step} s is longer than the longest supported step of 1/60 s; using 1/60 s");
                                step = GameTime.FixedStep;
                            }
                            FixedStep = step;
                        }
                        else
                        {
                            Log.Error($"{at}: expected a positive number of seconds");
                        }
                        break;
                    case "solverIterations":
                        SolverIterations = ReadInt(at, p.Value, 1, 100, SolverIterations);
                        break;
                    case "relaxationIterations":
                        RelaxationIterations = ReadInt(at, p.Value, 0, 100, RelaxationIterations);
                        break;
                    case "substeps":
                        Substeps = ReadInt(at, p.Value, 1, 16, Substeps);
                        break;
                    case "allowSleeping":
                        if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False)
                        {
                            AllowSleeping = p.Value.GetBoolean();
                        }
                        else
                        {
                            Log.Error($"{at}: expected true or false");
                        }
                        break;
                    case "teleportDistance":
                        TeleportDistance = ReadPositive(at, p.Value, TeleportDistance);
                        break;
                    case "teleportAngle":
                        TeleportAngle = ReadPositive(at, p.Value, TeleportAngle);
                        break;
                    case "killHeight":
                        if (TryFloat(p.Value, out float kill))
                        {
                            KillHeight = kill;
                        }
                        else
                        {
                            Log.Error($"{at}: expected a height in metres");
                        }
                        break;
                    case "layers":
                        break;
                    case "ignoreCollisions":
                        ReadIgnores(at, p.Value);
                        break;
                    default:
                        Log.Error($"{at}: unknown physics setting (known: gravity, fixedStep, solverIterations, relaxationIterations, substeps, allowSleeping, teleportDistance, teleportAngle, layers, ignoreCollisions)");
                        break;
                }
            }
        }
    }

    private void ReadLayers(string file, JsonElement layers)
    {
        if (layers.ValueKind != JsonValueKind.Object)
        {
            Log.Error($"{file}: \"layers\": expected an object of layer index to name");
            return;
        }
        foreach (var l in layers.EnumerateObject())
        {
            string at = $"{file}: \"layers.{l.Name}\"";
            if (!int.TryParse(l.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int index) || index > 31)
            {
                Log.Error($"{at}: a layer index is 0..31");
                continue;
            }
            string builtIn = BuiltInLayerName(index);
            if (builtIn.Length > 0)
            {
                Log.Error($"{at}: layer {index} is the built-in \"{builtIn}\" and cannot be renamed");
                continue;
            }
            if (l.Value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(l.Value.GetString()))
            {
                Log.Error($"{at}: expected a layer name");
                continue;
            }
            LayerNames[index] = l.Value.GetString()!;
        }
    }

    private void ReadIgnores(string at, JsonElement list)
    {
        if (list.ValueKind != JsonValueKind.Array)
        {
            Log.Error($"{at}: expected a list of [layer, layer] pairs");
            return;
        }
        int i = 0;
        foreach (var pair in list.EnumerateArray())
        {
            string where = $"{at}[{i++}]";
            if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2)
            {
                Log.Error($"{where}: expected a pair [layer, layer] of names or indices");
                continue;
            }
            int a = LayerOf(pair[0]);
            int b = LayerOf(pair[1]);
            if (a < 0 || b < 0)
            {
                Log.Error($"{where}: unknown layer {(a < 0 ? pair[0] : pair[1]).GetRawText()}");
                continue;
            }
            SetLayersCollide(a, b, false);
        }
    }

    private int LayerOf(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int n))
        {
            return n is >= 0 and <= 31 ? n : -1;
        }
        if (e.ValueKind != JsonValueKind.String)
        {
            return -1;
        }
        string name = e.GetString()!;
        foreach (var (index, layerName) in LayerNames)
        {
            if (layerName == name)
            {
                return index;
            }
        }
        for (int i = 0; i < 32; i++)
        {
            if (BuiltInLayerName(i) == name && name.Length > 0)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>The names the engine gives its own layers (mirrors <see cref="LayerMask"/>); "" for a free slot.</summary>
    private static string BuiltInLayerName(int layer) => layer switch
    {
        0 => "Default",
        1 => "TransparentFX",
        2 => "Ignore Raycast",
        4 => "Water",
        5 => "UI",
        _ => "",
    };

    private static int ReadInt(string at, JsonElement v, int min, int max, int fallback)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) && n >= min && n <= max)
        {
            return n;
        }
        Log.Error($"{at}: expected a whole number from {min} to {max}");
        return fallback;
    }

    private static float ReadPositive(string at, JsonElement v, float fallback)
    {
        if (TryFloat(v, out float f) && f > 0)
        {
            return f;
        }
        Log.Error($"{at}: expected a positive number");
        return fallback;
    }

    private static bool TryFloat(JsonElement v, out float value)
    {
        value = 0;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d))
        {
            return false;
        }
        value = (float)d;
        return float.IsFinite(value);
    }

    private static bool TryVector(JsonElement v, out Vector3 value)
    {
        value = default;
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3)
        {
            return false;
        }
        if (TryFloat(v[0], out float x) && TryFloat(v[1], out float y) && TryFloat(v[2], out float z))
        {
            value = new Vector3(x, y, z);
            return true;
        }
        return false;
    }
}
