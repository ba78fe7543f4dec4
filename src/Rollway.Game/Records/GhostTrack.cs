using System.Buffers.Binary;
using System.Numerics;

namespace Rollway.Game.Records;

/// <summary>
/// The ball's poses over a run, for its ghost: one every <see cref="SampleSeconds"/> of level time, the position in
/// whole millimetres as deltas from the sample before (a byte or two an axis), the rotation as its three smallest
/// quaternion parts in 10 bits each (4 bytes). About 8 bytes a sample, 10 KB a minute. The buffer is allocated once and
/// doubles when full, so a steady frame allocates nothing.
/// </summary>
public sealed class GhostTrackWriter
{
    /// <summary>Level seconds between two poses.</summary>
    public const double SampleSeconds = 0.05;

    private byte[] buffer;
    private int length;
    private long x, y, z;
    private Vector3 lastPosition;
    private Quaternion lastRotation = Quaternion.Identity;

    public GhostTrackWriter(int capacity = 16 * 1024) => buffer = new byte[Math.Max(64, capacity)];

    public int Count { get; private set; }

    /// <summary>How often the buffer has grown since the start.</summary>
    public int Growths { get; private set; }

    public ReadOnlySpan<byte> Bytes => buffer.AsSpan(0, length);

    public void Reset()
    {
        length = 0;
        Count = 0;
        x = y = z = 0;
        lastPosition = Vector3.Zero;
        lastRotation = Quaternion.Identity;
    }

    /// <summary>Adds the next pose; a pose that is not finite repeats the one before.</summary>
    public void Add(Vector3 position, Quaternion rotation)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z) || MathF.Abs(position.X) > 1e6f
            || MathF.Abs(position.Y) > 1e6f || MathF.Abs(position.Z) > 1e6f)
        {
            position = lastPosition;
        }
        if (!float.IsFinite(rotation.X) || !float.IsFinite(rotation.Y) || !float.IsFinite(rotation.Z) || !float.IsFinite(rotation.W) || rotation.LengthSquared() < 1e-12f)
        {
            rotation = lastRotation;
        }
        lastPosition = position;
        lastRotation = rotation;
        Ensure(4 + (3 * 10));
        long nx = (long)MathF.Round(position.X * 1000f);
        long ny = (long)MathF.Round(position.Y * 1000f);
        long nz = (long)MathF.Round(position.Z * 1000f);
        VarInt(nx - x);
        VarInt(ny - y);
        VarInt(nz - z);
        (x, y, z) = (nx, ny, nz);
        BinaryPrimitives.WriteUInt32LittleEndian(buffer.AsSpan(length), PackRotation(rotation));
        length += 4;
        Count++;
    }

    private const float Range = 0.70710678f;

    internal static uint PackRotation(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        Span<float> c = [q.X, q.Y, q.Z, q.W];
        int largest = 0;
        for (int i = 1; i < 4; i++)
        {
            if (MathF.Abs(c[i]) > MathF.Abs(c[largest]))
            {
                largest = i;
            }
        }
        float sign = c[largest] < 0 ? -1f : 1f;
        uint packed = (uint)largest;
        int shift = 2;
        for (int i = 0; i < 4; i++)
        {
            if (i == largest)
            {
                continue;
            }
            float v = Math.Clamp(c[i] * sign / Range, -1f, 1f);
            packed |= (uint)MathF.Round((v + 1f) * 0.5f * 1023f) << shift;
            shift += 10;
        }
        return packed;
    }

    internal static Quaternion UnpackRotation(uint packed)
    {
        int largest = (int)(packed & 3);
        Span<float> c = stackalloc float[4];
        int shift = 2;
        float sum = 0;
        for (int i = 0; i < 4; i++)
        {
            if (i == largest)
            {
                continue;
            }
            float v = ((((packed >> shift) & 1023) / 1023f * 2f) - 1f) * Range;
            c[i] = v;
            sum += v * v;
            shift += 10;
        }
        c[largest] = MathF.Sqrt(MathF.Max(0f, 1f - sum));
        return Quaternion.Normalize(new Quaternion(c[0], c[1], c[2], c[3]));
    }

    private void Ensure(int more)
    {
        if (length + more > buffer.Length)
        {
            Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + more));
            Growths++;
        }
    }

    private void VarInt(long v)
    {
        ulong u = (ulong)((v << 1) ^ (v >> 63));
        while (u >= 0x80)
        {
            buffer[length++] = (byte)(u | 0x80);
            u >>= 7;
        }
        buffer[length++] = (byte)u;
    }
}

