using System.Collections.Immutable;
using Rollway.Engine.Hosting;
using Rollway.Engine.Storage;

namespace Rollway.Game.Menus;

/// <summary>
/// The desktop options beside the control choices: master and effects volume (0–100), fullscreen and vsync (0/1) and
/// the frame-rate cap (frames a second, 0 for the display's refresh), stored under Rollway's own keys and applied
/// whenever a runtime starts and whenever they change.
/// </summary>
public static class PlayerOptions
{
    public const string MasterVolumeKey = "rollway.masterVolume";
    public const string EffectsVolumeKey = "rollway.effectsVolume";
    public const string FullscreenKey = "rollway.fullscreen";
    public const string VSyncKey = "rollway.vsync";
    public const string MaxFrameRateKey = "rollway.maxFrameRate";

    /// <summary>The caps the options panel offers, in the order it steps through them; 0 is the display's refresh.</summary>
    public static readonly ImmutableArray<int> FrameRateSteps = [0, 30, 60, 120, 144, 240];

    public const int DefaultVolume = 80;

    public static int MasterVolume(StoredSettings s) => Percent(s.GetInt(MasterVolumeKey, DefaultVolume));

    public static int EffectsVolume(StoredSettings s) => Percent(s.GetInt(EffectsVolumeKey, 100));

    /// <summary>Null when the player never chose (the command line then decides).</summary>
    public static bool? Fullscreen(StoredSettings s) => s.HasKey(FullscreenKey) ? s.GetInt(FullscreenKey) != 0 : null;

    public static bool? VSync(StoredSettings s) => s.HasKey(VSyncKey) ? s.GetInt(VSyncKey) != 0 : null;

    /// <summary>The stored cap; absent, 0 or anything below 15 a second (a hand-edited file) is the display's refresh; at most 1000.</summary>
    public static int MaxFrameRate(StoredSettings s) => s.GetInt(MaxFrameRateKey) is var v && v >= 15 ? Math.Min(v, 1000) : 0;

    /// <summary>Applies the stored options to the runtime's audio and asks the host for the stored display mode.</summary>
    public static void Apply(GameRuntime runtime)
    {
        var s = runtime.Settings;
        runtime.Audio.MasterVolume = MasterVolume(s) / 100f;
        runtime.Audio.EffectsVolume = EffectsVolume(s) / 100f;
        runtime.Screen.MaxFrameRate = MaxFrameRate(s);
        if (Fullscreen(s) is { } full)
        {
            runtime.Screen.RequestFullscreen(full);
        }
        if (VSync(s) is { } vsync)
        {
            runtime.Screen.RequestVSync(vsync);
        }
    }

    /// <summary>Clamps a stored percentage (a hand-edited file may hold anything).</summary>
    public static int Percent(int value) => Math.Clamp(value, 0, 100);
}
