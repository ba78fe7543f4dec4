using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Rollway.Engine.Hosting;
using Rollway.Engine.Physics;
using Rollway.Platform;

namespace Rollway.Game.Records;

/// <summary>
/// The game's version as a replay names it: the build's version and a short hash of the code that plays a level (the
/// engine, the platform layer and the game, each assembly's module id, which a deterministic build changes exactly when
/// its code does) and of the physics library's version. Two builds that could play a level differently never take
/// each other's replays; a Debug and a Release build count as two.
/// </summary>
public static class GameVersion
{
    public static string Current { get; } = Compute();

    private static string Compute()
    {
        var game = typeof(GameVersion).Assembly;
        string version = game.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? game.GetName().Version?.ToString() ?? "0";
        // A build stamp after '+' (a commit) says nothing the module ids do not.
        int plus = version.IndexOf('+', StringComparison.Ordinal);
        if (plus >= 0)
        {
            version = version[..plus];
        }
        var code = new StringBuilder();
        foreach (var a in new[] { typeof(GameRuntime).Assembly, typeof(PlatformModule).Assembly, game })
        {
            code.Append(a.GetName().Name).Append(' ').Append(a.ManifestModule.ModuleVersionId.ToString("N")).Append('\n');
        }
        code.Append(PhysicsWorld.LibraryVersion);
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(code.ToString()));
        return $"{version}+{Convert.ToHexStringLower(hash.AsSpan(0, 6))}";
    }
}
