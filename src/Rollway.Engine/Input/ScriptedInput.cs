using System.Numerics;

namespace Rollway.Engine.Input;

/// <summary>
/// Input driven from code: tests, route bots and the soak runner. Changes take effect at the next frame's poll.
/// A <see cref="PressKey"/> is down for exactly one frame; a <see cref="Touch"/> that is not updated moves on by
/// itself (Began and Moved become Stationary; Ended and Canceled disappear the frame after).
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly HashSet<Key> held = [];
    private readonly HashSet<Key> tapped = [];
    private readonly HashSet<Key> tappedLastPoll = [];
    private readonly List<Key> deferred = [];
    private readonly HashSet<GamepadButton> padHeld = [];
    private readonly HashSet<GamepadButton> padTapped = [];
    private readonly Dictionary<string, float> axes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> buttons = new(StringComparer.Ordinal);
    private readonly float[] padAxes = new float[InputSnapshot.GamepadAxisCount];
    private readonly bool[] pointerHeld = new bool[3];
    private readonly Queue<(int Button, bool Down, Vector2 Position)> pointerEvents = new();
    // Ordered by finger id without SortedDictionary, whose enumerator allocates every frame.
    private readonly Dictionary<int, Touch> touches = [];
    private readonly List<int> touchOrder = [];
    private readonly Dictionary<int, Vector2> lastTouchPosition = [];
    private readonly List<int> scratch = [];

    public Vector2 PointerPosition { get; private set; } = new(-1, -1);

    /// <summary>A device accelerometer reading in g; null means "no accelerometer" (the virtual tilt is used).</summary>
    public Vector3? Accelerometer { get; set; }

    public bool GamepadConnected { get; set; }

    /// <summary>Forces an axis to a value until <see cref="ClearAxis"/>.</summary>
    public void SetAxis(string name, float value) => axes[name] = Math.Clamp(value, -1f, 1f);

    public void ClearAxis(string name) => axes.Remove(name);

    public void ClearAxes() => axes.Clear();

    /// <summary>Forces a named button until <see cref="ClearButton"/>.</summary>
    public void SetButton(string name, bool down) => buttons[name] = down;

    public void ClearButton(string name) => buttons.Remove(name);

    /// <summary>The key goes down in the next frame and up in the frame after.</summary>
    public void PressKey(Key key) => tapped.Add(key);

    public void HoldKey(Key key) => held.Add(key);

    public void ReleaseKey(Key key) => held.Remove(key);

    public void PressGamepadButton(GamepadButton b) => padTapped.Add(b);

    public void HoldGamepadButton(GamepadButton b) => padHeld.Add(b);

    public void ReleaseGamepadButton(GamepadButton b) => padHeld.Remove(b);

    public void SetGamepadAxis(GamepadAxis axis, float value) => padAxes[(int)axis] = Math.Clamp(value, -1f, 1f);

    public void MovePointer(Vector2 position) => PointerPosition = position;

    /// <summary>Queues a pointer button press at a position; each queued event takes one frame.</summary>
    public void PointerDown(Vector2 position, int button = 0) => pointerEvents.Enqueue((button, true, position));

    public void PointerUp(Vector2 position, int button = 0) => pointerEvents.Enqueue((button, false, position));

    /// <summary>Reports a finger in the next frame with the given phase. Ids from <see cref="InputState.VirtualFingerBase"/> up belong to code.</summary>
    public void Touch(int fingerId, TouchPhase phase, Vector2 position, int tapCount = 1)
    {
        if ((uint)fingerId >= InputState.VirtualFingerBase)
        {
            throw new ArgumentOutOfRangeException(nameof(fingerId), $"a device finger id is 0 to {InputState.VirtualFingerBase - 1}, not {fingerId}");
        }
        var last = lastTouchPosition.TryGetValue(fingerId, out var p) ? p : position;
        if (!touches.ContainsKey(fingerId))
        {
            int at = touchOrder.BinarySearch(fingerId);
            touchOrder.Insert(at < 0 ? ~at : at, fingerId);
        }
        touches[fingerId] = new Touch(fingerId, position, phase == TouchPhase.Began ? Vector2.Zero : position - last, phase, tapCount);
        lastTouchPosition[fingerId] = position;
    }

    /// <summary>Lifts every finger and releases every key, button and axis.</summary>
    public void ReleaseAll()
    {
        held.Clear();
        tapped.Clear();
        padHeld.Clear();
        padTapped.Clear();
        axes.Clear();
        buttons.Clear();
        Array.Clear(padAxes);
        Array.Clear(pointerHeld);
        pointerEvents.Clear();
        foreach (var id in touchOrder)
        {
            var t = touches[id];
            touches[id] = t with { Phase = TouchPhase.Ended, DeltaPosition = Vector2.Zero };
        }
    }

    public void Poll(InputSnapshot into)
    {
        foreach (var k in held)
        {
            into.Keys[(int)k] = true;
        }
        // A key tapped in two frames running needs an up frame between, or the second press is no press.
        deferred.Clear();
        foreach (var k in tapped)
        {
            if (tappedLastPoll.Contains(k))
            {
                deferred.Add(k);
            }
            else
            {
                into.Keys[(int)k] = true;
            }
        }
        tappedLastPoll.Clear();
        foreach (var k in tapped)
        {
            if (!deferred.Contains(k))
            {
                tappedLastPoll.Add(k);
            }
        }
        tapped.Clear();
        foreach (var k in deferred)
        {
            tapped.Add(k);
        }
        foreach (var b in padHeld)
        {
            into.GamepadButtons[(int)b] = true;
        }
        foreach (var b in padTapped)
        {
            into.GamepadButtons[(int)b] = true;
        }
        padTapped.Clear();
        Array.Copy(padAxes, into.GamepadAxes, padAxes.Length);
        into.GamepadConnected = GamepadConnected || padHeld.Count > 0;

        if (pointerEvents.TryDequeue(out var ev))
        {
            PointerPosition = ev.Position;
            pointerHeld[ev.Button] = ev.Down;
        }
        into.PointerPosition = PointerPosition;
        Array.Copy(pointerHeld, into.PointerButtons, 3);
        into.Accelerometer = Accelerometer;
        foreach (var (k, v) in axes)
        {
            into.AxisOverrides[k] = v;
        }
        foreach (var (k, v) in buttons)
        {
            into.ButtonOverrides[k] = v;
        }

        scratch.Clear();
        foreach (var id in touchOrder)
        {
            into.Touches.Add(touches[id]);
            scratch.Add(id);
        }
        foreach (var id in scratch)
        {
            var t = touches[id];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                touches.Remove(id);
                touchOrder.Remove(id);
                lastTouchPosition.Remove(id);
            }
            else if (t.Phase is TouchPhase.Began or TouchPhase.Moved)
            {
                touches[id] = t with { Phase = TouchPhase.Stationary, DeltaPosition = Vector2.Zero };
            }
        }
    }
}
