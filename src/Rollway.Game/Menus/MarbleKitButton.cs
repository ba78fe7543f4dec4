using Rollway.Engine;
using Rollway.Engine.Audio;

namespace Rollway.Game.Menus;

/// <summary>
/// The main menu's way into the marble kit: its button plays the menu's click and loads the kit's menu scene by name,
/// a moment later so the click is heard before the menu goes. The two games share nothing but the scene name.
/// </summary>
public sealed class MarbleKitButton : Script
{
    private const float ClickVolume = 0.9f;

    [Help("The kit's menu scene.")]
    public string scene = "KitMenu";

    [Help("The menu's click.")]
    public AudioClip? buttonAudio;

    [Help("Seconds between the click and the load.")]
    public float delay = 0.15f;

    private bool going;

    /// <summary>Click listener of the "Marble Kit" button; a second click while it goes does nothing.</summary>
    public void OnMarbleKitButton()
    {
        if (going)
        {
            return;
        }
        going = true;
        GetComponent<AudioSource>()?.PlayOneShot(buttonAudio, ClickVolume);
        Schedule(Go, delay);
    }

    private void Go()
    {
        Scenes.LoadScene(scene);
        // A name the build list refuses leaves the player here (after the loader's line): the button works again.
        going = Scenes.IsSwitchPending;
    }
}
