using System.Globalization;
using Rollway.Engine;
using Rollway.Engine.Audio;
using Rollway.Engine.UI;

namespace Rollway.Game.Menus;

/// <summary>
/// The desktop part of the options panel: volume steppers and fullscreen / vsync toggles. Its operations are bound to
/// the panel's buttons in level data; every change is stored and applied at once.
/// </summary>
public sealed class OptionsPanel : Script
{
    public Text? masterLabel;
    public Text? effectsLabel;
    /// <summary>The fullscreen toggle; its caption (the first text under it) shows the state.</summary>
    public Button? fullscreenToggle;

    /// <summary>The vsync toggle; its caption shows the state.</summary>
    public Button? vsyncToggle;
    public AudioSource? audioSource;
    public AudioClip? clickClip;

    /// <summary>Percent per press of a volume button.</summary>
    public int step = 10;

    protected override void OnStart()
    {
        audioSource ??= GetComponent<AudioSource>();
        Refresh();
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
    }
}
