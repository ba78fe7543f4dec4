using System.Runtime.CompilerServices;
using Rollway.Engine.Hosting;

// Games in one process share static state, so their tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// Scene texts in these tests name the test scripts below.
[assembly: ScriptAssembly]

namespace Rollway.Engine.Tests;

/// <summary>Hands the engine this assembly's test scripts.</summary>
internal static class ScriptSetup
{
    // A test assembly is a host: it hands its script assemblies down before any test starts a runtime.
#pragma warning disable CA2255 // a module initializer is the one start-up hook every test runner goes through
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => ScriptAssemblies.Register(typeof(ScriptSetup).Assembly);
}
