using System.Numerics;

namespace Rollway.Engine.Input;

/// <summary>
/// The input of the current frame, as scripts read it: keys, named axes and buttons, the pointer, touches and
/// the accelerometer. Polled once at the start of every frame from the host's source; on-screen controls add
/// their values to the named axes. Main thread only; nothing here allocates per frame.
/// </summary>
public sealed class InputState
{
    private readonly IInputSource source;
    private readonly InputBindings bindings;
    private readonly GameTime time;
    private readonly InputSnapshot current = new();
    private readonly bool[] previousKeys = new bool[InputSnapshot.KeyCount];
    private readonly bool[] consumedKeys = new bool[InputSnapshot.KeyCount];
    private readonly bool[] previousPointer = new bool[3];
    private readonly bool[] previousPad = new bool[InputSnapshot.GamepadButtonCount];
    private readonly Dictionary<string, AxisValue> axes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ButtonValue> buttons = new(StringComparer.Ordinal);
    private readonly List<VirtualAxis> virtualAxes = [];
    private readonly HashSet<string> warnedAxes = new(StringComparer.Ordinal);
    private Vector2 previousPointerPosition;
    private Vector2 tilt;
    private bool pointerConsumed;

    public InputState(IInputSource source, InputBindings bindings, GameTime time)
    {
        this.source = source;
        this.bindings = bindings;
        this.time = time;
        foreach (var name in bindings.Axes.Keys)
        {
            axes[name] = new AxisValue();
        }
        foreach (var name in bindings.Buttons.Keys)
        {
            buttons[name] = new ButtonValue();
        }
    }

    /// <summary>The source polled every frame (a <see cref="ScriptedInput"/> in tests).</summary>
    public IInputSource Source => source;

    public InputBindings Bindings => bindings;

    // ---- keys -------------------------------------------------------------------------------------------

    public bool GetKey(Key key) => current.Keys[(int)key] && !consumedKeys[(int)key];

    /// <summary>True in the one frame in which the key went down.</summary>
    public bool GetKeyDown(Key key) => current.Keys[(int)key] && !previousKeys[(int)key] && !consumedKeys[(int)key];

    public bool GetKeyUp(Key key) => !current.Keys[(int)key] && previousKeys[(int)key] && !consumedKeys[(int)key];

    /// <summary>Hides a key from everyone who reads it after this call in the current frame (modal dialogs).</summary>
    public void ConsumeKey(Key key) => consumedKeys[(int)key] = true;

    /// <summary>Any key went down this frame.</summary>
    public bool AnyKeyDown
    {
        get
        {
            for (int i = 1; i < current.Keys.Length; i++)
            {
                if (current.Keys[i] && !previousKeys[i] && !consumedKeys[i])
                {
                    return true;
                }
            }
            return false;
        }
    }

    // ---- gamepad ----------------------------------------------------------------------------------------

    public bool GamepadConnected => current.GamepadConnected;

    public bool GetGamepadButton(GamepadButton b) => current.GamepadButtons[(int)b];

    public bool GetGamepadButtonDown(GamepadButton b) => current.GamepadButtons[(int)b] && !previousPad[(int)b];

    public float GetGamepadAxis(GamepadAxis axis) => current.GamepadAxes[(int)axis];

    // ---- pointer ----------------------------------------------------------------------------------------

    /// <summary>The pointer in screen pixels, y up.</summary>
    public Vector2 PointerPosition => current.PointerPosition;

    public Vector2 PointerDelta => current.PointerPosition - previousPointerPosition;

    public float ScrollDelta => current.Scroll;

    /// <summary>0 left (primary), 1 right, 2 middle.</summary>
    public bool GetPointerButton(int button) => !pointerConsumed && current.PointerButtons[button];

    public bool GetPointerButtonDown(int button) => !pointerConsumed && current.PointerButtons[button] && !previousPointer[button];

    public bool GetPointerButtonUp(int button) => !pointerConsumed && !current.PointerButtons[button] && previousPointer[button];

    /// <summary>The raw button state, also when consumed (for the interface system itself).</summary>
    internal bool RawPointer(int button) => current.PointerButtons[button];

    internal bool RawPointerDown(int button) => current.PointerButtons[button] && !previousPointer[button];

    internal bool RawPointerUp(int button) => !current.PointerButtons[button] && previousPointer[button];

    /// <summary>Hides the pointer's buttons from scripts for the rest of the frame (an overlay took the click).</summary>
    public void ConsumePointer() => pointerConsumed = true;

    public bool PointerConsumed => pointerConsumed;

