using System.Reflection;
using Rollway.Engine.Hosting;
using Rollway.Platform;

namespace Rollway.Game;

/// <summary>
/// The script assemblies the game's scenes name: the platform layer's widgets and the game's scripts. Every host
/// that plays the game (the executable, the benchmarks, the tests) hands them to the engine with
/// <see cref="Register"/> before it starts a runtime.
/// </summary>
public static class GameScripts
{
    public static Assembly[] Assemblies => [typeof(PlatformModule).Assembly, typeof(GameScripts).Assembly];

    public static void Register() => ScriptAssemblies.Register(Assemblies);
}
