using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway.Game.Menus;

/// <summary>
/// A diagnostic aid for the in-level dialogs: logs a line for each of their buttons when it is clicked, so a scene
/// can be checked for wiring without playing it. The retry button is not watched.
/// </summary>
public sealed class ButtonScripts : Script
{
    public Button? buttonNext;
    public Button? buttonRestart;
    public Button? buttonMenu;
    public Button? buttonRetry;
    public Button? buttonLevels;
    public Button? buttonPaused;
    public Button? buttonResume;

    protected override void OnStart()
    {
        buttonNext?.OnClick.AddListener(ButtonNext);
        buttonRestart?.OnClick.AddListener(ButtonRestart);
        buttonMenu?.OnClick.AddListener(ButtonMenu);
        buttonLevels?.OnClick.AddListener(ButtonLevels);
        buttonPaused?.OnClick.AddListener(() => ButtonPaused(false));
        buttonResume?.OnClick.AddListener(() => ButtonPaused(true));
    }

    private static void ButtonNext() => Log.Info("button next");

    private static void ButtonRestart() => Log.Info("button rest");

    private static void ButtonMenu() => Log.Info("button mainmenu");

    private static void ButtonLevels() => Log.Info("button levels");

    // The pause button passes false, the resume button true, as the level's own handler is called.
    private static void ButtonPaused(bool resume) => Log.Info(resume ? "button true" : "button false");
}
