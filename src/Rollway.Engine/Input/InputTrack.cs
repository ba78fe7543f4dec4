/*
 * Codes a run of recorded frames into a compact byte track and decodes it again, storing only what
 * differs from the frame before. InputTrackWriter.Write compares a frame with the one it kept,
 * counts it as idle if nothing differs, and otherwise writes a header byte and the changed
 * sections in a fixed order. InputTrackReader.Next reads the sections in that order and applies
 * them to its own frame. The two must begin from the same start frame and predict touches, wall
 * clock and delta steps by the same rules, so a change to one side needs its match in the other.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Rollway.Engine.Input;

/// <summary>
/// One frame of a recorded run as the game saw it from outside: the frame's delta, the input source's snapshot (before
/// any input from code is added), the wall clock, and the screen's size and focus. <see cref="InputTrackWriter"/>
/// codes a run of them; <see cref="InputTrackReader"/> decodes them again, exactly.
/// </summary>
public sealed class RecordedFrame
{
    public InputSnapshot Input { get; } = new();

    /// <summary>The frame's delta as the runtime took it (already clamped).</summary>
    public float Delta { get; set; }

    /// <summary>The wall clock during the frame, in ticks (UTC).</summary>
    public long WallClockTicks { get; set; }

    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    public bool Focused { get; set; } = true;

    /// <summary>
    /// Overwrites the values in place and keeps this frame's own Input object, which has no setter.
    /// Writer and reader both take in their start frame this way.
    /// </summary>
    public void CopyFrom(RecordedFrame other)
    {
        Input.CopyFrom(other.Input);
        Delta = other.Delta;
        WallClockTicks = other.WallClockTicks;
        ScreenWidth = other.ScreenWidth;
        ScreenHeight = other.ScreenHeight;
        Focused = other.Focused;
    }
}

/// <summary>What the input track codes and the limits a reader holds a track to.</summary>
public static class InputTrack
{
    /// <summary>
    /// The step of a variable frame delta: the desktop hands the game its frame times in whole steps of this many
    /// seconds (the remainder carried to the next frame), so a recorded frame time takes a few bits, not four bytes.
    /// </summary>
    public const double DeltaQuantum = 1e-4;

    /// <summary>Gamepad axes are coded in steps of 1/<see cref="AxisSteps"/> (the resolution pads report in).</summary>
    public const int AxisSteps = 32767;

    /// <summary>
    /// These limits bind both sides: the writer cuts off what exceeds them and sets Lossy, the
    /// reader throws. MaxOverrides applies to forced axes and forced buttons separately, and
    /// MaxNameBytes counts UTF-8 bytes, not characters.
    /// </summary>
    internal const int MaxTouches = 64;
    internal const int MaxOverrides = 256;
    internal const int MaxNameBytes = 256;

    /// <summary>The frame delta in <see cref="DeltaQuantum"/> steps, when it is exactly a whole number of them.</summary>
    internal static bool TryQuantize(float delta, out long steps)
    {
        // Rounds to the nearest step, then accepts it only if turning the steps back gives the
        // very same float. So 0.0167f passes as 167 steps, while 1/60 also rounds to 167 but fails
        // because 167 steps give 0.0167. When the result is false, steps holds a leftover that
        // must not be used.
        double k = Math.Round(delta / DeltaQuantum);
        steps = (long)k;
        return k is >= 0 and <= 1e9 && FromSteps(steps) == delta;
    }

    /// <summary>The delta of <paramref name="steps"/> whole steps, as every host and reader computes it.</summary>
    public static float FromSteps(long steps) => (float)(steps * DeltaQuantum);

    internal static bool TryAxisSteps(float v, out int q)
    {
        // Works like TryQuantize: the step counts only if dividing it back gives the same float. 1
        // becomes 32767 and passes; 0.5 gives 16383.5, rounds to 16384, and fails because
        // 16384/32767 is not 0.5, so such a value is stored as a raw float.
        float r = MathF.Round(v * AxisSteps);
        q = (int)r;
        return r is >= -AxisSteps and <= AxisSteps && q / (float)AxisSteps == v;
    }
}

/// <summary>
/// Codes a run's frames compactly: each frame only what changed since the frame before (an unchanged frame costs
/// nothing: a run of them is one count), the frame delta in small steps, pixel positions as whole-pixel deltas.
/// The buffer is allocated once and doubles when full, so a steady frame allocates nothing.
/// </summary>
/// <remarks>The layout is written down in docs/REPLAYS.md.</remarks>
public sealed class InputTrackWriter
{
    /// <summary>
    /// What the next frame is compared with. Write copies keys, pointer, gamepad, accelerometer and
    /// overrides in here only when it codes them, since an uncoded section already compares equal.
    /// </summary>
    private readonly RecordedFrame previous = new();
    /// <summary>
    /// Scratch list that Predict refills for each frame, kept as a field so that a frame does not
    /// allocate a new one.
    /// </summary>
    private readonly List<Touch> predicted = new(InputTrack.MaxTouches);
    /// <summary>
    /// Index of each override name already spelled out in this track. The reader builds the same
    /// table in the same order, so a repeated name costs only its index.
    /// </summary>
    private readonly Dictionary<string, int> names = new(StringComparer.Ordinal);
    private byte[] buffer;
    private int length;
    /// <summary>
    /// Unchanged frames counted but not yet in the buffer; FlushIdle turns them into bytes.
    /// </summary>
    private int idle;
    /// <summary>
    /// Whether previous.Delta is a whole number of steps. previousSteps has a meaning only while
    /// this is true.
    /// </summary>
    private bool previousQuantized;
    private long previousSteps;

    /// <summary>Starts a track whose first frame is compared with <paramref name="start"/> (the state before the run).</summary>
    public InputTrackWriter(RecordedFrame start, int capacity = 16 * 1024)
    {
        // At least 64 bytes, so a zero or tiny capacity still leaves a buffer that doubling can
        // grow.
        buffer = new byte[Math.Max(64, capacity)];
        Reset(start);
    }

    /// <summary>Frames written so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Bytes written so far (an open run of unchanged frames counts once closed).</summary>
    public int Length => length;

    /// <summary>
    /// True once a frame held more than a track keeps (over 64 fingers, over 256 forced axes or buttons, a name over
    /// 256 bytes): the track no longer says exactly what the game saw, and a recorder drops it.
    /// </summary>
    public bool Lossy { get; private set; }

    /// <summary>How often the buffer has grown since the start (benchmarks).</summary>
    public int Growths { get; private set; }

    /// <summary>Begins a new track from <paramref name="start"/>, keeping the buffer.</summary>
    public void Reset(RecordedFrame start)
    {
        previous.CopyFrom(start);
        // The reader's constructor derives the same pair from the same start delta, so the first
        // frame can already be coded as a step change.
        previousQuantized = InputTrack.TryQuantize(start.Delta, out previousSteps);
        length = 0;
        idle = 0;
        FrameCount = 0;
        Lossy = false;
        // Name indexes belong to one track: a reader of the new track starts with no names, so
        // each must be spelled out again on first use.
        names.Clear();
    }

    /// <summary>The bytes of the track so far, with any open run of unchanged frames closed.</summary>
    public ReadOnlySpan<byte> Bytes
    {
        get
        {
            // Closing the run appends bytes, so reading this property can change Length. Unchanged
            // frames written afterwards open a new run, which decodes to the same frames. The
            // returned span looks straight into the buffer, so read it before the next Reset and
            // take it anew after more writes.
            FlushIdle();
            return buffer.AsSpan(0, length);
        }
    }

    /// <summary>Codes one frame.</summary>
    public void Write(RecordedFrame f) => Write(f.Input, f.Delta, f.WallClockTicks, f.ScreenWidth, f.ScreenHeight, f.Focused);

    /// <summary>Codes one frame: the source's snapshot, the frame's delta, the wall clock (ticks), the screen and its focus.</summary>
    public void Write(InputSnapshot s, float delta, long wallClockTicks, int screenWidth, int screenHeight, bool focused)
    {
        FrameCount++;
        var p = previous.Input;
        // Must run before previous.Delta, previousQuantized and previousSteps are overwritten
        // below, because it compares against them.
        int dtCode = DeltaCode(delta, out bool quantized, out long steps);
        bool keys = !s.Keys.AsSpan().SequenceEqual(p.Keys);
        bool pointer = s.PointerPosition != p.PointerPosition || !s.PointerButtons.AsSpan().SequenceEqual(p.PointerButtons) || !Same(s.Scroll, p.Scroll);
        // Touches are compared with their prediction, not with the last frame, so a finger that
        // just stays down, or a lifted one that vanishes, costs nothing.
        Predict(p.Touches);
        bool touches = !SameTouches(s.Touches, predicted);
        bool pad = s.GamepadConnected != p.GamepadConnected || !s.GamepadButtons.AsSpan().SequenceEqual(p.GamepadButtons) || !SameFloats(s.GamepadAxes, p.GamepadAxes);
        bool accel = s.Accelerometer != p.Accelerometer;
        bool overrides = !SameOverrides(s, p);
        // The clock is expected to advance by exactly the frame's delta; only a deviation is
        // coded. The reader repeats this very expression, so both must convert seconds to ticks
        // alike.
        long predictedWall = previous.WallClockTicks + TimeSpan.FromSeconds(delta).Ticks;
        bool wall = wallClockTicks != predictedWall;
        bool screen = screenWidth != previous.ScreenWidth || screenHeight != previous.ScreenHeight;
        bool focus = focused != previous.Focused;
        // Rarer sections get their own bits in a second byte that is written only when one of them
        // is set. A frame that only loses focus has header 0x80 and ext 0x20, then a 0: three
        // bytes in all.
        int ext = (pad ? 1 : 0) | (accel ? 2 : 0) | (overrides ? 4 : 0) | (wall ? 8 : 0) | (screen ? 16 : 0) | (focus ? 32 : 0);
        // The low four bits hold the delta code, the upper four say which sections follow. A delta
        // two steps longer plus a key change gives 0x12.
        int header = dtCode | (keys ? 0x10 : 0) | (pointer ? 0x20 : 0) | (touches ? 0x40 : 0) | (ext != 0 ? 0x80 : 0);
        // Saved because the fields are overwritten just below, while an explicit delta further
        // down is still coded relative to the old steps.
        bool explicitFromQuantized = previousQuantized;
        long explicitFromSteps = previousSteps;
        previous.Delta = delta;
        previous.WallClockTicks = wallClockTicks;
        previousQuantized = quantized;
        previousSteps = steps;
        // Header 0 means the same delta and no section at all, so that byte value is free to mark
        // a run of unchanged frames. Delta and wall clock have been moved on by now, as the next
        // frame's prediction needs them even when nothing is written.
        if (header == 0)
        {
            idle++;
            return;
        }
        // The open run came before this frame, so its bytes must go in ahead of this frame's
        // header.
        FlushIdle();
        Byte(header);
        if (ext != 0)
        {
            Byte(ext);
        }
        if (dtCode == 15)
        {
            // Code 15 is followed by a kind byte: 0 for a step difference, 1 for a raw float.
            // Going from 167 to 333 steps stores +166, which takes two bytes. If the last delta
            // was not in steps, the difference is taken from 0, because previousSteps is then only
            // a leftover.
            if (quantized)
            {
                Byte(0);
                VarInt(steps - (explicitFromQuantized ? explicitFromSteps : 0));
            }
            else
            {
                Byte(1);
                Float(delta);
            }
        }
        if (keys)
        {
            // The write comes before the copy, since WriteKeys finds the changes by comparing with
            // the old state. The same order holds for the sections below.
            WriteKeys(s.Keys, p.Keys);
            Array.Copy(s.Keys, p.Keys, p.Keys.Length);
        }
        if (pointer)
        {
            WritePointer(s, p);
            p.PointerPosition = s.PointerPosition;
            Array.Copy(s.PointerButtons, p.PointerButtons, p.PointerButtons.Length);
            p.Scroll = s.Scroll;
        }
        if (touches)
        {
            // Comes after the pointer section, because a finger flagged as at the pointer is
            // decoded with the pointer position the reader has just updated.
            WriteTouches(s.Touches, p.Touches, s.PointerPosition);
        }
        // The touches are kept whether they were coded or predicted: the next prediction starts from them.
        p.Touches.Clear();
        p.Touches.AddRange(s.Touches);
        if (pad)
        {
            WritePad(s, p);
            p.GamepadConnected = s.GamepadConnected;
            Array.Copy(s.GamepadButtons, p.GamepadButtons, p.GamepadButtons.Length);
            Array.Copy(s.GamepadAxes, p.GamepadAxes, p.GamepadAxes.Length);
        }
        if (accel)
        {
            if (s.Accelerometer is { } a)
            {
                Byte(1);
                Float(a.X);
                Float(a.Y);
                Float(a.Z);
            }
            else
            {
                Byte(0);
            }
            p.Accelerometer = s.Accelerometer;
        }
        if (overrides)
        {
            // The full sets are written again rather than a difference, so a removed override
            // needs no code of its own; the kept copy is replaced in the same way.
            WriteOverrides(s);
            p.AxisOverrides.Clear();
            foreach (var (k, v) in s.AxisOverrides)
            {
                p.AxisOverrides[k] = v;
            }
            p.ButtonOverrides.Clear();
            foreach (var (k, v) in s.ButtonOverrides)
            {
                p.ButtonOverrides[k] = v;
            }
        }
        if (wall)
        {
            // Signed, as the clock may have run ahead of the prediction or been set back.
            VarInt(wallClockTicks - predictedWall);
        }
        if (screen)
        {
            VarUInt((ulong)screenWidth);
            VarUInt((ulong)screenHeight);
            previous.ScreenWidth = screenWidth;
            previous.ScreenHeight = screenHeight;
        }
        if (focus)
        {
            Byte(focused ? 1 : 0);
            previous.Focused = focused;
        }
    }

    private int DeltaCode(float dt, out bool quantized, out long steps)
    {
        // Code 0 is the same delta bit for bit, 1 to 7 are that many steps more, 8 to 14 are one
        // to seven steps fewer, and 15 means the delta is written out. From 167 steps, 170 gives
        // code 3 and 165 gives 7 - (-2) = 9; ReadDelta undoes the latter with 7 - 9 = -2.
        quantized = InputTrack.TryQuantize(dt, out steps);
        if (BitConverter.SingleToInt32Bits(dt) == BitConverter.SingleToInt32Bits(previous.Delta))
        {
            // The reader leaves its step state alone on code 0, so the writer carries its own over
            // too.
            quantized = previousQuantized;
            steps = previousSteps;
            return 0;
        }
        if (quantized && previousQuantized)
        {
            long d = steps - previousSteps;
            if (d is >= 1 and <= 7)
            {
                return (int)d;
            }
            if (d is >= -7 and <= -1)
            {
                return (int)(7 - d);
            }
        }
        return 15;
    }

    private void FlushIdle()
    {
        if (idle == 0)
        {
            return;
        }
        Byte(0);
        // The 0 byte itself stands for the first frame of the run, so only the remaining ones are
        // counted: five unchanged frames become 0 and 4. With no open run nothing may be written,
        // as the 0 alone would already mean a frame.
        VarUInt((ulong)(idle - 1));
        idle = 0;
    }

    private void WriteKeys(bool[] now, bool[] before)
    {
        // Counts first because the number of changes precedes the indexes. Only indexes are
        // stored; the reader flips each key it is given.
        int n = 0;
        for (int i = 0; i < now.Length; i++)
        {
            n += now[i] != before[i] ? 1 : 0;
        }
        VarUInt((ulong)n);
        for (int i = 0; i < now.Length; i++)
        {
            if (now[i] != before[i])
            {
                Byte(i);
            }
        }
    }

    private void WritePointer(InputSnapshot s, InputSnapshot p)
    {
        // Works out again which parts differ, since Write only knows that at least one of them
        // does. The flag byte tells the reader which parts follow, in the order position, buttons,
        // scroll.
        bool pos = s.PointerPosition != p.PointerPosition;
        bool buttons = !s.PointerButtons.AsSpan().SequenceEqual(p.PointerButtons);
        bool scroll = !Same(s.Scroll, p.Scroll);
        Byte((pos ? 1 : 0) | (buttons ? 2 : 0) | (scroll ? 4 : 0));
        if (pos)
        {
            Position(s.PointerPosition, p.PointerPosition);
        }
        if (buttons)
        {
            // The complete state of the three buttons, not a difference, so the reader simply
            // assigns it.
            Byte((s.PointerButtons[0] ? 1 : 0) | (s.PointerButtons[1] ? 2 : 0) | (s.PointerButtons[2] ? 4 : 0));
        }
        if (scroll)
        {
            Float(s.Scroll);
        }
    }

    /// <summary>A position as whole-pixel deltas where both it and the one before are whole pixels, else as two floats.</summary>
    private void Position(Vector2 now, Vector2 before)
    {
        // Whole pixels make small signed numbers: moving from x 100 to 103 stores +3 in one byte.
        // Both ends must be whole, or the difference could not be held as an integer.
        if (Whole(now) && Whole(before))
        {
            Byte(0);
            VarInt((long)now.X - (long)before.X);
            VarInt((long)now.Y - (long)before.Y);
        }
        else
        {
            Byte(1);
            Float(now.X);
            Float(now.Y);
        }
    }

    internal static bool Whole(Vector2 v) => Whole(v.X) && Whole(v.Y);

    /// <summary>
    /// Below 2^24 a float holds every whole number exactly, and Coord in the reader refuses
    /// anything from there on. NaN and infinities fail the test and so go out as raw floats.
    /// </summary>
    private static bool Whole(float f) => f == MathF.Round(f) && MathF.Abs(f) < (1 << 24);

    /// <summary>What the touches of the next frame are when nothing new happens: held fingers stay, lifted ones go.</summary>
    private void Predict(List<Touch> before)
    {
        predicted.Clear();
        foreach (var t in before)
        {
            // A lifted or canceled finger is reported for one frame only, so it is not expected in
            // the next. The reader applies the same rule in Next and Advance.
            if (t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled))
            {
                predicted.Add(t with { Phase = TouchPhase.Stationary, DeltaPosition = Vector2.Zero });
            }
        }
    }

    /// <summary>
    /// Order matters: the same fingers in another order count as changed, and the whole list is
    /// then coded.
    /// </summary>
    private static bool SameTouches(List<Touch> a, List<Touch> b)
    {
        if (a.Count != b.Count)
        {
            return false;
        }
        for (int i = 0; i < a.Count; i++)
        {
            if (!SameTouch(a[i], b[i]))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Floats are compared by their bits here, as the track has to give back the values themselves
    /// and not merely equal ones.
    /// </summary>
    private static bool SameTouch(Touch a, Touch b) =>
        a.FingerId == b.FingerId && a.Phase == b.Phase && a.TapCount == b.TapCount && a.FromPointer == b.FromPointer
        && Same(a.Position, b.Position) && Same(a.DeltaPosition, b.DeltaPosition);

    private void WriteTouches(List<Touch> now, List<Touch> before, Vector2 pointer)
    {
        // Fingers past the limit are left out and the track is marked Lossy; the count written
        // matches what the loop below really codes.
        Lossy |= now.Count > InputTrack.MaxTouches;
        VarUInt((ulong)Math.Min(now.Count, InputTrack.MaxTouches));
        int lastId = 0;
        for (int i = 0; i < now.Count && i < InputTrack.MaxTouches; i++)
        {
            var t = now[i];
            // The finger's state in the frame before, matched by id rather than by list position,
            // because fingers come and go. Null for a finger that was not there.
            var last = Find(before, t.FingerId);
            var lastPosition = last?.Position;
            // True when the movement is just the position minus the last one, or zero for a new
            // finger. The reader then does the same subtraction and no movement is stored.
            bool impliedDelta = Same(t.DeltaPosition, t.Position - (lastPosition ?? t.Position));
            bool sameTaps = last is { } l && l.TapCount == t.TapCount;
            // A new finger's position is coded from the origin.
            var from = lastPosition ?? Vector2.Zero;
            // The desktop's mouse finger sits where the pointer is: then it costs no position at all.
            bool atPointer = Same(t.Position, pointer);
            // Excludes atPointer, so the bits 64 and 128 are never set together; the reader treats
            // that pair as a broken track.
            bool whole = !atPointer && Whole(t.Position) && Whole(from);
            // Ids are stored as the distance from the finger before in the list, starting from 0:
            // ids 3 and 4 are written as 3 and 1.
            VarInt((long)t.FingerId - lastId);
            lastId = t.FingerId;
            // The phase takes the low three bits, so its values must stay below 8. Each remaining
            // bit tells the reader which of the fields below are present or how to derive them.
            Byte((int)t.Phase | (t.FromPointer ? 8 : 0) | (sameTaps ? 16 : 0) | (impliedDelta ? 32 : 0) | (whole ? 64 : 0) | (atPointer ? 128 : 0));
            if (!sameTaps)
            {
                VarInt(t.TapCount);
            }
            if (whole)
            {
                VarInt((long)t.Position.X - (long)from.X);
                VarInt((long)t.Position.Y - (long)from.Y);
            }
            else if (!atPointer)
            {
                Float(t.Position.X);
                Float(t.Position.Y);
            }
            if (!impliedDelta)
            {
                Float(t.DeltaPosition.X);
                Float(t.DeltaPosition.Y);
            }
        }
    }

    internal static Touch? Find(List<Touch> list, int id)
    {
        foreach (var t in list)
        {
            if (t.FingerId == id)
            {
                return t;
            }
        }
        return null;
    }

    private void WritePad(InputSnapshot s, InputSnapshot p)
    {
        bool buttons = !s.GamepadButtons.AsSpan().SequenceEqual(p.GamepadButtons);
        int axes = 0;
        for (int i = 0; i < s.GamepadAxes.Length; i++)
        {
            // One bit for each axis that changed, compared bitwise. The mask is written as a
            // single byte, so it has room for eight axes.
            axes |= Same(s.GamepadAxes[i], p.GamepadAxes[i]) ? 0 : 1 << i;
        }
        Byte((s.GamepadConnected ? 1 : 0) | (buttons ? 2 : 0) | (axes != 0 ? 4 : 0));
        if (buttons)
        {
            // The state of all the buttons as one number, with button i in bit i, rather than the
            // ones that changed.
            int bits = 0;
            for (int i = 0; i < s.GamepadButtons.Length; i++)
            {
                bits |= s.GamepadButtons[i] ? 1 << i : 0;
            }
            VarUInt((ulong)bits);
        }
        if (axes != 0)
        {
            Byte(axes);
            for (int i = 0; i < s.GamepadAxes.Length; i++)
            {
                if ((axes & (1 << i)) == 0)
                {
                    continue;
                }
                float v = s.GamepadAxes[i];
                if (InputTrack.TryAxisSteps(v, out int q))
                {
                    // The low bit tells the two forms apart: 0 for a step change, 1 for a raw
                    // float that follows. From step 16384 to 16390 is +6, which ZigZag makes 12
                    // and the shift 24. If the last value was not on a step, both sides count from
                    // 0.
                    int before = InputTrack.TryAxisSteps(p.GamepadAxes[i], out int pq) ? pq : 0;
                    VarUInt(ZigZag(q - before) << 1);
                }
                else
                {
                    VarUInt(1);
                    Float(v);
                }
            }
        }
    }

    private void WriteOverrides(InputSnapshot s)
    {
        Lossy |= s.AxisOverrides.Count > InputTrack.MaxOverrides || s.ButtonOverrides.Count > InputTrack.MaxOverrides;
        VarUInt((ulong)Math.Min(s.AxisOverrides.Count, InputTrack.MaxOverrides));
        int n = 0;
        foreach (var (name, v) in s.AxisOverrides)
        {
            // Tests before it counts up, so exactly MaxOverrides entries pass and agree with the
            // count written above.
            if (n++ == InputTrack.MaxOverrides)
            {
                break;
            }
            Name(name);
            Float(v);
        }
        VarUInt((ulong)Math.Min(s.ButtonOverrides.Count, InputTrack.MaxOverrides));
        n = 0;
        foreach (var (name, v) in s.ButtonOverrides)
        {
            if (n++ == InputTrack.MaxOverrides)
            {
                break;
            }
            Name(name);
            Byte(v ? 1 : 0);
        }
    }

    private void Name(string name)
    {
        // A known name is only its index. A new one gets the next free index, which the reader
        // recognizes because it equals the number of names it has so far, and then its length and
        // text: the first "Fire" in a track is 0, 4 and four bytes, later ones just 0.
        if (names.TryGetValue(name, out int index))
        {
            VarUInt((ulong)index);
            return;
        }
        index = names.Count;
        names[name] = index;
        VarUInt((ulong)index);
        int count = Encoding.UTF8.GetByteCount(name);
        if (count is 0 or > InputTrack.MaxNameBytes)
        {
            // The placeholder still takes its place in the table under the real name's key, so
            // later indexes keep agreeing with the reader's list.
            Lossy = true;
            name = "?";
            count = 1;
        }
        VarUInt((ulong)count);
        // Room must be made before the span is taken: growing swaps the buffer, and GetBytes
        // throws if the target is too short.
        Ensure(count);
        length += Encoding.UTF8.GetBytes(name, buffer.AsSpan(length));
    }

    private static bool SameOverrides(InputSnapshot a, InputSnapshot b)
    {
        // With equal counts, finding each key of one side in the other is enough to prove the sets
        // equal. The order of the entries does not matter.
        if (a.AxisOverrides.Count != b.AxisOverrides.Count || a.ButtonOverrides.Count != b.ButtonOverrides.Count)
        {
            return false;
        }
        foreach (var (k, v) in a.AxisOverrides)
        {
            if (!b.AxisOverrides.TryGetValue(k, out float w) || !Same(v, w))
            {
                return false;
            }
        }
        foreach (var (k, v) in a.ButtonOverrides)
        {
            if (!b.ButtonOverrides.TryGetValue(k, out bool w) || v != w)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Compares bits instead of values: 0 and -0 differ, and a NaN equals one with the same bits,
    /// which == would deny.
    /// </summary>
    internal static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    internal static bool Same(Vector2 a, Vector2 b) => Same(a.X, b.X) && Same(a.Y, b.Y);

    private static bool SameFloats(float[] a, float[] b)
    {
        // Runs over the length of the first array, so the second must be at least as long.
        for (int i = 0; i < a.Length; i++)
        {
            if (!Same(a[i], b[i]))
            {
                return false;
            }
        }
        return true;
    }

    // ---- bytes ----------------------------------------------------------------------------------------

    private void Ensure(int more)
    {
        if (length + more <= buffer.Length)
        {
            return;
        }
        // Doubling keeps growth rare; the second term covers a single request larger than that.
        Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + more));
        Growths++;
    }

    private void Byte(int b)
    {
        Ensure(1);
        buffer[length++] = (byte)b;
    }

    private void Float(float f)
    {
        Ensure(4);
        BinaryPrimitives.WriteSingleLittleEndian(buffer.AsSpan(length), f);
        length += 4;
    }

    /// <summary>
    /// Folds the sign into the lowest bit so that small negative numbers stay short too: 0, -1, 1,
    /// -2 become 0, 1, 2, 3. Without it a -1 would fill all ten bytes.
    /// </summary>
    private static ulong ZigZag(long v) => (ulong)((v << 1) ^ (v >> 63));

    private void VarInt(long v) => VarUInt(ZigZag(v));

    private void VarUInt(ulong v)
    {
        // Ten bytes is the longest a 64-bit number can get at seven bits a byte, so one check
        // covers the loop.
        Ensure(10);
        while (v >= 0x80)
        {
            // Lowest seven bits first, with the top bit set while more bytes follow: 300 becomes
            // 0xAC, 0x02.
            buffer[length++] = (byte)(v | 0x80);
            v >>= 7;
        }
        buffer[length++] = (byte)v;
    }
}

/// <summary>
/// Decodes a track made by <see cref="InputTrackWriter"/> frame by frame into one <see cref="RecordedFrame"/> it
/// keeps up to date. A track that is cut short or holds what no writer writes throws <see cref="InvalidDataException"/>
/// naming the frame and what was wrong.
/// </summary>
public sealed class InputTrackReader
{
    private readonly ReadOnlyMemory<byte> data;
    private readonly RecordedFrame frame = new();
    /// <summary>
    /// The touches of the frame before, copied aside because the list in the frame is rebuilt while
    /// they are still being looked up.
    /// </summary>
    private readonly List<Touch> before = new(InputTrack.MaxTouches);
    /// <summary>
    /// Names in the order they were first spelled out; the position in the list is the index the
    /// writer used.
    /// </summary>
    private readonly List<string> names = [];
    private int at;
    /// <summary>
    /// Frames of the current unchanged run that are still to be handed out; no bytes are read for
    /// them.
    /// </summary>
    private int idle;
    /// <summary>
    /// Mirrors the writer's step state: steps may be built upon only while this is true.
    /// </summary>
    private bool quantized;
    private long steps;

    public InputTrackReader(ReadOnlyMemory<byte> data, RecordedFrame start)
    {
        this.data = data;
        frame.CopyFrom(start);
        quantized = InputTrack.TryQuantize(start.Delta, out steps);
    }

    /// <summary>The frame read last (the start before the first).</summary>
    public RecordedFrame Frame => frame;

    /// <summary>Frames read so far.</summary>
    public int FrameNumber { get; private set; }

    /// <summary>Whether every byte of the track has been read (no frame is left, not even an unchanged one).</summary>
    public bool AtEnd => at >= data.Length && idle == 0;

    /// <summary>Reads the next frame into <see cref="Frame"/>; false when the track has no more.</summary>
    public bool Next()
    {
        // The rest of a run comes first, even when all bytes are used up, or the run's last frames
        // would be lost.
        if (idle > 0)
        {
            idle--;
            FrameNumber++;
            Advance(frame.Delta);
            return true;
        }
        if (at >= data.Length)
        {
            return false;
        }
        FrameNumber++;
        var s = frame.Input;
        before.Clear();
        // Has to happen before any section is read, since both ReadTouches and the prediction
        // below clear the frame's own list.
        before.AddRange(s.Touches);
        int header = Byte();
        if (header == 0)
        {
            // This call already delivers the first frame of the run, and the number read says how
            // many more follow: after 0 and 4, four further calls are served without reading.
            ulong more = VarUInt();
            if (more > int.MaxValue)
            {
                throw Bad("a run of unchanged frames too long to be real");
            }
            idle = (int)more;
            Advance(frame.Delta);
            return true;
        }
        int ext = (header & 0x80) != 0 ? Byte() : 0;
        // Only six section bits exist, and the second byte is written only when it is not zero, so
        // other combinations mean that the data is broken or the reading has lost its place.
        if ((ext & ~63) != 0 || (header & 0x80) != 0 && ext == 0)
        {
            throw Bad($"unknown frame sections {ext:x2}");
        }
        // Kept in a local until the end; the sections below are applied to the frame in place and
        // in the order the writer wrote them, so after an exception Frame may hold a mix of two
        // frames.
        float dt = ReadDelta(header & 15);
        if ((header & 0x10) != 0)
        {
            ReadKeys(s.Keys);
        }
        if ((header & 0x20) != 0)
        {
            ReadPointer(s);
        }
        if ((header & 0x40) != 0)
        {
            ReadTouches(s.Touches, s.PointerPosition);
        }
        else
        {
            // The same prediction as the writer's Predict. It must give the same list in the same
            // order, as the writer left the section out on the strength of it.
            s.Touches.Clear();
            foreach (var t in before)
            {
                if (t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled))
                {
                    s.Touches.Add(t with { Phase = TouchPhase.Stationary, DeltaPosition = Vector2.Zero });
                }
            }
        }
        if ((ext & 1) != 0)
        {
            ReadPad(s);
        }
        if ((ext & 2) != 0)
        {
            // Constructor arguments are evaluated left to right, so the floats are taken in the
            // order X, Y, Z in which they were written.
            s.Accelerometer = Byte() switch
            {
                0 => null,
                1 => new Vector3(Float(), Float(), Float()),
                var k => throw Bad($"accelerometer code {k}"),
            };
        }
        if ((ext & 4) != 0)
        {
            ReadOverrides(s);
        }
        // Starts from the last frame's clock but uses the new delta, just as the writer's
        // prediction does; a stored deviation is added on top.
        long wall = frame.WallClockTicks + TimeSpan.FromSeconds(dt).Ticks;
        if ((ext & 8) != 0)
        {
            wall += VarInt();
        }
        frame.WallClockTicks = wall;
        if ((ext & 16) != 0)
        {
            ulong w = VarUInt();
            ulong h = VarUInt();
            if (w is 0 or > 65536 || h is 0 or > 65536)
            {
                throw Bad($"screen size {w}x{h}");
            }
            frame.ScreenWidth = (int)w;
            frame.ScreenHeight = (int)h;
        }
        if ((ext & 32) != 0)
        {
            frame.Focused = Byte() switch
            {
                0 => false,
                1 => true,
                var k => throw Bad($"focus code {k}"),
            };
        }
        frame.Delta = dt;
        return true;
    }

    /// <summary>An unchanged frame: the same delta, the wall clock moved on by it, held fingers stationary.</summary>
    private void Advance(float dt)
    {
        // Moved on in each unchanged frame, because the writer counts a frame as unchanged only if
        // its clock advanced by exactly this much.
        frame.WallClockTicks += TimeSpan.FromSeconds(dt).Ticks;
        var touches = frame.Input.Touches;
        // Goes backwards so that removing an entry does not shift those still to be visited.
        for (int i = touches.Count - 1; i >= 0; i--)
        {
            var t = touches[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                touches.RemoveAt(i);
            }
            else if (t.Phase != TouchPhase.Stationary || t.DeltaPosition != Vector2.Zero)
            {
                touches[i] = t with { Phase = TouchPhase.Stationary, DeltaPosition = Vector2.Zero };
            }
        }
    }

    private float ReadDelta(int code)
    {
        if (code == 0)
        {
            return frame.Delta;
        }
        if (code < 15)
        {
            if (!quantized)
            {
                throw Bad("a step change of a frame time that was not in steps");
            }
            // Codes 1 to 7 add steps and 8 to 14 take one to seven away, so 9 means -2. The float
            // is computed anew from the total, never summed up, so no rounding error builds up.
            steps += code <= 7 ? code : 7 - code;
            return Checked(InputTrack.FromSteps(steps));
        }
        switch (Byte())
        {
            case 0:
                // The difference counts from 0 when the last delta was not in steps, as in the
                // writer.
                steps = (quantized ? steps : 0) + VarInt();
                if (steps is < 0 or > 1_000_000_000)
                {
                    throw Bad($"frame time of {steps} steps");
                }
                quantized = true;
                return InputTrack.FromSteps(steps);
            case 1:
                float dt = Float();
                if (dt is < 0 or > 1)
                {
                    throw Bad($"frame time {dt}");
                }
                // Sets the step state for the next frame by the test the writer used, so both
                // agree on whether a step change may follow.
                quantized = InputTrack.TryQuantize(dt, out steps);
                return dt;
            case var k:
                throw Bad($"frame time code {k}");
        }
    }

    private float Checked(float dt) => dt is >= 0 and <= 1 ? dt : throw Bad($"frame time {dt}");

    private void ReadKeys(bool[] keys)
    {
        // No more keys can change than there are, so a larger count is refused before anything is
        // flipped.
        ulong n = VarUInt();
        if (n > (ulong)keys.Length)
        {
            throw Bad($"{n} keys changed, of {keys.Length}");
        }
        for (ulong i = 0; i < n; i++)
        {
            int k = Byte();
            if (k >= keys.Length)
            {
                throw Bad($"key {k}, of {keys.Length}");
            }
            // The track names only the keys that changed, so each one is flipped from its current
            // state.
            keys[k] = !keys[k];
        }
    }

    private void ReadPointer(InputSnapshot s)
    {
        int flags = Byte();
        if ((flags & ~7) != 0)
        {
            throw Bad($"pointer flags {flags:x2}");
        }
        if ((flags & 1) != 0)
        {
            s.PointerPosition = ReadPosition(s.PointerPosition);
        }
        if ((flags & 2) != 0)
        {
            int b = Byte();
            if ((b & ~7) != 0)
            {
                throw Bad($"pointer buttons {b:x2}");
            }
            s.PointerButtons[0] = (b & 1) != 0;
            s.PointerButtons[1] = (b & 2) != 0;
            s.PointerButtons[2] = (b & 4) != 0;
        }
        if ((flags & 4) != 0)
        {
            s.Scroll = Float();
        }
    }

    /// <summary>
    /// Reads the code first, then X, then Y; the left-to-right evaluation of the arguments is what
    /// keeps the bytes in order.
    /// </summary>
    private Vector2 ReadPosition(Vector2 before) => Byte() switch
    {
        0 => new Vector2(Coord(before.X + VarInt()), Coord(before.Y + VarInt())),
        1 => new Vector2(Float(), Float()),
        var k => throw Bad($"position code {k}"),
    };

    /// <summary>
    /// Accepts the same range as the writer's Whole, within which whole numbers fit a float
    /// exactly.
    /// </summary>
    private float Coord(double v) => Math.Abs(v) < 1 << 24 ? (float)v : throw Bad($"position {v}");

    private void ReadTouches(List<Touch> into, Vector2 pointer)
    {
        ulong n = VarUInt();
        if (n > InputTrack.MaxTouches)
        {
            throw Bad($"{n} touches");
        }
        into.Clear();
        // Held as a long so that a sum beyond the int range shows up in the check instead of
        // wrapping round to another finger's id.
        long id = 0;
        for (ulong i = 0; i < n; i++)
        {
            id += VarInt();
            if (id is < 0 or > int.MaxValue)
            {
                throw Bad($"finger id {id}");
            }
            int flags = Byte();
            var phase = (TouchPhase)(flags & 7);
            if ((flags & 7) > (int)TouchPhase.Canceled || (flags & 0xC0) == 0xC0)
            {
                throw Bad($"touch flags {flags:x2}");
            }
            var last = InputTrackWriter.Find(before, (int)id);
            int taps;
            if ((flags & 16) != 0)
            {
                // Keeping the tap count makes sense only for a finger present in the frame before,
                // so a missing one is an error and not a zero.
                taps = last?.TapCount ?? throw Bad($"finger {id} keeps the tap count of a finger that was not down");
            }
            else
            {
                long t = VarInt();
                taps = t is >= 0 and <= 1000 ? (int)t : throw Bad($"tap count {t}");
            }
            var lastPosition = last?.Position;
            Vector2 position;
            if ((flags & 128) != 0)
            {
                position = pointer;
            }
            else if ((flags & 64) != 0)
            {
                var from = lastPosition ?? Vector2.Zero;
                position = new Vector2(Coord(from.X + VarInt()), Coord(from.Y + VarInt()));
            }
            else
            {
                position = new Vector2(Float(), Float());
            }
            // The position has to be settled first, as the movement may be derived from it. A
            // finger that was not down before gets zero.
            var delta = (flags & 32) != 0 ? position - (lastPosition ?? position) : new Vector2(Float(), Float());
            into.Add(new Touch((int)id, position, delta, phase, taps, (flags & 8) != 0));
        }
    }

    private void ReadPad(InputSnapshot s)
    {
        int flags = Byte();
        if ((flags & ~7) != 0)
        {
            throw Bad($"gamepad flags {flags:x2}");
        }
        s.GamepadConnected = (flags & 1) != 0;
        if ((flags & 2) != 0)
        {
            ulong bits = VarUInt();
            // Refuses bits beyond the buttons that exist, which the loop would otherwise drop
            // unnoticed.
            if (bits >> s.GamepadButtons.Length != 0)
            {
                throw Bad($"gamepad buttons {bits:x}");
            }
            for (int i = 0; i < s.GamepadButtons.Length; i++)
            {
                s.GamepadButtons[i] = (bits & (1UL << i)) != 0;
            }
        }
        if ((flags & 4) != 0)
        {
            int axes = Byte();
            // An empty mask is refused as well: the writer sets flag 4 only when some axis
            // changed.
            if (axes >> s.GamepadAxes.Length != 0 || axes == 0)
            {
                throw Bad($"gamepad axes {axes:x2}");
            }
            for (int i = 0; i < s.GamepadAxes.Length; i++)
            {
                if ((axes & (1 << i)) == 0)
                {
                    continue;
                }
                ulong code = VarUInt();
                // 1 announces a raw float. An even code is a step change with its low bit free,
                // and other odd codes are not written.
                if (code == 1)
                {
                    s.GamepadAxes[i] = Float();
                    continue;
                }
                if ((code & 1) != 0)
                {
                    throw Bad($"gamepad axis code {code}");
                }
                long d = UnZigZag(code >> 1);
                int before = InputTrack.TryAxisSteps(s.GamepadAxes[i], out int pq) ? pq : 0;
                long q = before + d;
                if (q is < -InputTrack.AxisSteps or > InputTrack.AxisSteps)
                {
                    throw Bad($"gamepad axis at {q} steps");
                }
                // The same division that TryAxisSteps checked when writing, so the result is the
                // identical float.
                s.GamepadAxes[i] = (int)q / (float)InputTrack.AxisSteps;
            }
        }
    }

    private void ReadOverrides(InputSnapshot s)
    {
        // The section holds the complete sets, so whatever is not listed again has been released.
        s.AxisOverrides.Clear();
        s.ButtonOverrides.Clear();
        ulong na = VarUInt();
        if (na > InputTrack.MaxOverrides)
        {
            throw Bad($"{na} forced axes");
        }
        for (ulong i = 0; i < na; i++)
        {
            string name = Name();
            s.AxisOverrides[name] = Float();
        }
        ulong nb = VarUInt();
        if (nb > InputTrack.MaxOverrides)
        {
            throw Bad($"{nb} forced buttons");
        }
        for (ulong i = 0; i < nb; i++)
        {
            string name = Name();
            s.ButtonOverrides[name] = Byte() switch
            {
                0 => false,
                1 => true,
                var k => throw Bad($"button code {k}"),
            };
        }
    }

    private string Name()
    {
        ulong index = VarUInt();
        // Below the count it is a known name, equal to the count it is a new one spelled out next.
        // Anything higher would skip a name the writer must have introduced first.
        if (index < (ulong)names.Count)
        {
            return names[(int)index];
        }
        if (index != (ulong)names.Count)
        {
            throw Bad($"input name {index} before name {names.Count}");
        }
        ulong count = VarUInt();
        if (count is 0 or > InputTrack.MaxNameBytes)
        {
            throw Bad($"input name of {count} bytes");
        }
        Need((int)count);
        string name = Encoding.UTF8.GetString(data.Span.Slice(at, (int)count));
        at += (int)count;
        names.Add(name);
        return name;
    }

    // ---- bytes ----------------------------------------------------------------------------------------

    private InvalidDataException Bad(string what) => new($"input track frame {FrameNumber}: {what}");

    private void Need(int n)
    {
        // Every read of bytes asks here first, so a cut-off track ends in the documented exception
        // and not in a range error from the span.
        if (at + n > data.Length)
        {
            throw new InvalidDataException($"input track ends inside frame {FrameNumber}");
        }
    }

    private int Byte()
    {
        Need(1);
        return data.Span[at++];
    }

    private float Float()
    {
        Need(4);
        float f = BinaryPrimitives.ReadSingleLittleEndian(data.Span[at..]);
        at += 4;
        // NaN and infinities are turned away here for every float in the track, so callers need
        // only check ranges.
        return float.IsFinite(f) ? f : throw Bad("a value that is not a finite number");
    }

    /// <summary>
    /// The inverse of ZigZag: 5 gives 2 with the low bit set, and 2 ^ -1 is -3.
    /// </summary>
    private static long UnZigZag(ulong v) => (long)(v >> 1) ^ -(long)(v & 1);

    private long VarInt() => UnZigZag(VarUInt());

    private ulong VarUInt()
    {
        ulong v = 0;
        // Ten rounds at most (shifts 0 to 63), the longest form the writer makes, so a stretch of
        // bytes with the top bit set cannot keep the loop going.
        for (int shift = 0; shift < 64; shift += 7)
        {
            int b = Byte();
            v |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                return v;
            }
        }
        throw Bad("a number longer than ten bytes");
    }
}
