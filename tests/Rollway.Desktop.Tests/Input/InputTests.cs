/*
 * Feeds hand-made mouse samples to PointerTouch and walks the key and button enums through KeyMap,
 * so no window or device is needed. PointerTouch keeps state between calls: each Update takes
 * button state, position and time in seconds, and its result depends on the samples before it. The
 * tests therefore use a new instance each and pass times in rising order.
 */
using System.Numerics;
using Raylib_cs;
using Rollway.Desktop.Input;
using Rollway.Engine.Input;

namespace Rollway.Desktop.Tests.Input;

/// <summary>The mouse as finger 0 (presses, drags, multi-taps) and the key table the window input reads.</summary>
public class InputTests
{
    [Fact]
    public void Mouse_press_drag_and_release_read_as_one_finger()
    {
        var finger = new PointerTouch();
        Assert.Null(finger.Update(false, new Vector2(10, 10), 0.0));
        var began = finger.Update(true, new Vector2(10, 10), 0.1)!.Value;
        var moved = finger.Update(true, new Vector2(30, 15), 0.2)!.Value;
        // Same position as the sample before, so the held finger reads Stationary rather than
        // Moved.
        var still = finger.Update(true, new Vector2(30, 15), 0.3)!.Value;
        var ended = finger.Update(false, new Vector2(30, 15), 0.4)!.Value;
        // Ended is reported for one sample only; the next one with the button up gives no touch.
        Assert.Null(finger.Update(false, new Vector2(30, 15), 0.5));
        Assert.Equal([TouchPhase.Began, TouchPhase.Moved, TouchPhase.Stationary, TouchPhase.Ended], [began.Phase, moved.Phase, still.Phase, ended.Phase]);
        // The delta is measured from the previous sample: (30, 15) - (10, 10) = (20, 5).
        Assert.Equal(new Vector2(20, 5), moved.DeltaPosition);
        Assert.All([began, moved, still, ended], t => Assert.True(t.FromPointer && t.FingerId == 0));
    }

    /// <summary>
    /// The gap runs from press to press. Each failing case breaks one condition alone: 0.6 s is too
    /// late at 5 units, and 80 units is too far at 0.2 s.
    /// </summary>
    [Theory]
    [InlineData(0.2, 5f, 2)]
    [InlineData(0.6, 5f, 1)]
    [InlineData(0.2, 80f, 1)]
    public void Quick_clicks_near_each_other_count_as_taps(double gap, float distance, int expected)
    {
        var finger = new PointerTouch();
        finger.Update(true, Vector2.Zero, 1.0);
        finger.Update(false, Vector2.Zero, 1.05);
        var second = finger.Update(true, new Vector2(distance, 0), 1.0 + gap)!.Value;
        Assert.Equal(expected, second.TapCount);
    }

    /// <summary>A stick counts the platform's taps: a double click in place reads 2 from press to release, a third 3.</summary>
    [Fact]
    public void A_double_click_holds_its_tap_count_until_released()
    {
        var finger = new PointerTouch();
        finger.Update(true, new Vector2(900, 200), 1.0);
        finger.Update(false, new Vector2(900, 200), 1.08);
        // Elements are evaluated in order, so these are four successive samples: press, hold,
        // release, then a third press 0.2 s after the second.
        var counts = new[]
        {
            finger.Update(true, new Vector2(902, 201), 1.2)!.Value.TapCount,
            finger.Update(true, new Vector2(902, 201), 1.22)!.Value.TapCount,
            finger.Update(false, new Vector2(902, 201), 1.25)!.Value.TapCount,
            finger.Update(true, new Vector2(900, 200), 1.4)!.Value.TapCount,
        };
        Assert.Equal([2, 2, 2, 3], counts);
    }

    [Fact]
    public void Every_key_maps_to_its_own_library_key()
    {
        var seen = new HashSet<KeyboardKey>();
        foreach (var key in Enum.GetValues<Key>())
        {
            var k = KeyMap.ToLibrary(key);
            if (key == Key.None)
            {
                // None is the one key allowed to map to Null, and it stays out of the set.
                Assert.Equal(KeyboardKey.Null, k);
                continue;
            }
            Assert.NotEqual(KeyboardKey.Null, k);
            // Add returns false for a value already present, which exposes two keys sharing one
            // library key.
            Assert.True(seen.Add(k), $"{key} shares {k}");
        }
        Assert.Equal(KeyboardKey.Q, KeyMap.ToLibrary(Key.Q));
        Assert.Equal(KeyboardKey.Seven, KeyMap.ToLibrary(Key.Alpha7));
        Assert.Equal(KeyboardKey.F11, KeyMap.ToLibrary(Key.F11));
    }

    [Fact]
    public void Every_gamepad_button_maps_to_its_own_library_button()
    {
        var seen = new HashSet<Raylib_cs.GamepadButton>();
        foreach (var b in Enum.GetValues<Rollway.Engine.Input.GamepadButton>())
        {
            Assert.True(seen.Add(KeyMap.ToLibrary(b)), $"{b} is shared or unmapped");
        }
        // A single button mapped to Unknown would still be unique in the loop, so it is ruled out
        // here.
        Assert.DoesNotContain(Raylib_cs.GamepadButton.Unknown, seen);
    }
}
