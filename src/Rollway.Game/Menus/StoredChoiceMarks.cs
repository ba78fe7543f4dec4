using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway.Game.Menus;

/// <summary>
/// Marks the hand ("Right") and the control scheme ("JoyStickSelected") the player stored, on the menu's own markers
/// and in the menu's own colours, so the options panel opens showing the choices that are in force. A key that was
/// never stored marks nothing (a fresh install shows no choice). It follows the stored values, so a choice made
/// elsewhere (another game on the same data folder) shows too.
/// </summary>
public sealed class StoredChoiceMarks : Script
{
    private const int Unmarked = int.MinValue;

    // The colours the menu's own buttons paint, so a stored choice looks exactly like one just made.
    private static readonly Color Chosen = new(0, 1, 0, 1);

    /// <summary>The main menu whose markers (rHand, lHand, joystickButton, dpadButton) show the choices.</summary>
    public MainMenuScript? menu;

    private int markedHand = Unmarked;
    private int markedScheme = Unmarked;

    protected override void OnStart()
    {
        menu ??= FindObjectOfType<MainMenuScript>();
        if (menu is null)
        {
            Log.Warning($"{this}: no main menu to mark the stored choices on");
        }
        OnUpdate();
    }

    protected override void OnUpdate()
    {
        if (menu is null)
        {
            return;
        }
        if (Settings.HasKey("Right") && Settings.GetInt("Right") is var hand && hand != markedHand)
        {
            markedHand = hand;
            bool right = hand == 1;
            Paint(menu.rHand, right);
            Paint(menu.lHand, !right);
        }
        if (Settings.HasKey("JoyStickSelected") && Settings.GetInt("JoyStickSelected") is var scheme && scheme != markedScheme)
        {
            markedScheme = scheme;
            // Any non-zero scheme is the directional pad, as the levels read it.
            Paint(menu.dpadButton, scheme != 0);
            Paint(menu.joystickButton, scheme == 0);
        }
    }

    private static void Paint(SceneObject? marker, bool chosen)
    {
        if (marker?.GetComponent<Image>() is { } image)
        {
            image.Colour = chosen ? Chosen : Color.White;
        }
    }
}
