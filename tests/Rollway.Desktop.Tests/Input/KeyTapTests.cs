using System.Numerics;
using Raylib_cs;
using Rollway.Desktop.Input;
using Rollway.Engine;
using Rollway.Engine.Hosting;
using Rollway.Engine.Input;

namespace Rollway.Desktop.Tests.Input;

/// <summary>
/// Keys as the window hands them to the game at a slow frame rate (8 frames a second): a key pressed and released
/// between two frames is down in neither, yet the game must see the press once, as it sees a key held across frames.
/// </summary>
public sealed class KeyTapTests : IDisposable
{
    private const float SlowFrame = 1f / 8f;

    private readonly Keyboard keyboard = new();
    private readonly RaylibInput input;
    private readonly GameRuntime runtime;
    private readonly KeyProbe probe;

    public KeyTapTests()
    {
        input = new RaylibInput(keyboard);
        runtime = new GameRuntime(new RuntimeOptions { InputSource = input, EchoLogToConsole = false, AttachModules = false, DataDirectory = Path.Combine(Path.GetTempPath(), "rollway-keytap-" + Guid.NewGuid().ToString("N")[..8]) });
        probe = runtime.CreateObject("Probe").AddComponent<KeyProbe>();
    }

    public void Dispose()
    {
        string dir = runtime.DataDirectory;
        runtime.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Each string is what happened between two frames: "+" the key went down, "-" it came up, "." nothing.
    /// Expected: the frames (from 1) in which the game read the key go down, and the frames it read it held. A second
    /// press while the game still reads the first needs a frame up in between, so it comes one frame later.
    /// </summary>
    [Theory]
    [InlineData("a tap between two frames", new[] { "+-", ".", "." }, "1", "1")]
    [InlineData("a key held across frames", new[] { "+", ".", "-" }, "1", "1 2")]
    [InlineData("a tap in each of two gaps", new[] { "+-", "+-", ".", "." }, "1 3", "1 3")]
    [InlineData("a tap while nothing else happens for a while", new[] { ".", ".", "+-", ".", "." }, "3", "3")]
    [InlineData("a release and a new press in one gap", new[] { "+", "-+", "-", "." }, "1 3", "1 3")]
    [InlineData("a release and a new press held on", new[] { "+", "-+", ".", ".", "-" }, "1 3", "1 3 4")]
    public void A_key_pressed_between_two_slow_frames_counts_as_one_press(string label, string[] gaps, string downFrames, string heldFrames)
    {
        _ = label;
        for (int frame = 1; frame <= gaps.Length; frame++)
        {
            keyboard.Poll(KeyboardKey.Escape, gaps[frame - 1]);
            probe.Frame = frame;
            runtime.RunFrame(SlowFrame);
        }
        Assert.Equal(downFrames, string.Join(' ', probe.Down));
        Assert.Equal(heldFrames, string.Join(' ', probe.Held));
    }

    /// <summary>The host's own keys (F11, F12, F3) read the same queue, before the frame polls, without taking it from the game.</summary>
    [Fact]
    public void The_hosts_keys_see_a_tap_and_the_game_still_gets_its_keys()
    {
        keyboard.Poll(KeyboardKey.F12, "+-");
        keyboard.Events(KeyboardKey.Enter, "+-");
        Assert.True(input.WasPressed(KeyboardKey.F12));
        Assert.False(input.WasPressed(KeyboardKey.F11));
        probe.Frame = 1;
        probe.Watch = Key.Enter;
        runtime.RunFrame(SlowFrame);
        Assert.Equal([1], probe.Down);
        // The next frame polls afresh: an old tap is not pressed again.
        keyboard.Poll(KeyboardKey.Null, ".");
        Assert.False(input.WasPressed(KeyboardKey.F12));
    }

    private sealed class KeyProbe : Script
    {
        public int Frame { get; set; }

        public Key Watch { get; set; } = Key.Escape;

        public List<int> Down { get; } = [];

        public List<int> Held { get; } = [];

        protected override void OnUpdate()
        {
            if (Input.GetKeyDown(Watch))
            {
                Down.Add(Frame);
            }
            if (Input.GetKey(Watch))
            {
                Held.Add(Frame);
            }
        }
    }

    /// <summary>
    /// A keyboard that answers as the library does between two event polls: a key is down if its last event was a
    /// press, and the queue holds every press of the last poll, oldest first.
    /// </summary>
    private sealed class Keyboard : IWindowDevices
    {
        private readonly HashSet<KeyboardKey> down = [];
        private readonly Queue<KeyboardKey> pressed = new();

        /// <summary>One event poll of the library: the queue starts empty, then "+" and "-" events for the key arrive.</summary>
        public void Poll(KeyboardKey key, string events)
        {
            pressed.Clear();
            Events(key, events);
        }

        /// <summary>More events in the same poll.</summary>
        public void Events(KeyboardKey key, string events)
        {
            foreach (char e in events)
            {
                if (e == '+')
                {
                    down.Add(key);
                    pressed.Enqueue(key);
                }
                else if (e == '-')
                {
                    down.Remove(key);
                }
            }
        }

        public bool IsKeyDown(KeyboardKey key) => down.Contains(key);

        public int NextPressedKey() => pressed.TryDequeue(out var k) ? (int)k : 0;

        public Vector2 MousePosition => Vector2.Zero;

        public bool IsMouseButtonDown(MouseButton button) => false;

        public float MouseWheelMove => 0f;

        public double Time => 0;

        public int TouchPointCount => 0;

        public Vector2 TouchPosition(int index) => Vector2.Zero;

        public int TouchPointId(int index) => index;

        public bool IsGamepadAvailable(int pad) => false;

        public bool IsGamepadButtonDown(int pad, Raylib_cs.GamepadButton button) => false;

        public float GamepadAxis(int pad, Raylib_cs.GamepadAxis axis) => 0f;
    }
}
