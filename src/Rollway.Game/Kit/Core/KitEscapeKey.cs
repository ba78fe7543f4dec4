using Rollway.Engine;

namespace Rollway.Game.Kit.Core;

/// <summary>
/// Escape in a kit level (the named "Cancel" button: Escape, the pad's right face button) does what the main-menu
/// button does, at any moment of the level: the click, a new game after the last life, and the kit menu. A desktop
/// player has no other way out of a level that is still running. In the kit menu it does nothing (the menu's own
/// back button answers there).
/// </summary>
/// <remarks>Put it beside the <see cref="ZephSceneManager"/>.</remarks>
public sealed class KitEscapeKey : Script
{
    [Help("The named button (content/input.json) that leaves the level.")]
    public string button = "Cancel";

    private ZephSceneManager? manager;

    protected override void OnStart()
    {
        manager = GetComponent<ZephSceneManager>();
        if (manager is null)
        {
            Log.Error($"{this}: no ZephSceneManager on this object; \"{button}\" does not leave the level");
        }
        else if (!Input.HasButton(button))
        {
            Log.Error($"{this}: button \"{button}\" is not bound in content/input.json; it does not leave the level");
            manager = null;
        }
    }

    protected override void OnUpdate()
    {
        if (manager is null || manager.mainMenu || Scenes.IsSwitchPending || !Input.GetButtonDown(button))
        {
            return;
        }
        manager.OnMenuButtonPress();
    }
}
