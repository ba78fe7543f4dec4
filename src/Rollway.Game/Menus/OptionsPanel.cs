using System.Globalization;
using Rollway.Engine;
using Rollway.Engine.Audio;
using Rollway.Engine.UI;

namespace Rollway.Game.Menus;

/// <summary>
/// The desktop part of the options panel: volume steppers, fullscreen / vsync toggles and the frame-rate cap. Its
/// operations are bound to the panel's buttons in level data; every change is stored and applied at once. The
/// labels follow the stored values and the window (F11 changes fullscreen behind the panel's back).
/// </summary>
public sealed class OptionsPanel : Script
{
    public Text? masterLabel;
    public Text? effectsLabel;
    /// <summary>The fullscreen toggle; its caption (the first text under it) shows the state.</summary>
    public Button? fullscreenToggle;

    /// <summary>The vsync toggle; its caption shows the state.</summary>
    public Button? vsyncToggle;

    /// <summary>The frame-rate cap; each press steps to the next cap; its caption shows the cap.</summary>
    public Button? frameRateButton;
    public AudioSource? audioSource;
    public AudioClip? clickClip;

    /// <summary>Percent per press of a volume button.</summary>
    public int step = 10;

    // What the labels show now; a change to any of them (stored or the window's) redraws them.
    private (int Master, int Effects, bool Full, bool VSync, int Cap, int Refresh) shown = (-1, -1, false, false, -1, -1);

    protected override void OnStart()
    {
        audioSource ??= GetComponent<AudioSource>();
        Refresh();
    }

    protected override void OnUpdate()
    {
        if (Now() != shown)
        {
            Refresh();
        }
    }

    private (int, int, bool, bool, int, int) Now()
    {
        var s = Settings;
        return (PlayerOptions.MasterVolume(s), PlayerOptions.EffectsVolume(s), PlayerOptions.Fullscreen(s) ?? Screen.IsFullscreen,
            PlayerOptions.VSync(s) ?? Screen.VSync, PlayerOptions.MaxFrameRate(s), Screen.RefreshRate);
    }

    public void MasterUp() => ChangeVolume(PlayerOptions.MasterVolumeKey, PlayerOptions.MasterVolume(Settings), step);

    public void MasterDown() => ChangeVolume(PlayerOptions.MasterVolumeKey, PlayerOptions.MasterVolume(Settings), -step);

    public void EffectsUp() => ChangeVolume(PlayerOptions.EffectsVolumeKey, PlayerOptions.EffectsVolume(Settings), step);

    public void EffectsDown() => ChangeVolume(PlayerOptions.EffectsVolumeKey, PlayerOptions.EffectsVolume(Settings), -step);

    public void ToggleFullscreen()
    {
        bool on = !(PlayerOptions.Fullscreen(Settings) ?? Screen.IsFullscreen);
        Settings.SetInt(PlayerOptions.FullscreenKey, on ? 1 : 0);
        Changed();
    }

    /// <summary>Steps the frame-rate cap through <see cref="PlayerOptions.FrameRateSteps"/>.</summary>
    public void NextFrameRate()
    {
        var steps = PlayerOptions.FrameRateSteps;
        int at = steps.IndexOf(PlayerOptions.MaxFrameRate(Settings));
        Settings.SetInt(PlayerOptions.MaxFrameRateKey, steps[(at + 1) % steps.Length]);
        Changed();
    }

    public void ToggleVSync()
    {
        bool on = !(PlayerOptions.VSync(Settings) ?? Screen.VSync);
        Settings.SetInt(PlayerOptions.VSyncKey, on ? 1 : 0);
        Changed();
    }

    private void ChangeVolume(string key, int current, int delta)
    {
        Settings.SetInt(key, PlayerOptions.Percent(current + delta));
        Changed();
    }

    private void Changed()
    {
        PlayerOptions.Apply(Runtime);
        audioSource?.PlayOneShot(clickClip, 0.9f);
        Refresh();
    }

    private void Refresh()
    {
        shown = Now();
        var s = Settings;
        if (masterLabel is not null)
        {
            masterLabel.Value = string.Create(CultureInfo.InvariantCulture, $"Volume {PlayerOptions.MasterVolume(s)}%");
        }
        if (effectsLabel is not null)
        {
            effectsLabel.Value = string.Create(CultureInfo.InvariantCulture, $"Effects {PlayerOptions.EffectsVolume(s)}%");
        }
        if (fullscreenToggle?.GetComponentInChildren<Text>() is { } full)
        {
            full.Value = (PlayerOptions.Fullscreen(s) ?? Screen.IsFullscreen) ? "Fullscreen: on" : "Fullscreen: off";
        }
        if (vsyncToggle?.GetComponentInChildren<Text>() is { } vsync)
        {
            vsync.Value = (PlayerOptions.VSync(s) ?? Screen.VSync) ? "VSync: on" : "VSync: off";
        }
        if (frameRateButton?.GetComponentInChildren<Text>() is { } cap)
        {
            int max = PlayerOptions.MaxFrameRate(s);
            cap.Value = max > 0 ? string.Create(CultureInfo.InvariantCulture, $"Frame cap: {max}")
                : Screen.RefreshRate > 0 ? string.Create(CultureInfo.InvariantCulture, $"Frame cap: auto ({Screen.RefreshRate})")
                : "Frame cap: auto";
        }
    }
}