    // ---- touches ----------------------------------------------------------------------------------------

    public int TouchCount => current.Touches.Count;

    public Touch GetTouch(int index) => current.Touches[index];

    public IReadOnlyList<Touch> Touches => current.Touches;

    // ---- accelerometer ----------------------------------------------------------------------------------

    /// <summary>
    /// The device's acceleration in g: a real sensor where there is one, else the virtual tilt (keys or a stick
    /// tilt a device held flat, face up, which reads (0, 0, −1) at rest).
    /// </summary>
    public Vector3 Acceleration { get; private set; } = new(0, 0, -1);

    // ---- named axes and buttons -------------------------------------------------------------------------

    /// <summary>A named axis, smoothed, −1..1. On-screen controls and forced test values count too.</summary>
    public float GetAxis(string name)
    {
        if (current.AxisOverrides.TryGetValue(name, out float forced))
        {
            return forced;
        }
        float v = axes.TryGetValue(name, out var a) ? a.Value : Unknown(name);
        return Math.Clamp(v + VirtualSum(name), -1f, 1f);
    }

    /// <summary>A named axis without key smoothing.</summary>
    public float GetAxisRaw(string name)
    {
        if (current.AxisOverrides.TryGetValue(name, out float forced))
        {
            return forced;
        }
        float v = axes.TryGetValue(name, out var a) ? a.Raw : Unknown(name);
        return Math.Clamp(v + VirtualSum(name), -1f, 1f);
    }

    public bool HasAxis(string name) => axes.ContainsKey(name);

    public bool HasButton(string name) => buttons.ContainsKey(name);

    public bool GetButton(string name) =>
        current.ButtonOverrides.TryGetValue(name, out bool forced) ? forced : buttons.TryGetValue(name, out var b) && b.Down;

    public bool GetButtonDown(string name) => buttons.TryGetValue(name, out var b) && b.Down && !b.WasDown;

    public bool GetButtonUp(string name) => buttons.TryGetValue(name, out var b) && !b.Down && b.WasDown;

    /// <summary>
    /// Sets an on-screen control's contribution to a named axis; it stays until changed or cleared. The axis reads
    /// the sum of every contribution and the bound input, clamped to −1..1.
    /// </summary>
    public void SetVirtualAxis(object owner, string axis, float value)
    {
        value = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
        foreach (var v in virtualAxes)
        {
            if (v.Owner == owner && v.Axis == axis)
            {
                v.Value = value;
                return;
            }
        }
        virtualAxes.Add(new VirtualAxis(owner, axis) { Value = value });
    }

    /// <summary>Removes every contribution of <paramref name="owner"/> (a control that was switched off).</summary>
    public void ClearVirtualAxes(object owner) => virtualAxes.RemoveAll(v => v.Owner == owner);

    private float VirtualSum(string name)
    {
        float s = 0;
        foreach (var v in virtualAxes)
        {
            if (v.Axis == name)
            {
                s += v.Value;
            }
        }
        return s;
    }

    private float Unknown(string name)
    {
        if (warnedAxes.Add(name) && !virtualAxes.Exists(v => v.Axis == name))
        {
            Log.Warning($"input axis \"{name}\" is not bound in content/input.json; it reads 0");
        }
        return 0f;
    }

    // ---- the frame --------------------------------------------------------------------------------------

    internal void BeginFrame()
    {
        Array.Copy(current.Keys, previousKeys, previousKeys.Length);
        Array.Copy(current.PointerButtons, previousPointer, 3);
        Array.Copy(current.GamepadButtons, previousPad, previousPad.Length);
        previousPointerPosition = current.PointerPosition;
        Array.Clear(consumedKeys);
        pointerConsumed = false;
        current.Clear();
        source.Poll(current);

        float dt = time.FrameDelta;
        foreach (var (name, binding) in bindings.Axes)
        {
            UpdateAxis(axes[name], binding, dt);
        }
        foreach (var (name, binding) in bindings.Buttons)
        {
            var b = buttons[name];
            b.WasDown = b.Down;
            b.Down = current.ButtonOverrides.TryGetValue(name, out bool forced) ? forced : IsDown(binding);
        }
        UpdateTilt(dt);
    }

    internal void EndFrame()
    {
    }

    private bool IsDown(InputBindings.ButtonBinding b)
    {
        foreach (var k in b.Keys)
        {
            if (current.Keys[(int)k])
            {
                return true;
            }
        }
        foreach (var g in b.Gamepad)
        {
            if (current.GamepadButtons[(int)g])
            {
                return true;
            }
        }
        foreach (var m in b.Mouse)
        {
            if ((uint)m < 3 && current.PointerButtons[m])
            {
                return true;
            }
        }
        return false;
    }

