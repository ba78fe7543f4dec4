using Rollway.Engine.Hosting;

namespace Rollway.Engine.Tests.Hosting;

public sealed class ScriptAssembliesTests
{
    /// <summary>The engine searches itself and what its host handed down (this assembly, at start-up), each once, by name.</summary>
    [Fact]
    public void The_engine_searches_only_itself_and_what_was_handed_down_once_each()
    {
        ScriptAssemblies.Register(typeof(ScriptAssembliesTests).Assembly, typeof(ScriptAssembliesTests).Assembly);
        Assert.Equal(["Rollway.Engine", "Rollway.Engine.Tests"], ScriptAssemblies.All.Select(static a => a.GetName().Name));
        Assert.NotNull(TypeRegistry.FindComponent(nameof(Support.Probe), out _));
    }

    /// <summary>Handing down an assembly that does not say it holds scripts is a mistake named at once, and changes nothing.</summary>
    [Fact]
    public void An_assembly_without_the_script_mark_is_refused()
    {
        var before = ScriptAssemblies.All;
        var e = Assert.Throws<ArgumentException>(() => ScriptAssemblies.Register(typeof(FactAttribute).Assembly));
        Assert.StartsWith("xunit.core is not a script assembly: it lacks [assembly: ScriptAssembly]", e.Message, StringComparison.Ordinal);
        Assert.Same(before, ScriptAssemblies.All);
    }
}
