namespace Rollway.Engine.Tests;

/// <summary>The runtime's random numbers: the seeded stream of .NET, number for number, with a state that can be put back.</summary>
public sealed class GameRandomTests
{
    public static TheoryData<int> Seeds => [1, 0, -7, 42, int.MaxValue, int.MinValue];

    /// <summary>Every way of drawing gives what a seeded System.Random gives, in any mix.</summary>
    [Theory]
    [MemberData(nameof(Seeds))]
    public void Draws_the_same_numbers_as_a_seeded_Random(int seed)
    {
        var ours = new GameRandom(seed);
        var theirs = new Random(seed);
        var a = new byte[7];
        var b = new byte[7];
        int[] choicesA = [1, 2, 3, 4, 5, 6, 7, 8, 9];
        int[] choicesB = [1, 2, 3, 4, 5, 6, 7, 8, 9];
        for (int i = 0; i < 500; i++)
        {
            Assert.Equal(theirs.Next(), ours.Next());
            Assert.Equal(theirs.Next(17), ours.Next(17));
            Assert.Equal(theirs.Next(-5, 12), ours.Next(-5, 12));
            Assert.Equal(theirs.Next(int.MinValue, int.MaxValue), ours.Next(int.MinValue, int.MaxValue));
            Assert.Equal(theirs.NextDouble(), ours.NextDouble());
            Assert.Equal(theirs.NextSingle(), ours.NextSingle());
            Assert.Equal(theirs.NextInt64(), ours.NextInt64());
            Assert.Equal(theirs.NextInt64(1000), ours.NextInt64(1000));
            Assert.Equal(theirs.NextInt64(-1L << 40, 1L << 50), ours.NextInt64(-1L << 40, 1L << 50));
            theirs.NextBytes(a);
            ours.NextBytes(b);
            Assert.Equal(a, b);
        }
        theirs.Shuffle(choicesA);
        ours.Shuffle(choicesB);
        Assert.Equal(choicesA, choicesB);
        Assert.Equal(theirs.GetItems(choicesA, 20), ours.GetItems(choicesB, 20));
    }

    /// <summary>A saved state put into another generator goes on with exactly the same numbers.</summary>
    [Fact]
    public void A_saved_state_resumes_the_stream()
    {
        var first = new GameRandom(5);
        for (int i = 0; i < 123; i++)
        {
            first.Next();
        }
        var state = new int[GameRandom.StateLength];
        first.SaveState(state);
        var second = new GameRandom(99);
        Assert.True(second.RestoreState(state));
        for (int i = 0; i < 200; i++)
        {
            Assert.Equal(first.NextDouble(), second.NextDouble());
        }
    }

    /// <summary>A state that no generator can be in is refused and changes nothing.</summary>
    [Theory]
    [InlineData(57, 0, 0)]
    [InlineData(58, 56, 0)]
    [InlineData(58, -1, 0)]
    [InlineData(58, 0, -5)]
    public void A_bad_state_is_refused(int length, int cursor, int slot)
    {
        var good = new int[GameRandom.StateLength];
        new GameRandom(3).SaveState(good);
        var bad = new int[length];
        good.AsSpan(0, Math.Min(length, good.Length)).CopyTo(bad);
        if (length == GameRandom.StateLength)
        {
            bad[56] = cursor;
            bad[3] = slot == 0 ? bad[3] : slot;
        }
        var r = new GameRandom(3);
        var before = new GameRandom(3);
        Assert.False(r.RestoreState(bad));
        Assert.Equal(before.Next(), r.Next());
    }
}