    private bool AnyDown(Key[] keys)
    {
        foreach (var k in keys)
        {
            if (current.Keys[(int)k])
            {
                return true;
            }
        }
        return false;
    }

    private void UpdateAxis(AxisValue a, InputBindings.AxisBinding b, float dt)
    {
        float target = (AnyDown(b.Positive) ? 1f : 0f) - (AnyDown(b.Negative) ? 1f : 0f);
        if (b.GamepadPositive is { } gp && current.GamepadButtons[(int)gp])
        {
            target = 1f;
        }
        if (b.GamepadNegative is { } gn && current.GamepadButtons[(int)gn])
        {
            target = -1f;
        }
        // Keys: move toward the target at the sensitivity, fall back at the gravity.
        float k = a.KeyValue;
        if (target != 0f)
        {
            if (b.Snap && MathF.Sign(k) != 0 && MathF.Sign(k) != MathF.Sign(target))
            {
                k = 0f;
            }
            k = MoveTowards(k, target, b.Sensitivity * dt);
        }
        else
        {
            k = MoveTowards(k, 0f, b.Gravity * dt);
        }
        a.KeyValue = k;

        float pad = 0f;
        if (b.GamepadAxis is { } ga && current.GamepadConnected)
        {
            float raw = current.GamepadAxes[(int)ga] * (b.InvertGamepad ? -1f : 1f);
            float m = MathF.Abs(raw);
            // Dead zone, rescaled so the value starts at 0 at its edge.
            pad = m <= b.DeadZone ? 0f : MathF.Sign(raw) * Math.Min(1f, (m - b.DeadZone) / (1f - b.DeadZone));
        }
        float mouse = 0f;
        if (b.MouseAxis is { } ma && current.PointerButtons[1])
        {
            var d = current.PointerPosition - previousPointerPosition;
            mouse = (ma == "x" ? d.X : d.Y) * b.MouseSensitivity;
        }
        a.Value = Math.Clamp(Largest(Largest(k, pad), mouse), -1f, 1f);
        a.Raw = Math.Clamp(Largest(Largest(target, pad), mouse), -1f, 1f);
    }

    private static float Largest(float a, float b) => MathF.Abs(a) >= MathF.Abs(b) ? a : b;

    private static float MoveTowards(float v, float target, float maxDelta) =>
        MathF.Abs(target - v) <= maxDelta ? target : v + (MathF.Sign(target - v) * maxDelta);

    private void UpdateTilt(float dt)
    {
        if (current.Accelerometer is { } real)
        {
            Acceleration = real;
            return;
        }
        var t = bindings.Tilt;
        var want = new Vector2(
            (AnyDown(t.Right) ? 1f : 0f) - (AnyDown(t.Left) ? 1f : 0f),
            (AnyDown(t.Forward) ? 1f : 0f) - (AnyDown(t.Back) ? 1f : 0f));
        if (current.GamepadConnected)
        {
            if (t.GamepadX is { } gx && MathF.Abs(current.GamepadAxes[(int)gx]) > 0.15f)
            {
                want.X = current.GamepadAxes[(int)gx];
            }
            if (t.GamepadY is { } gy && MathF.Abs(current.GamepadAxes[(int)gy]) > 0.15f)
            {
                want.Y = current.GamepadAxes[(int)gy];
            }
        }
        tilt = Vector2.Lerp(tilt, Vector2.Clamp(want, -Vector2.One, Vector2.One), Math.Clamp(t.Response * dt, 0f, 1f));
        float roll = tilt.X * t.MaxDegrees * Euler.Deg2Rad;
        float pitch = tilt.Y * t.MaxDegrees * Euler.Deg2Rad;
        // Gravity seen by a device lying face up, rolled to the right by roll and tipped forward by pitch.
        Acceleration = new Vector3(MathF.Sin(roll), MathF.Sin(pitch) * MathF.Cos(roll), -MathF.Cos(pitch) * MathF.Cos(roll));
    }

    private sealed class AxisValue
    {
        public float KeyValue;
        public float Value;
        public float Raw;
    }

    private sealed class ButtonValue
    {
        public bool Down;
        public bool WasDown;
    }

    private sealed class VirtualAxis(object owner, string axis)
    {
        public readonly object Owner = owner;
        public readonly string Axis = axis;
        public float Value;
    }
}