/// <summary>A run's ball poses decoded for its ghost: the pose at any level time, between two samples by interpolation.</summary>
public sealed class GhostPoses
{
    private readonly Vector3[] positions;
    private readonly Quaternion[] rotations;

    private GhostPoses(Vector3[] positions, Quaternion[] rotations)
    {
        this.positions = positions;
        this.rotations = rotations;
    }

    public int Count => positions.Length;

    /// <summary>The level time of the last pose.</summary>
    public double Duration => Math.Max(0, Count - 1) * GhostTrackWriter.SampleSeconds;

    /// <summary>Decodes what a <see cref="GhostTrackWriter"/> wrote; <see cref="InvalidDataException"/> for anything else.</summary>
    public static GhostPoses Decode(ReadOnlySpan<byte> data, int count)
    {
        if (count < 0 || count > data.Length)
        {
            throw new InvalidDataException($"the ghost claims {count} poses in {data.Length} bytes");
        }
        var positions = new Vector3[count];
        var rotations = new Quaternion[count];
        long x = 0, y = 0, z = 0;
        int at = 0;
        for (int i = 0; i < count; i++)
        {
            x += VarInt(data, ref at);
            y += VarInt(data, ref at);
            z += VarInt(data, ref at);
            if (Math.Abs(x) > 1_000_000_000 || Math.Abs(y) > 1_000_000_000 || Math.Abs(z) > 1_000_000_000)
            {
                throw new InvalidDataException($"ghost pose {i} lies more than 1000 km out");
            }
            if (at + 4 > data.Length)
            {
                throw new InvalidDataException($"the ghost's poses end inside pose {i}");
            }
            uint packed = BinaryPrimitives.ReadUInt32LittleEndian(data[at..]);
            at += 4;
            positions[i] = new Vector3(x / 1000f, y / 1000f, z / 1000f);
            rotations[i] = GhostTrackWriter.UnpackRotation(packed);
        }
        if (at != data.Length)
        {
            throw new InvalidDataException($"the ghost's poses have {data.Length - at} bytes after the last");
        }
        return new GhostPoses(positions, rotations);
    }

    /// <summary>The pose at <paramref name="seconds"/> of level time (the first before the start, the last after the end).</summary>
    public (Vector3 Position, Quaternion Rotation) At(double seconds)
    {
        if (Count == 0)
        {
            return (Vector3.Zero, Quaternion.Identity);
        }
        double f = Math.Max(0, seconds / GhostTrackWriter.SampleSeconds);
        int i = (int)Math.Min(f, Count - 1);
        if (i >= Count - 1)
        {
            return (positions[Count - 1], rotations[Count - 1]);
        }
        float t = (float)(f - i);
        return (Vector3.Lerp(positions[i], positions[i + 1], t), Quaternion.Slerp(rotations[i], rotations[i + 1], t));
    }

    private static long VarInt(ReadOnlySpan<byte> data, ref int at)
    {
        ulong v = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            if (at >= data.Length)
            {
                throw new InvalidDataException("the ghost's poses end inside a number");
            }
            int b = data[at++];
            v |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                return (long)(v >> 1) ^ -(long)(v & 1);
            }
        }
        throw new InvalidDataException("the ghost's poses hold a number longer than ten bytes");
    }
}
