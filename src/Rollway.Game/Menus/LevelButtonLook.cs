using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway.Game.Menus;

/// <summary>Shows a level button as locked (a padlock, a dimmed number) while it is not clickable.</summary>
public sealed class LevelButtonLook : Script
{
    public Button? button;
    public SceneObject? lockIcon;
    public Text? number;

    private bool? shownLocked;

    protected override void OnStart() => button ??= GetComponent<Button>();

    protected override void OnUpdate()
    {
        if (button is null)
        {
            return;
        }
        bool locked = !button.Interactable;
        if (shownLocked == locked)
        {
            return;
        }
        shownLocked = locked;
        lockIcon?.SetActive(locked);
        if (number is not null)
        {
            number.Colour = locked ? new Color(1, 1, 1, 0.25f) : Color.White;
        }
    }
}
