using System.Runtime.CompilerServices;
using Rollway.Engine.Hosting;
using Rollway.Game;

// Games in one process share static state, so their tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// A mode with lives of the tests' own, so the summary's lives field is seen before a mode of the game has lives.
[assembly: ScriptAssembly]
[assembly: GameModule(typeof(Rollway.Tests.Support.CountdownLivesMode))]

namespace Rollway.Tests;

/// <summary>Hands the engine the game's scripts and this assembly's mode.</summary>
internal static class ScriptSetup
{
    // A test assembly is a host: it hands its script assemblies down before any test starts a runtime.
#pragma warning disable CA2255 // a module initializer is the one start-up hook every test runner goes through
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        GameScripts.Register();
        ScriptAssemblies.Register(typeof(ScriptSetup).Assembly);
    }
}
