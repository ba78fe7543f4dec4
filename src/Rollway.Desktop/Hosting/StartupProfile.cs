using System.Runtime;
using Rollway.Engine.Storage;

namespace Rollway.Desktop.Hosting;

/// <summary>
/// The methods the last start compiled, kept in the data folder: on the next start the runtime compiles them on
/// spare cores ahead of the main thread (multi-core JIT), so the first frame waits far less on the compiler (about
/// 300 ms of a start goes to compiling on the main thread without it). Ahead-of-time code would need a package this
/// machine's restore does not have offline. Recording ends at the first shown frame: what comes after is play.
/// </summary>
internal static class StartupProfile
{
    public const string FileName = "startup.jitprofile";

    private static bool recording;

    /// <summary>Starts using and recording the profile in the data folder (nothing when the folder cannot be made).</summary>
    public static void Begin(string? dataDirectory)
    {
        string dir = DataFolder.Resolve(dataDirectory);
        if (!Directory.Exists(dir))
        {
            return;
        }
        ProfileOptimization.SetProfileRoot(dir);
        ProfileOptimization.StartProfile(FileName);
        recording = true;
    }

    /// <summary>Writes what this start compiled, for the next one.</summary>
    public static void End()
    {
        if (recording)
        {
            recording = false;
            ProfileOptimization.StartProfile(null);
        }
    }
}
