using Rollway.Engine.Hosting;

namespace Rollway.Engine.Tests.Hosting;

public sealed class StaticStateTests
{
    private static class Flags
    {
        public static bool won;
        public static int counter = 3;
        public static event Action? Finished;
        public static readonly string Name = "flags";

        public static bool HasListeners => Finished is not null;

        public static void Listen() => Finished += () => { };
    }

    private static class Mutable
    {
        public static readonly List<int> Registry = [];
    }

    /// <summary>A reset puts every static back to a fresh program's value, initialisers included, and drops event subscribers.</summary>
    [Fact]
    public void Reset_restores_fresh_values()
    {
        Flags.won = true;
        Flags.counter = 99;
        Flags.Listen();
        StaticState.ResetTypes([typeof(Flags)]);
        Assert.False(Flags.won);
        Assert.Equal(3, Flags.counter);
        Assert.False(Flags.HasListeners);
        Assert.Equal("flags", Flags.Name);
    }

    /// <summary>A static readonly field with mutable state cannot be reset, so it is reported instead of silently leaking between runs.</summary>
    [Fact]
    public void Readonly_mutable_statics_are_reported()
    {
        var e = Assert.Throws<InvalidOperationException>(() => StaticState.ResetTypes([typeof(Mutable)]));
        Assert.Contains("Mutable.Registry", e.Message, StringComparison.Ordinal);
    }
}
