/*
 * Drives InputTrackWriter and InputTrackReader against each other: frames are written one by one,
 * the bytes are copied out, and a reader built on them is stepped with Next until it returns
 * false. Writer and reader are given the same start frame in each round trip. Frames makes the
 * varied input from a seed, keeping its live fingers in a dictionary that Age moves on once per
 * frame, and AssertSame compares a decoded frame with the one written. The remaining tests build
 * their own frames or damage the bytes in between.
 */
using System.Numerics;
using Rollway.Engine.Input;

namespace Rollway.Engine.Tests.Input;

/// <summary>The coded track of a run's frames: decoded exactly, unchanged frames free, a damaged track refused.</summary>
public sealed class InputTrackTests
{
    /// <summary>Frames with every kind of change (keys, pointer, fingers, pad, tilt sensor, forced values, times, clock, screen) come back bit for bit.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_frame_comes_back_exactly(int seed)
    {
        var frames = Frames(seed, 3000);
        // The same delta and clock that Frames builds its first frame from, so the list carries
        // straight on from the start.
        var start = new RecordedFrame { Delta = 1f / 60f, WallClockTicks = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc).Ticks };
        var writer = new InputTrackWriter(start, 64);
        foreach (var f in frames)
        {
            writer.Write(f);
        }
        // Exact comparison is only fair while nothing was dropped; Frames keeps at most four
        // fingers down, so the run has to fit.
        Assert.False(writer.Lossy);
        // Requires the writer to have grown at least once, so the comparison below also covers
        // bytes written before and after a growth.
        Assert.True(writer.Growths > 0);
        var reader = new InputTrackReader(writer.Bytes.ToArray(), start);
        foreach (var expected in frames)
        {
            Assert.True(reader.Next());
            AssertSame(expected, reader.Frame, reader.FrameNumber);
        }
        Assert.False(reader.Next());
        Assert.True(reader.AtEnd);
    }

    /// <summary>A frame where nothing changed costs nothing: an hour of a held key is a handful of bytes.</summary>
    [Fact]
    public void Unchanged_frames_cost_nothing()
    {
        var start = new RecordedFrame { Delta = 1f / 60f };
        var writer = new InputTrackWriter(start);
        var f = new RecordedFrame { Delta = 1f / 60f };
        f.Input.Keys[(int)Key.W] = true;
        for (int i = 0; i < 60 * 60 * 60; i++)
        {
            // The clock does move in each frame, but by exactly the frame's delta. That has to
            // count as no change, or 216,000 frames could not fit in the few bytes allowed below.
            f.WallClockTicks += TimeSpan.FromSeconds(f.Delta).Ticks;
            writer.Write(f);
        }
        // At least one byte is needed, because the held key differs from the start frame.
        Assert.InRange(writer.Bytes.Length, 1, 8);
        var reader = new InputTrackReader(writer.Bytes.ToArray(), start);
        int n = 0;
        while (reader.Next())
        {
            n++;
            Assert.True(reader.Frame.Input.Keys[(int)Key.W]);
        }
        Assert.Equal(60 * 60 * 60, n);
        // After Next has returned false the reader still shows the last frame, so this checks that
        // the clock, advanced over the whole hour, has not drifted by a single tick.
        Assert.Equal(f.WallClockTicks, reader.Frame.WallClockTicks);
    }

    /// <summary>A track cut short, or holding what no writer writes, is refused naming the frame.</summary>
    [Theory]
    [InlineData("cut")]
    [InlineData("garbage")]
    public void A_damaged_track_is_refused_naming_the_frame(string damage)
    {
        var frames = Frames(4, 200);
        var start = new RecordedFrame();
        var writer = new InputTrackWriter(start);
        foreach (var f in frames)
        {
            writer.Write(f);
        }
        var bytes = writer.Bytes.ToArray();
        // The cut keeps the first half of the bytes. The garbage keeps the first 40 and puts 40
        // bytes of 0xFF after them, so the track must be at least 40 bytes long or the slice
        // itself throws.
        bytes = damage == "cut" ? bytes[..(bytes.Length / 2)] : [.. bytes[..40], .. Enumerable.Repeat((byte)0xFF, 40)];
        var reader = new InputTrackReader(bytes, start);
        // The reader is built outside this check, so the damage must surface from Next while
        // reading, not from the constructor.
        var e = Assert.Throws<InvalidDataException>(() =>
        {
            while (reader.Next())
            {
            }
        });
        Assert.StartsWith("input track", e.Message, StringComparison.Ordinal);
        Assert.Contains("frame", e.Message, StringComparison.Ordinal);
    }

    /// <summary>Fingers beyond what a track keeps make it lossy (a recorder drops such a run) rather than wrong.</summary>
    [Fact]
    public void More_fingers_than_a_track_keeps_mark_it_lossy()
    {
        var writer = new InputTrackWriter(new RecordedFrame());
        var f = new RecordedFrame();
        for (int i = 0; i < 70; i++)
        {
            f.Input.Touches.Add(new Touch(i, new Vector2(i, i), Vector2.Zero, TouchPhase.Began, 1));
        }
        // Too many fingers must not throw here; the writer takes the frame and reports the loss
        // through Lossy.
        writer.Write(f);
        Assert.True(writer.Lossy);
    }

    internal static void AssertSame(RecordedFrame expected, RecordedFrame actual, int frame)
    {
        var e = expected.Input;
        var a = actual.Input;
        string at = $"frame {frame}";
        // Compares the bits of the delta, so even 0 and -0 count as different.
        Assert.True(BitConverter.SingleToInt32Bits(expected.Delta) == BitConverter.SingleToInt32Bits(actual.Delta), $"{at}: delta {expected.Delta} != {actual.Delta}");
        Assert.True(expected.WallClockTicks == actual.WallClockTicks, $"{at}: clock");
        Assert.True((expected.ScreenWidth, expected.ScreenHeight, expected.Focused) == (actual.ScreenWidth, actual.ScreenHeight, actual.Focused), $"{at}: screen");
        Assert.True(e.Keys.AsSpan().SequenceEqual(a.Keys), $"{at}: keys");
        Assert.True(e.PointerPosition == a.PointerPosition && e.PointerButtons.AsSpan().SequenceEqual(a.PointerButtons) && e.Scroll == a.Scroll, $"{at}: pointer");
        Assert.True(e.GamepadConnected == a.GamepadConnected && e.GamepadButtons.AsSpan().SequenceEqual(a.GamepadButtons), $"{at}: pad buttons");
        Assert.True(e.GamepadAxes.AsSpan().SequenceEqual(a.GamepadAxes), $"{at}: pad axes");
        Assert.True(e.Accelerometer == a.Accelerometer, $"{at}: accelerometer");
        Assert.Equal(e.Touches, a.Touches);
        Assert.Equal(e.AxisOverrides, a.AxisOverrides);
        Assert.Equal(e.ButtonOverrides, a.ButtonOverrides);
    }

    /// <summary>Seeded frames that change a little of everything, now and then, and often nothing.</summary>
    internal static List<RecordedFrame> Frames(int seed, int count)
    {
        // The seed fixes the sequence of draws, so a failing frame number can be reproduced.
        // Adding, removing or reordering a draw below changes the frames that follow for each
        // seed.
        var r = new Random(seed);
        var list = new List<RecordedFrame>(count);
        var f = new RecordedFrame { Delta = 1f / 60f, WallClockTicks = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc).Ticks };
        var fingers = new Dictionary<int, Touch>();
        long steps = 167;
        for (int i = 0; i < count; i++)
        {
            var next = new RecordedFrame();
            next.CopyFrom(f);
            var s = next.Input;
            // About three frames in ten are quiet. They can still get one of the two fixed deltas
            // below, but otherwise keep the delta of the frame before.
            bool quiet = r.NextDouble() < 0.3;
            // Frame times: desktop steps with jitter, the fixed step, a stall's clamp.
            double d = r.NextDouble();
            if (d < 0.1)
            {
                next.Delta = 1f / 60f;
            }
            else if (d < 0.12)
            {
                next.Delta = GameTime.MaxDelta;
            }
            else if (!quiet)
            {
                // A random walk of at most 12 steps either way, held within 20 to 900: from 167
                // the next value lies between 155 and 179.
                steps = Math.Clamp(steps + r.Next(-12, 13), 20, 900);
                next.Delta = InputTrack.FromSteps(steps);
            }
            next.WallClockTicks += TimeSpan.FromSeconds(next.Delta).Ticks;
            if (!quiet && r.NextDouble() < 0.01)
            {
                // On top of the normal advance the clock jumps by -90 to 89 minutes, so it can
                // also run backwards.
                next.WallClockTicks += TimeSpan.FromMinutes(r.Next(-90, 90)).Ticks;
            }
            if (quiet)
            {
                // Fingers must age even in a quiet frame, or one that began or ended in the frame
                // before would repeat that phase.
                Age(fingers, s);
                list.Add(next);
                f = next;
                continue;
            }
            if (r.NextDouble() < 0.2)
            {
                // The lower bound is 1, so key 0 is never toggled.
                int k = r.Next(1, InputSnapshot.KeyCount);
                s.Keys[k] = !s.Keys[k];
            }
            if (r.NextDouble() < 0.3)
            {
                // Four in five positions are whole pixels; the others have fractions, so both
                // kinds must survive the coding.
                s.PointerPosition = r.NextDouble() < 0.8 ? new Vector2(r.Next(0, 1280), r.Next(0, 720)) : new Vector2((float)r.NextDouble() * 1280, (float)r.NextDouble() * 720);
            }
            if (r.NextDouble() < 0.05)
            {
                s.PointerButtons[r.Next(3)] ^= true;
            }
            s.Scroll = r.NextDouble() < 0.05 ? (float)(r.NextDouble() - 0.5) : 0;
            Age(fingers, s);
            if (r.NextDouble() < 0.08 && fingers.Count < 4)
            {
                int id = r.Next(0, 12);
                // An id still in use is left alone, so a live finger is never restarted. One that
                // ended in the previous frame was removed by Age just above, so its id may begin
                // again at once.
                if (!fingers.ContainsKey(id))
                {
                    fingers[id] = new Touch(id, new Vector2(r.Next(0, 1280), r.Next(0, 720)), Vector2.Zero, TouchPhase.Began, r.Next(1, 3), id == 0);
                }
            }
            foreach (var id in fingers.Keys.ToArray())
            {
                var t = fingers[id];
                // Age has left older fingers Stationary or removed them, so this skips the finger
                // added just above: its Began must be recorded before it can move or end.
                if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled || t.Phase == TouchPhase.Began)
                {
                    continue;
                }
                double m = r.NextDouble();
                if (m < 0.3)
                {
                    var p = t.Position + new Vector2(r.Next(-30, 31), r.Next(-30, 31));
                    if (r.NextDouble() < 0.1)
                    {
                        p += new Vector2(0.25f, 0.5f);
                    }
                    // One moved finger in ten gets a delta that does not follow from its
                    // positions, so a track that merely worked the delta out from them would fail.
                    fingers[id] = t with { Position = p, DeltaPosition = r.NextDouble() < 0.9 ? p - t.Position : new Vector2(1.5f, -2f), Phase = TouchPhase.Moved };
                }
                else if (m < 0.35)
                {
                    fingers[id] = t with { Phase = r.NextDouble() < 0.8 ? TouchPhase.Ended : TouchPhase.Canceled, DeltaPosition = Vector2.Zero };
                }
            }
            // Age filled this list before fingers were added or moved, so it is rebuilt, in rising
            // id order rather than the dictionary's own.
            s.Touches.Clear();
            foreach (var id in fingers.Keys.Order())
            {
                s.Touches.Add(fingers[id]);
            }
            if (r.NextDouble() < 0.05)
            {
                s.GamepadConnected ^= true;
            }
            if (r.NextDouble() < 0.05)
            {
                s.GamepadButtons[r.Next(InputSnapshot.GamepadButtonCount)] ^= true;
            }
            if (r.NextDouble() < 0.2)
            {
                int axis = r.Next(InputSnapshot.GamepadAxisCount);
                // Mostly exact multiples of 1/AxisSteps from -1 to 1, ends included; one in five
                // is an arbitrary value off that grid.
                s.GamepadAxes[axis] = r.NextDouble() < 0.8 ? r.Next(-InputTrack.AxisSteps, InputTrack.AxisSteps + 1) / (float)InputTrack.AxisSteps : (float)(r.NextDouble() * 2 - 1);
            }
            if (r.NextDouble() < 0.03)
            {
                s.Accelerometer = r.NextDouble() < 0.5 ? null : new Vector3((float)r.NextDouble(), -1, (float)r.NextDouble());
            }
            if (r.NextDouble() < 0.03)
            {
                // Both sets are cleared first and refilled only seven times in ten, so forced
                // values also disappear, not just change.
                s.AxisOverrides.Clear();
                s.ButtonOverrides.Clear();
                if (r.NextDouble() < 0.7)
                {
                    s.AxisOverrides["Horizontal"] = (float)(r.NextDouble() * 2 - 1);
                    s.ButtonOverrides[r.NextDouble() < 0.5 ? "Jump" : "Brake"] = r.NextDouble() < 0.5;
                }
            }
            if (r.NextDouble() < 0.01)
            {
                next.ScreenWidth = r.Next(320, 4000);
                next.ScreenHeight = r.Next(240, 3000);
            }
            if (r.NextDouble() < 0.01)
            {
                next.Focused ^= true;
            }
            list.Add(next);
            // The next frame is built from this one but in a new object, so frames already listed
            // stay as they were.
            f = next;
        }
        return list;
    }

    /// <summary>What a frame does to fingers left alone: Began and Moved stand still, Ended and Canceled go.</summary>
    private static void Age(Dictionary<int, Touch> fingers, InputSnapshot s)
    {
        // The keys are copied first because the loop changes the dictionary. A finger that begins
        // in frame 10 and is left alone is Stationary in 11; if it ends in 12, it is gone in 13.
        foreach (var id in fingers.Keys.ToArray())
        {
            var t = fingers[id];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                fingers.Remove(id);
            }
            else
            {
                fingers[id] = t with { Phase = TouchPhase.Stationary, DeltaPosition = Vector2.Zero };
            }
        }
        // The snapshot was copied from the frame before and still holds the old phases, so its
        // touches are written again from the dictionary.
        s.Touches.Clear();
        foreach (var id in fingers.Keys.Order())
        {
            s.Touches.Add(fingers[id]);
        }
    }
}
