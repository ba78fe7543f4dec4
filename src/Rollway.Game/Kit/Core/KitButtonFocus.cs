using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway.Game.Kit.Core;

/// <summary>
/// Hands keyboard and gamepad focus to the kit's buttons as they appear: when none of the named buttons was shown
/// and one now is, the first one shown (in the list's order) takes focus, so Enter or the pad's bottom face button
/// presses it and the arrow keys or the d-pad move on from there. A click elsewhere is left alone until the buttons
/// hide and come back.
/// </summary>
/// <remarks>
/// Buttons are found by name (hidden ones too) before the first frame; a name that finds no button is a warning, as
/// the scripts that own the buttons report them missing themselves.
/// </remarks>
public sealed class KitButtonFocus : Script
{
    [Help("The names of the buttons, in the order in which focus prefers them.")]
    public List<string> buttons = [];

    private readonly List<Button> found = [];
    private bool placed;

    protected override void OnStart()
    {
        found.Clear();
        foreach (var name in buttons)
        {
            if (Runtime.Find(name, includeInactive: true)?.GetComponent<Button>() is { } b)
            {
                found.Add(b);
            }
            else
            {
                Log.Warning($"{this}: no button named \"{name}\"; focus goes to the others");
            }
        }
    }

    protected override void OnUpdate()
    {
        Button? first = null;
        foreach (var b in found)
        {
            if (b.IsAlive() && b.IsActiveAndEnabled && b.Interactable)
            {
                first = b;
                break;
            }
        }
        if (first is null)
        {
            placed = false;
            return;
        }
        if (placed)
        {
            return;
        }
        var ui = Runtime.UI;
        if (ui.FocusedButton is { } focused && focused.IsActiveAndEnabled)
        {
            placed = true;
            return;
        }
        // Off screen or behind a dialog it is refused; it is tried again next frame.
        ui.Focus(first);
        placed = ui.FocusedButton == first;
    }
}
