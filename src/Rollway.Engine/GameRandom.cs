/*
 * Produces random numbers by subtracting entries of a circular table, with InternalSample as the
 * single place where a draw advances the table and both cursors. The constructor fills that state
 * through Seed, and the overrides shape raw draws into ranges, floats, longs and bytes. Methods
 * use different numbers of draws, so a replay matches only if the same calls are made in the same
 * order. SaveState and RestoreState move the whole state as a flat array of integers.
 */
using System.Numerics;

namespace Rollway.Engine;

/// <summary>
/// The runtime's seeded random numbers: number for number the stream a <see cref="Random"/> made with the same seed
/// gives (the subtractive generator .NET keeps for seeded instances), with a state that can be read out and put back.
/// A replay starts its level with the generator exactly where the recorded run had it, whatever the menus before drew.
/// </summary>
public sealed class GameRandom : Random
{
    /// <summary>The numbers of <see cref="SaveState"/>: the 56 slots of the generator and its two cursors.</summary>
    public const int StateLength = 58;

    private const int Slots = 56;
    /// <summary>
    /// Slot 0 is never drawn from: seeding fills 1 to 55 and both cursors wrap from 55 to 1. It is
    /// still saved, which keeps indices and state positions equal.
    /// </summary>
    private readonly int[] slots = new int[Slots];
    private int next;
    private int nextPrime;

    public GameRandom(int seed)
        : base(seed)
    {
        Seed(seed);
    }

    /// <summary>Copies the generator's state into <paramref name="into"/> (<see cref="StateLength"/> numbers).</summary>
    public void SaveState(Span<int> into)
    {
        if (into.Length < StateLength)
        {
            throw new ArgumentException($"the state takes {StateLength} numbers, not {into.Length}", nameof(into));
        }
        slots.CopyTo(into);
        into[Slots] = next;
        into[Slots + 1] = nextPrime;
    }

    /// <summary>Puts back a state read by <see cref="SaveState"/>; false (and nothing changed) when it is not one.</summary>
    public bool RestoreState(ReadOnlySpan<int> state)
    {
        // The cast to uint turns a negative cursor into a huge number, so one comparison checks
        // both bounds. Zero must pass, because a freshly seeded generator has next at 0.
        if (state.Length != StateLength || (uint)state[Slots] >= Slots || (uint)state[Slots + 1] >= Slots)
        {
            return false;
        }
        // Checked before anything is copied, so a rejected state leaves the generator untouched.
        // InternalSample needs non-negative slots for its subtraction to stay within int.
        for (int i = 0; i < Slots; i++)
        {
            if (state[i] < 0)
            {
                return false;
            }
        }
        state[..Slots].CopyTo(slots);
        next = state[Slots];
        nextPrime = state[Slots + 1];
        return true;
    }

    private void Seed(int seed)
    {
        // Math.Abs throws on int.MinValue, which has no positive counterpart. Seeds 5 and -5 give
        // the same stream.
        int subtraction = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
        int mj = 161803398 - subtraction;
        slots[55] = mj;
        int mk = 1;
        int ii = 0;
        for (int i = 1; i < 55; i++)
        {
            // Steps of 21 modulo 55 (21, 42, 8, ...) visit each slot from 1 to 54 once, since 21
            // and 55 share no factor.
            ii += 21;
            if (ii >= 55)
            {
                ii -= 55;
            }
            slots[ii] = mk;
            mk = mj - mk;
            if (mk < 0)
            {
                mk += int.MaxValue;
            }
            mj = slots[ii];
        }
        for (int k = 1; k < 5; k++)
        {
            for (int i = 1; i < Slots; i++)
            {
                // The partner slot lies 31 further round the ring: i = 1 uses slot 32, i = 25
                // wraps to slot 1.
                int n = i + 30;
                if (n >= 55)
                {
                    n -= 55;
                }
                slots[i] -= slots[1 + n];
                if (slots[i] < 0)
                {
                    slots[i] += int.MaxValue;
                }
            }
        }
        next = 0;
        nextPrime = 21;
    }

    private int InternalSample()
    {
        int a = next + 1;
        if (a >= Slots)
        {
            a = 1;
        }
        int b = nextPrime + 1;
        if (b >= Slots)
        {
            b = 1;
        }
        int value = slots[a] - slots[b];
        // Results must stay below int.MaxValue, or Sample could return 1. A negative difference
        // wraps instead: 5 - 9 = -4 becomes 2147483643.
        if (value == int.MaxValue)
        {
            value--;
        }
        if (value < 0)
        {
            value += int.MaxValue;
        }
        slots[a] = value;
        next = a;
        nextPrime = b;
        return value;
    }

    protected override double Sample() => InternalSample() * (1.0 / int.MaxValue);

    /// <summary>
    /// Takes two draws, the first for magnitude and the second for sign. The shifted sum runs from
    /// 0 to 4294967292, so the quotient stays below 1.
    /// </summary>
    private double SampleForLargeRange()
    {
        int result = InternalSample();
        if (InternalSample() % 2 == 0)
        {
            result = -result;
        }
        return (result + 2147483646.0) / 4294967293.0;
    }

    public override int Next() => InternalSample();

    public override int Next(int maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxValue);
        return double.ConvertToIntegerNative<int>(Sample() * maxValue);
    }

    public override int Next(int minValue, int maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(minValue, maxValue);
        // Computed as long because the span can exceed int. Narrow ranges take one draw, even when
        // empty; wider ones take two.
        long range = (long)maxValue - minValue;
        return range > int.MaxValue
            ? (int)(double.ConvertToIntegerNative<long>(SampleForLargeRange() * range) + minValue)
            : double.ConvertToIntegerNative<int>(Sample() * range) + minValue;
    }

    public override long NextInt64()
    {
        ulong result;
        do
        {
            // Dropping one bit leaves 63, hence no negatives; long.MaxValue is redrawn to keep the
            // upper bound exclusive.
            result = NextUInt64() >> 1;
        }
        while (result == long.MaxValue);
        return (long)result;
    }

    public override long NextInt64(long maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxValue);
        return NextInt64(0, maxValue);
    }

    public override long NextInt64(long minValue, long maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(minValue, maxValue);
        ulong range = (ulong)(maxValue - minValue);
        if (range <= 1)
        {
            return minValue;
        }
        // Uses the fewest bits that hold range - 1 and redraws anything outside, avoiding modulo
        // bias. A range of 10 takes 4 bits, giving 0 to 15, and rejects 10 to 15.
        int bits = 64 - BitOperations.LeadingZeroCount(range - 1);
        ulong result;
        do
        {
            result = NextUInt64() >> (64 - bits);
        }
        while (result >= range);
        return (long)result + minValue;
    }

    /// <summary>
    /// Joins three draws of 22, 22 and 20 bits, lowest part first.
    /// </summary>
    private ulong NextUInt64() =>
        (uint)Next(1 << 22) | ((ulong)(uint)Next(1 << 22) << 22) | ((ulong)(uint)Next(1 << 20) << 44);

    public override double NextDouble() => Sample();

    public override float NextSingle()
    {
        float f;
        do
        {
            // A double just under 1 can round up to 1f, so such a value is drawn again.
            f = (float)Sample();
        }
        while (!(f < 1f));
        return f;
    }

    public override void NextBytes(byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        NextBytes(buffer.AsSpan());
    }

    public override void NextBytes(Span<byte> buffer)
    {
        for (int i = 0; i < buffer.Length; i++)
        {
            // Each byte costs one full draw and keeps its low 8 bits.
            buffer[i] = (byte)InternalSample();
        }
    }
}
