using Rollway.Engine;
using Rollway.Platform.Dialogs;

namespace Rollway.Game.Menus;

/// <summary>
/// A stand-alone exit button: announces that the exit dialog is about to show, then asks whether to quit. Only
/// "Yes" quits; any other answer is logged.
/// </summary>
public sealed class ExitDiaScript : Script
{
    /// <summary>Raised by <see cref="ButtonExit"/> just before the dialog is shown.</summary>
    public static event ExitDialogDelegate? ExitDialogShowed;

    /// <summary>Bound in level data to an exit button.</summary>
    public void ButtonExit()
    {
        ExitDialogShowed?.Invoke();
        NativeDialog.ShowAlert("Do you really want to Exit?", "Exit Dialog", "Yes", "No", "", ShowAlertAction);
    }

    /// <summary>The dialog's answer: −1 quits, anything else is logged.</summary>
    public void ShowAlertAction(int ws)
    {
        if (ws == NativeDialog.PositiveAnswer)
        {
            Runtime.Quit();
        }
        else
        {
            Log.Info("No button pressed");
        }
    }
}
