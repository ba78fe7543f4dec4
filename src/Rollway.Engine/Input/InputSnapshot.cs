using System.Numerics;

namespace Rollway.Engine.Input;

/// <summary>The raw state an input source reports for one frame. Reused frame after frame; nothing allocates.</summary>
public sealed class InputSnapshot
{
    public static readonly int KeyCount = Enum.GetValues<Key>().Length;
    public static readonly int GamepadButtonCount = Enum.GetValues<GamepadButton>().Length;
    public static readonly int GamepadAxisCount = Enum.GetValues<GamepadAxis>().Length;

    public bool[] Keys { get; } = new bool[KeyCount];

    public Vector2 PointerPosition { get; set; }

    /// <summary>Left, right, middle.</summary>
    public bool[] PointerButtons { get; } = new bool[3];

    public float Scroll { get; set; }

    public List<Touch> Touches { get; } = new(10);

    public bool GamepadConnected { get; set; }

    public bool[] GamepadButtons { get; } = new bool[GamepadButtonCount];

    public float[] GamepadAxes { get; } = new float[GamepadAxisCount];

    /// <summary>A real device's accelerometer in units of g; null when the device has none (the virtual tilt is used).</summary>
    public Vector3? Accelerometer { get; set; }

    /// <summary>Axis values a scripted source forces (tests); they replace the bound value.</summary>
    public Dictionary<string, float> AxisOverrides { get; } = new(StringComparer.Ordinal);

    /// <summary>Button states a scripted source forces (tests).</summary>
    public Dictionary<string, bool> ButtonOverrides { get; } = new(StringComparer.Ordinal);

    /// <summary>Makes this snapshot an exact copy of <paramref name="other"/> (allocates only where a list or table grows).</summary>
    public void CopyFrom(InputSnapshot other)
    {
        Array.Copy(other.Keys, Keys, Keys.Length);
        Array.Copy(other.PointerButtons, PointerButtons, PointerButtons.Length);
        Array.Copy(other.GamepadButtons, GamepadButtons, GamepadButtons.Length);
        Array.Copy(other.GamepadAxes, GamepadAxes, GamepadAxes.Length);
        PointerPosition = other.PointerPosition;
        Scroll = other.Scroll;
        GamepadConnected = other.GamepadConnected;
        Accelerometer = other.Accelerometer;
        Touches.Clear();
        Touches.AddRange(other.Touches);
        AxisOverrides.Clear();
        foreach (var (k, v) in other.AxisOverrides)
        {
            AxisOverrides[k] = v;
        }
        ButtonOverrides.Clear();
        foreach (var (k, v) in other.ButtonOverrides)
        {
            ButtonOverrides[k] = v;
        }
    }

    public void Clear()
    {
        Array.Clear(Keys);
        Array.Clear(PointerButtons);
        Array.Clear(GamepadButtons);
        Array.Clear(GamepadAxes);
        Touches.Clear();
        Scroll = 0;
        GamepadConnected = false;
        Accelerometer = null;
        AxisOverrides.Clear();
        ButtonOverrides.Clear();
    }
}
