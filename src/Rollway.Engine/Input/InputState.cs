using System.Numerics;

namespace Rollway.Engine.Input;

/// <summary>
/// The input of the current frame, as scripts read it: keys, named axes and buttons, the pointer, touches and
/// the accelerometer. Polled once at the start of every frame from the host's source; on-screen controls add
/// their values to the named axes, and code (key-bound actions, route bots) may tilt the virtual device and put
/// fingers of its own on the screen. Main thread only; nothing here allocates per frame.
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
    private readonly List<VirtualTilt> virtualTilts = [];
    private readonly List<VirtualFinger> virtualFingers = [];
    private readonly HashSet<string> warnedAxes = new(StringComparer.Ordinal);
    private Vector2 previousPointerPosition;
    private Vector2 tilt;
    private bool pointerConsumed;
    private int nextVirtualFinger;

    public InputState(IInputSource source, InputBindings bindings, GameTime time)
    {
        this.source = source;
        this.bindings = bindings;
        this.time = time;
        Acceleration = RestAcceleration;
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

    /// <summary>Shown each frame's snapshot right after the source was polled; null for none.</summary>
    public IInputTap? Tap { get; set; }

    /// <summary>Whether code holds input of its own now: a virtual axis, tilt or finger of some owner.</summary>
    public bool HasInputFromCode => virtualAxes.Count > 0 || virtualTilts.Count > 0 || virtualFingers.Count > 0;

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
    /// The device's acceleration in g, device axes (x to the screen's right edge, y to its top edge, z out of the
    /// screen): a real sensor where there is one, else the virtual device. That one is held at the rest attitude of
    /// content/input.json "tilt" and tipped from there by the tilt keys, the stick and <see cref="SetVirtualTilt"/>:
    /// right turns +x, forward turns −z, each about linearly and with its sign, and at rest it reads
    /// <see cref="RestAcceleration"/>.
    /// </summary>
    public Vector3 Acceleration { get; private set; }

    /// <summary>What the virtual device reads when nothing tilts it.</summary>
    public Vector3 RestAcceleration => Attitude(Vector2.Zero);

    /// <summary>The virtual device's tilt now: x right, y forward, each −1..1 of the tilt range.</summary>
    public Vector2 Tilt => tilt;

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

    // ---- input from code -------------------------------------------------------------------------------

    /// <summary>
    /// Finger ids of <see cref="SetVirtualTouch"/> start here; every source reports its fingers below it, so a
    /// finger from code never takes a real finger's id.
    /// </summary>
    public const int VirtualFingerBase = 1 << 20;

    /// <summary>A second finger down within this many seconds, near where the first went down, counts one tap more.</summary>
    public const float VirtualTapSeconds = 0.35f;

    /// <summary>How near, in pixels, a repeated tap must land to count on.</summary>
    public const float VirtualTapPixels = 24f;

    /// <summary>
    /// Tilts the virtual device for <paramref name="owner"/>: x right, y forward, each −1..1 of the tilt range about
    /// the rest attitude. It stays until changed or cleared, adds to the keys, the stick and other owners (clamped),
    /// and moves the reading at the device's own response, as a hand would. A real sensor, where there is one,
    /// is read as it is.
    /// </summary>
    public void SetVirtualTilt(object owner, Vector2 value)
    {
        value = new Vector2(
            float.IsFinite(value.X) ? Math.Clamp(value.X, -1f, 1f) : 0f,
            float.IsFinite(value.Y) ? Math.Clamp(value.Y, -1f, 1f) : 0f);
        foreach (var v in virtualTilts)
        {
            if (v.Owner == owner)
            {
                v.Value = value;
                return;
            }
        }
        virtualTilts.Add(new VirtualTilt(owner) { Value = value });
    }

    /// <summary>Removes <paramref name="owner"/>'s tilt; the device settles back towards rest.</summary>
    public void ClearVirtualTilt(object owner) => virtualTilts.RemoveAll(v => v.Owner == owner);

    /// <summary>
    /// Puts finger <paramref name="finger"/> (0, 1, … for each owner) of <paramref name="owner"/> on the screen at
    /// <paramref name="position"/> (pixels, y up), or moves it there while it is down. From the next frame it is in
    /// <see cref="Touches"/> after the real fingers: Began, then Moved or Stationary, Ended after
    /// <see cref="EndVirtualTouch"/>. Each down and each lift takes a frame of its own, so a tap set and lifted in
    /// one frame is still seen down; moves made in between are merged. Its id (returned) stays the same for the
    /// owner's finger until <see cref="ClearVirtualTouches"/>, and its tap count climbs like a real finger's.
    /// </summary>
    public int SetVirtualTouch(object owner, int finger, Vector2 position)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y))
        {
            throw new ArgumentOutOfRangeException(nameof(position), $"a virtual touch needs a finite position, not {position}");
        }
        var f = FindFinger(owner, finger) ?? AddFinger(owner, finger);
        f.Forget = false;
        if (f.Pending.Count > 0 && f.Pending[^1].Down)
        {
            f.Pending[^1] = new FingerChange(true, position, false);
        }
        else
        {
            f.Pending.Add(new FingerChange(true, position, false));
        }
        return f.Id;
    }

    /// <summary>Lifts the owner's finger (Ended in the frame after its last change); nothing when it is not down.</summary>
    public void EndVirtualTouch(object owner, int finger)
    {
        if (FindFinger(owner, finger) is { } f && f.WillBeDown)
        {
            f.Pending.Add(new FingerChange(false, f.LastPosition, false));
        }
    }

    /// <summary>Puts the owner's finger down at a point and lifts it again: one tap, over two frames.</summary>
    public int TapVirtualTouch(object owner, int finger, Vector2 position)
    {
        int id = SetVirtualTouch(owner, finger, position);
        EndVirtualTouch(owner, finger);
        return id;
    }

    /// <summary>
    /// Drops every finger of <paramref name="owner"/> (a script switched off): changes not yet seen are forgotten,
    /// a finger that is down is reported Canceled in the next frame, and then the fingers are gone.
    /// </summary>
    public void ClearVirtualTouches(object owner)
    {
        for (int i = virtualFingers.Count - 1; i >= 0; i--)
        {
            var f = virtualFingers[i];
            if (f.Owner != owner)
            {
                continue;
            }
            f.Pending.Clear();
            if (f.Down)
            {
                f.Pending.Add(new FingerChange(false, f.Position, true));
                f.Forget = true;
            }
            else
            {
                virtualFingers.RemoveAt(i);
            }
        }
    }

    private VirtualFinger? FindFinger(object owner, int finger)
    {
        foreach (var f in virtualFingers)
        {
            if (f.Owner == owner && f.Slot == finger)
            {
                return f;
            }
        }
        return null;
    }

    private VirtualFinger AddFinger(object owner, int finger)
    {
        var f = new VirtualFinger(owner, finger, VirtualFingerBase + nextVirtualFinger++);
        virtualFingers.Add(f);
        return f;
    }

    /// <summary>Reports every finger from code after the source's own, one change of each per frame.</summary>
    private void AddVirtualTouches()
    {
        double now = time.NowPrecise;
        for (int i = 0; i < virtualFingers.Count; i++)
        {
            var f = virtualFingers[i];
            bool wasDown = f.Down;
            var last = f.Position;
            bool canceled = false;
            if (f.Pending.Count > 0)
            {
                var c = f.Pending[0];
                f.Pending.RemoveAt(0);
                f.Down = c.Down;
                f.Position = c.Position;
                canceled = c.Canceled;
            }
            if (f.Down && !wasDown)
            {
                bool again = now - f.LastTapTime <= VirtualTapSeconds && Vector2.Distance(f.Position, f.LastTapPosition) <= VirtualTapPixels;
                f.Taps = again ? f.Taps + 1 : 1;
                f.LastTapTime = now;
                f.LastTapPosition = f.Position;
                current.Touches.Add(new Touch(f.Id, f.Position, Vector2.Zero, TouchPhase.Began, f.Taps));
            }
            else if (f.Down)
            {
                var delta = f.Position - last;
                current.Touches.Add(new Touch(f.Id, f.Position, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, f.Taps));
            }
            else if (wasDown)
            {
                current.Touches.Add(new Touch(f.Id, f.Position, Vector2.Zero, canceled ? TouchPhase.Canceled : TouchPhase.Ended, f.Taps));
            }
        }
        for (int i = virtualFingers.Count - 1; i >= 0; i--)
        {
            var f = virtualFingers[i];
            if (f.Forget && !f.Down && f.Pending.Count == 0)
            {
                virtualFingers.RemoveAt(i);
            }
        }
    }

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
        Tap?.Polled(current);
        AddVirtualTouches();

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

    // ---- what one frame hands the next ------------------------------------------------------------------

    private const int CarryVersion = 1;

    /// <summary>
    /// Writes what this frame hands the next: the frame's input (with the fingers from code in it), the one before
    /// (for presses and releases), the keys' smoothing of every axis, the buttons held, the virtual device's tilt and
    /// the next finger id from code. A replay puts it back with <see cref="RestoreCarry"/> before its level is built, so
    /// the level's first frame reads its input as the recorded one did. Input from code (its owners) is not carried.
    /// </summary>
    public void SaveCarry(BinaryWriter w)
    {
        w.Write((byte)CarryVersion);
        var start = new RecordedFrame();
        var track = new InputTrackWriter(start, 256);
        var frame = new RecordedFrame { Delta = start.Delta, WallClockTicks = start.WallClockTicks };
        frame.Input.CopyFrom(current);
        track.Write(frame);
        var bytes = track.Bytes;
        w.Write(bytes.Length);
        w.Write(bytes);
        WriteBools(w, previousKeys);
        WriteBools(w, consumedKeys);
        WriteBools(w, previousPointer);
        WriteBools(w, previousPad);
        w.Write(previousPointerPosition.X);
        w.Write(previousPointerPosition.Y);
        w.Write(pointerConsumed);
        w.Write(axes.Count);
        foreach (var (name, a) in axes)
        {
            w.Write(name);
            w.Write(a.KeyValue);
            w.Write(a.Value);
            w.Write(a.Raw);
        }
        w.Write(buttons.Count);
        foreach (var (name, b) in buttons)
        {
            w.Write(name);
            w.Write(b.Down);
            w.Write(b.WasDown);
        }
        w.Write(tilt.X);
        w.Write(tilt.Y);
        var acc = Acceleration;
        w.Write(acc.X);
        w.Write(acc.Y);
        w.Write(acc.Z);
        w.Write(nextVirtualFinger);
    }

    /// <summary>
    /// Puts back what <see cref="SaveCarry"/> wrote. Throws <see cref="InvalidDataException"/> (and changes nothing)
    /// when it was written for other bindings or is damaged.
    /// </summary>
    public void RestoreCarry(BinaryReader r)
    {
        if (r.ReadByte() != CarryVersion)
        {
            throw new InvalidDataException("the input carried into the level is of another version");
        }
        int trackLength = r.ReadInt32();
        if (trackLength is < 0 or > 1 << 16)
        {
            throw new InvalidDataException($"the input carried into the level claims {trackLength} bytes");
        }
        var reader = new InputTrackReader(r.ReadBytes(trackLength), new RecordedFrame());
        if (!reader.Next() || !reader.AtEnd)
        {
            throw new InvalidDataException("the input carried into the level is not one frame");
        }
        var keys = ReadBools(r, previousKeys.Length);
        var consumed = ReadBools(r, consumedKeys.Length);
        var pointer = ReadBools(r, previousPointer.Length);
        var pad = ReadBools(r, previousPad.Length);
        var pointerAt = new Vector2(r.ReadSingle(), r.ReadSingle());
        bool pointerTaken = r.ReadBoolean();
        int axisCount = r.ReadInt32();
        if (axisCount != axes.Count)
        {
            throw new InvalidDataException($"the input carried into the level has {axisCount} axes; content/input.json binds {axes.Count}");
        }
        var axisValues = new (AxisValue Into, float Key, float Value, float Raw)[axisCount];
        for (int i = 0; i < axisCount; i++)
        {
            string name = r.ReadString();
            if (!axes.TryGetValue(name, out var a))
            {
                throw new InvalidDataException($"the input carried into the level has an axis \"{name}\" that content/input.json does not bind");
            }
            axisValues[i] = (a, r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        }
        int buttonCount = r.ReadInt32();
        if (buttonCount != buttons.Count)
        {
            throw new InvalidDataException($"the input carried into the level has {buttonCount} buttons; content/input.json binds {buttons.Count}");
        }
        var buttonValues = new (ButtonValue Into, bool Down, bool WasDown)[buttonCount];
        for (int i = 0; i < buttonCount; i++)
        {
            string name = r.ReadString();
            if (!buttons.TryGetValue(name, out var b))
            {
                throw new InvalidDataException($"the input carried into the level has a button \"{name}\" that content/input.json does not bind");
            }
            buttonValues[i] = (b, r.ReadBoolean(), r.ReadBoolean());
        }
        var t = new Vector2(r.ReadSingle(), r.ReadSingle());
        var acc = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        int finger = r.ReadInt32();
        if (finger < 0 || !float.IsFinite(t.X) || !float.IsFinite(t.Y) || !float.IsFinite(acc.X) || !float.IsFinite(acc.Y) || !float.IsFinite(acc.Z))
        {
            throw new InvalidDataException("the input carried into the level holds a value out of range");
        }

        current.CopyFrom(reader.Frame.Input);
        keys.CopyTo(previousKeys, 0);
        consumed.CopyTo(consumedKeys, 0);
        pointer.CopyTo(previousPointer, 0);
        pad.CopyTo(previousPad, 0);
        previousPointerPosition = pointerAt;
        pointerConsumed = pointerTaken;
        foreach (var (a, k, v, raw) in axisValues)
        {
            a.KeyValue = k;
            a.Value = v;
            a.Raw = raw;
        }
        foreach (var (b, down, was) in buttonValues)
        {
            b.Down = down;
            b.WasDown = was;
        }
        tilt = t;
        Acceleration = acc;
        nextVirtualFinger = finger;
    }

    private static void WriteBools(BinaryWriter w, bool[] values)
    {
        w.Write(values.Length);
        foreach (bool v in values)
        {
            w.Write(v);
        }
    }

    private static bool[] ReadBools(BinaryReader r, int expected)
    {
        int n = r.ReadInt32();
        if (n != expected)
        {
            throw new InvalidDataException($"the input carried into the level has {n} entries where this game has {expected}");
        }
        var values = new bool[n];
        for (int i = 0; i < n; i++)
        {
            values[i] = r.ReadBoolean();
        }
        return values;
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
            pad = DeadZoned(current.GamepadAxes[(int)ga] * (b.InvertGamepad ? -1f : 1f), b.DeadZone);
        }
        float mouse = 0f;
        // Only movement made with the button held counts: in the frame it goes down the pointer may have jumped
        // from wherever it was, and that is no drag.
        if (b.MouseAxis is { } ma && current.PointerButtons[1] && previousPointer[1])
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
        var want = Vector2.Zero;
        if (!AnyButtonDown(t.NotWhile))
        {
            want = new Vector2(
                (AnyDown(t.Right) ? 1f : 0f) - (AnyDown(t.Left) ? 1f : 0f),
                (AnyDown(t.Forward) ? 1f : 0f) - (AnyDown(t.Back) ? 1f : 0f));
            if (current.GamepadConnected)
            {
                if (t.GamepadX is { } gx)
                {
                    want.X = Largest(want.X, DeadZoned(current.GamepadAxes[(int)gx], t.DeadZone));
                }
                if (t.GamepadY is { } gy)
                {
                    want.Y = Largest(want.Y, DeadZoned(current.GamepadAxes[(int)gy], t.DeadZone));
                }
            }
        }
        foreach (var v in virtualTilts)
        {
            want += v.Value;
        }
        want = Vector2.Clamp(want, -Vector2.One, Vector2.One);
        tilt = Vector2.Lerp(tilt, want, Math.Clamp(t.Response * dt, 0f, 1f));
        if (Vector2.DistanceSquared(tilt, want) < 1e-10f)
        {
            // Settle exactly, so a device let go reads its rest attitude again and not a hair beside it.
            tilt = want;
        }
        Acceleration = Attitude(tilt);
    }

    /// <summary>
    /// Gravity as the virtual device reads it: raised from face up by the rest pitch less the forward tilt (about
    /// its x axis), then rolled to the right about the level forward direction. With the rest pitch upright, forward
    /// reads −sin(tilt) on z and right +sin(tilt) on x: linear near rest and of opposite signs either way.
    /// </summary>
    private Vector3 Attitude(Vector2 t)
    {
        var b = bindings.Tilt;
        float roll = t.X * b.MaxDegrees * Euler.Deg2Rad;
        float pitch = (b.RestPitch - (t.Y * b.MaxDegrees)) * Euler.Deg2Rad;
        float cosRoll = MathF.Cos(roll);
        return new Vector3(MathF.Sin(roll), -MathF.Sin(pitch) * cosRoll, -MathF.Cos(pitch) * cosRoll);
    }

    /// <summary>A stick's value with its dead zone, rescaled so it starts at 0 at the zone's edge.</summary>
    private static float DeadZoned(float raw, float deadZone)
    {
        float m = MathF.Abs(raw);
        return m <= deadZone ? 0f : MathF.Sign(raw) * Math.Min(1f, (m - deadZone) / (1f - deadZone));
    }

    private bool AnyButtonDown(string[] names)
    {
        foreach (var n in names)
        {
            if (GetButton(n))
            {
                return true;
            }
        }
        return false;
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

    private sealed class VirtualTilt(object owner)
    {
        public readonly object Owner = owner;
        public Vector2 Value;
    }

    private readonly record struct FingerChange(bool Down, Vector2 Position, bool Canceled);

    private sealed class VirtualFinger(object owner, int slot, int id)
    {
        public readonly object Owner = owner;
        public readonly int Slot = slot;
        public readonly int Id = id;
        public readonly List<FingerChange> Pending = new(4);
        public bool Down;
        public Vector2 Position;
        public int Taps;
        public double LastTapTime = double.NegativeInfinity;
        public Vector2 LastTapPosition;

        /// <summary>Dropped once its last change has been reported.</summary>
        public bool Forget;

        public bool WillBeDown => Pending.Count > 0 ? Pending[^1].Down : Down;

        public Vector2 LastPosition => Pending.Count > 0 ? Pending[^1].Position : Position;
    }

    private sealed class VirtualAxis(object owner, string axis)
    {
        public readonly object Owner = owner;
        public readonly string Axis = axis;
        public float Value;
    }
}
