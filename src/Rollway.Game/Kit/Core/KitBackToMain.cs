using Rollway.Engine;

namespace Rollway.Game.Kit.Core;

/// <summary>
/// The kit menu's way back to the ball-run's main menu: its button (and the "Cancel" button, Escape or the pad's
/// right face button) plays the kit's click and loads the ball-run's menu by name. The kit's game manager stays, so
/// coming back to the kit finds its progress.
/// </summary>
public sealed class KitBackToMain : Script
{
    [Help("The scene the button goes back to.")]
    public string scene = "MainMenu";

    [Help("The named button (content/input.json) that goes back as the button does; empty for none.")]
    public string button = "Cancel";

    protected override void OnStart()
    {
        if (button.Length > 0 && !Input.HasButton(button))
        {
            Log.Error($"{this}: button \"{button}\" is not bound in content/input.json; only the menu button goes back");
            button = "";
        }
    }

    protected override void OnUpdate()
    {
        if (button.Length > 0 && Input.GetButtonDown(button))
        {
            OnBackButton();
        }
    }

    /// <summary>Click listener of the back button.</summary>
    public void OnBackButton()
    {
        if (Scenes.IsSwitchPending)
        {
            return;
        }
        if (ZephGameManager.instance.IsAlive())
        {
            ZephGameManager.instance.PlayClick();
        }
        if (string.IsNullOrEmpty(scene))
        {
            Log.Error($"{this}: scene names no scene; staying in {Scenes.ActiveScene.Name}");
            return;
        }
        Scenes.LoadScene(scene);
    }
}
