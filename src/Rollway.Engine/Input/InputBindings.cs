using System.Text.Json;
using Rollway.Engine.Scenes;

namespace Rollway.Engine.Input;

/// <summary>
/// Named axes and buttons from <c>content/input.json</c>: keys with sensitivity and gravity, gamepad axes with dead
/// zones, the mouse, and the keys and stick that tilt the virtual accelerometer and the attitude it is held in.
/// </summary>
public sealed class InputBindings
{
    private const string File = "input.json";

    public Dictionary<string, AxisBinding> Axes { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, ButtonBinding> Buttons { get; } = new(StringComparer.Ordinal);

    public TiltBinding Tilt { get; } = new();

    public sealed class AxisBinding
    {
        public Key[] Negative { get; set; } = [];
        public Key[] Positive { get; set; } = [];

        /// <summary>Units per second the value moves toward a pressed key's target.</summary>
        public float Sensitivity { get; set; } = 3f;

        /// <summary>Units per second the value falls back to 0 when no key is pressed.</summary>
        public float Gravity { get; set; } = 3f;

        /// <summary>Pressing the opposite key jumps through 0 at once.</summary>
        public bool Snap { get; set; } = true;

        public GamepadAxis? GamepadAxis { get; set; }

        public bool InvertGamepad { get; set; }

        public GamepadButton? GamepadNegative { get; set; }

        public GamepadButton? GamepadPositive { get; set; }

        public float DeadZone { get; set; } = 0.2f;

        /// <summary>"x" or "y": mouse movement (pixels × <see cref="MouseSensitivity"/>) while the right button is held.</summary>
        public string? MouseAxis { get; set; }

        public float MouseSensitivity { get; set; } = 0.05f;
    }

    public sealed class ButtonBinding
    {
        public Key[] Keys { get; set; } = [];
        public GamepadButton[] Gamepad { get; set; } = [];
        public int[] Mouse { get; set; } = [];
    }

    public sealed class TiltBinding
    {
        public Key[] Left { get; set; } = [];
        public Key[] Right { get; set; } = [];
        public Key[] Forward { get; set; } = [];
        public Key[] Back { get; set; } = [];
        public GamepadAxis? GamepadX { get; set; }
        public GamepadAxis? GamepadY { get; set; }

        /// <summary>The stick's dead zone, rescaled so the tilt starts at 0 at its edge.</summary>
        public float DeadZone { get; set; } = 0.2f;

        /// <summary>How far the virtual device tilts at full input, in degrees.</summary>
        public float MaxDegrees { get; set; } = 30f;

        /// <summary>How fast the tilt follows the input, as a fraction per second.</summary>
        public float Response { get; set; } = 6f;

        /// <summary>
        /// The attitude the virtual device is held in at rest: degrees the screen is raised from lying face up
        /// (0 flat on a table, 90 upright facing the player). Held upright, tipping it forward and back changes
        /// the reading's z linearly and with opposite signs; lying flat, both ways read alike.
        /// </summary>
        public float RestPitch { get; set; } = 90f;

        /// <summary>Named buttons that, while held, leave the keys and the stick to something else (the device rests).</summary>
        public string[] NotWhile { get; set; } = [];
    }

    public static InputBindings Load(ContentLibrary content)
    {
        var b = new InputBindings();
        if (!content.Exists(File))
        {
            return b;
        }
        string display = ContentLibrary.DisplayName(File);
        try
        {
            using var doc = JsonDocument.Parse(content.ReadText(File), new JsonDocumentOptions { MaxDepth = 10, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            if (root.TryGetProperty("axes", out var axes))
            {
                foreach (var a in axes.EnumerateObject())
                {
                    b.Axes[a.Name] = ReadAxis(a.Value, display, $"axes.{a.Name}");
                }
            }
            if (root.TryGetProperty("buttons", out var buttons))
            {
                foreach (var p in buttons.EnumerateObject())
                {
                    var bb = new ButtonBinding();
                    foreach (var f in p.Value.EnumerateObject())
                    {
                        string path = $"buttons.{p.Name}.{f.Name}";
                        switch (f.Name)
                        {
                            case "keys": bb.Keys = Keys(f.Value, display, path); break;
                            case "gamepad": bb.Gamepad = Enums<GamepadButton>(f.Value, display, path); break;
                            case "mouse": bb.Mouse = [.. f.Value.EnumerateArray().Select(static e => e.GetInt32())]; break;
                            default: throw new SceneLoadException(display, path, "unknown key");
                        }
                    }
                    b.Buttons[p.Name] = bb;
                }
            }
            if (root.TryGetProperty("tilt", out var tilt))
            {
                foreach (var f in tilt.EnumerateObject())
                {
                    string path = $"tilt.{f.Name}";
                    switch (f.Name)
                    {
                        case "left": b.Tilt.Left = Keys(f.Value, display, path); break;
                        case "right": b.Tilt.Right = Keys(f.Value, display, path); break;
                        case "forward": b.Tilt.Forward = Keys(f.Value, display, path); break;
                        case "back": b.Tilt.Back = Keys(f.Value, display, path); break;
                        case "gamepadX": b.Tilt.GamepadX = Enum1<GamepadAxis>(f.Value, display, path); break;
                        case "gamepadY": b.Tilt.GamepadY = Enum1<GamepadAxis>(f.Value, display, path); break;
                        case "deadZone": b.Tilt.DeadZone = Number(f.Value, display, path, 0, 0.95); break;
                        case "maxDegrees": b.Tilt.MaxDegrees = Number(f.Value, display, path, 0, 90); break;
                        case "response": b.Tilt.Response = Number(f.Value, display, path, 0.01, 1000); break;
                        case "restPitch": b.Tilt.RestPitch = Number(f.Value, display, path, 0, 90); break;
                        case "notWhile": b.Tilt.NotWhile = Names(f.Value, display, path); break;
                        default: throw new SceneLoadException(display, path, "unknown key");
                    }
                }
                for (int i = 0; i < b.Tilt.NotWhile.Length; i++)
                {
                    if (!b.Buttons.ContainsKey(b.Tilt.NotWhile[i]))
                    {
                        throw new SceneLoadException(display, $"tilt.notWhile[{i}]", $"no button named \"{b.Tilt.NotWhile[i]}\" in buttons");
                    }
                }
            }
            return b;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            throw new SceneLoadException(display, "", $"not valid input bindings ({e.Message})");
        }
    }

    private static AxisBinding ReadAxis(JsonElement e, string display, string path)
    {
        var a = new AxisBinding();
        foreach (var f in e.EnumerateObject())
        {
            string p = $"{path}.{f.Name}";
            switch (f.Name)
            {
                case "negative": a.Negative = Keys(f.Value, display, p); break;
                case "positive": a.Positive = Keys(f.Value, display, p); break;
                case "sensitivity": a.Sensitivity = (float)f.Value.GetDouble(); break;
                case "gravity": a.Gravity = (float)f.Value.GetDouble(); break;
                case "snap": a.Snap = f.Value.GetBoolean(); break;
                case "gamepadAxis": a.GamepadAxis = Enum1<GamepadAxis>(f.Value, display, p); break;
                case "invertGamepad": a.InvertGamepad = f.Value.GetBoolean(); break;
                case "gamepadNegative": a.GamepadNegative = Enum1<GamepadButton>(f.Value, display, p); break;
                case "gamepadPositive": a.GamepadPositive = Enum1<GamepadButton>(f.Value, display, p); break;
                case "deadZone": a.DeadZone = (float)f.Value.GetDouble(); break;
                case "mouseAxis": a.MouseAxis = f.Value.GetString(); break;
                case "mouseSensitivity": a.MouseSensitivity = (float)f.Value.GetDouble(); break;
                default: throw new SceneLoadException(display, p, "unknown key");
            }
        }
        return a;
    }

    private static float Number(JsonElement e, string display, string path, double min, double max)
    {
        double v = e.ValueKind == JsonValueKind.Number ? e.GetDouble() : double.NaN;
        if (!(v >= min && v <= max))
        {
            throw new SceneLoadException(display, path, $"expected a number from {min} to {max}, found {e.GetRawText()}");
        }
        return (float)v;
    }

    private static string[] Names(JsonElement e, string display, string path)
    {
        if (e.ValueKind != JsonValueKind.Array)
        {
            throw new SceneLoadException(display, path, "expected a list of names");
        }
        return [.. e.EnumerateArray().Select((x, i) => x.ValueKind == JsonValueKind.String
            ? x.GetString()!
            : throw new SceneLoadException(display, $"{path}[{i}]", $"expected a button name, found {x.GetRawText()}"))];
    }

    private static Key[] Keys(JsonElement e, string display, string path) => Enums<Key>(e, display, path);

    private static T[] Enums<T>(JsonElement e, string display, string path) where T : struct, Enum
    {
        if (e.ValueKind != JsonValueKind.Array)
        {
            throw new SceneLoadException(display, path, "expected a list of names");
        }
        return [.. e.EnumerateArray().Select((x, i) => Enum1<T>(x, display, $"{path}[{i}]"))];
    }

    private static T Enum1<T>(JsonElement e, string display, string path) where T : struct, Enum
    {
        if (e.ValueKind == JsonValueKind.String && Enum.TryParse<T>(e.GetString(), ignoreCase: false, out var v) && Enum.IsDefined(v))
        {
            return v;
        }
        throw new SceneLoadException(display, path, $"expected a {typeof(T).Name} name, found {e.GetRawText()}");
    }
}
