using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Audio;
using Rollway.Engine.Input;
using Rollway.Engine.UI;
using Rollway.Game.Ads;
using Rollway.Game.BallRun;
using Rollway.Platform.Dialogs;
using Rollway.Platform.Tweening;

namespace Rollway.Game.Menus;

/// <summary>
/// The main menu: slides its three panels (main buttons, level select, options) in and out, stores the hand
/// ("Right") and the control scheme ("JoyStickSelected") the levels use, asks before the app quits (its exit button
/// and Escape), opens straight on the level list when a level's levels button brought the player here
/// ("LevelButtons" = 1), resets the retry counter and reports the game start.
/// </summary>
public sealed class MainMenuScript : Script
{
    private const float ClickVolume = 0.9f;

    /// <summary>A hidden panel rests this far off screen, in canvas units.</summary>
    private const float OffScreen = 1500f;

    private static readonly Color Green = new(0, 1, 0, 1);

    /// <summary>Seconds of one leg of this object's floating movement.</summary>
    public float TweenSpeed;

    /// <summary>Offset of the floating movement (a UI object moves in screen pixels).</summary>
    public Vector3 moveDirection;

    public Button? buttonPlay;
    public Button? buttonExit;
    public Button? buttonBack;

    /// <summary>The level-select panel's select button; its listener is the level select's.</summary>
    public Button? buttonSelect;
    public Button? buttonOptions;
    public Button? buttonLefthand;
    public Button? buttonRighthand;
    public Button? buttonBackControls;

    /// <summary>The level-select panel.</summary>
    public RectTransform? levelTrans;

    /// <summary>The panel of main buttons.</summary>
    public RectTransform? buttonTrans;

    /// <summary>The options panel.</summary>
    public RectTransform? optionsTrans;
    public AudioClip? buttonAudio;

    /// <summary>Option button of control scheme 0 (on-screen joystick); its image shows the choice.</summary>
    public SceneObject? joystickButton;

    /// <summary>Option button of the other scheme (directional pad); its image shows the choice.</summary>
    public SceneObject? dpadButton;

    /// <summary>Marker of the right-handed choice.</summary>
    public SceneObject? rHand;

    /// <summary>Marker of the left-handed choice.</summary>
    public SceneObject? lHand;

    /// <summary>Taken from this object before the first frame.</summary>
    [Hidden]
    public AudioSource? audioSource;

    /// <summary>The checkpoint store on the object tagged "Checkpoint"; its retry counter is reset here.</summary>
    [Hidden]
    public MyCheckPointsManager? myCheckPointManager;

    protected override void OnStart()
    {
        // Without a store the menu still works; the retry counter simply is not reset (the error says why).
        myCheckPointManager = MyCheckPointsManager.Find(FindWithTag, this);
        if (myCheckPointManager is not null)
        {
            myCheckPointManager.retryCheckCount = 0;
        }
        if (Settings.GetInt("LevelButtons") == 1)
        {
            ButtonLevels();
            Settings.SetInt("LevelButtons", 0);
        }
        Tweens.Move(Transform, Transform.Position + moveDirection, TweenSpeed).SetLoops(-1, LoopType.PingPong);
        buttonPlay?.OnClick.AddListener(ButtonPlay);
        buttonBack?.OnClick.AddListener(ButtonBack);
        buttonExit?.OnClick.AddListener(ButtonExit);
        buttonOptions?.OnClick.AddListener(ButtonOptions);
        buttonLefthand?.OnClick.AddListener(ButtonLefthand);
        buttonRighthand?.OnClick.AddListener(ButtonRighthand);
        buttonBackControls?.OnClick.AddListener(ButtonBackControls);
        audioSource = Object.GetComponent<AudioSource>();
        MyAnalyticsTracker.Instance?.OnGameStarted();
    }

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(Key.Escape))
        {
            ExitDialog();
        }
    }

    /// <summary>Opens the level-select panel.</summary>
    public void ButtonPlay()
    {
        PlayClick();
        SlideLevelsIn();
    }

    /// <summary>Opens the level-select panel without a sound (a level's levels button brought the player here).</summary>
    public void ButtonLevels() => SlideLevelsIn();

    /// <summary>Closes the level-select panel.</summary>
    public void ButtonBack()
    {
        PlayClick();
        Slide(levelTrans, new Vector3(OffScreen, 0, 0), 0.5f, 0.2f);
        Slide(buttonTrans, Vector3.Zero, 0.5f, 0.2f);
    }

    /// <summary>Opens the options panel, faster than every other move.</summary>
    public void ButtonOptions()
    {
        PlayClick();
        Slide(optionsTrans, Vector3.Zero, 0.3f, 0.1f);
        Slide(buttonTrans, new Vector3(0, -OffScreen, 0), 0.5f, 0.2f);
    }

    /// <summary>Closes the options panel.</summary>
    public void ButtonBackControls()
    {
        PlayClick();
        Slide(optionsTrans, new Vector3(0, OffScreen, 0), 0.5f, 0.2f);
        Slide(buttonTrans, Vector3.Zero, 0.5f, 0.2f);
    }

    /// <summary>Chooses the right-handed control layout.</summary>
    public void ButtonRighthand()
    {
        PlayClick();
        Paint(rHand, Green);
        Paint(lHand, Color.White);
        Settings.SetInt("Right", 1);
    }

    /// <summary>Chooses the left-handed control layout.</summary>
    public void ButtonLefthand()
    {
        PlayClick();
        Paint(lHand, Green);
        Paint(rHand, Color.White);
        Settings.SetInt("Right", 0);
    }

    /// <summary>Stores the control scheme: 0 the on-screen joystick, any other value the directional pad.</summary>
    public void ControlSelected(int selectedControls)
    {
        Settings.SetInt("JoyStickSelected", selectedControls);
        PlayClick();
        bool dpad = selectedControls != 0;
        Paint(joystickButton, dpad ? Color.White : Green);
        Paint(dpadButton, dpad ? Green : Color.White);
    }

    /// <summary>Asks whether to quit.</summary>
    public void ButtonExit()
    {
        PlayClick();
        ExitDialog();
    }

    /// <summary>Shows the exit confirmation; <see cref="ShowAlertAction"/> gets the answer.</summary>
    public void ExitDialog() =>
        NativeDialog.ShowAlert("Do you really want to Exit?", "Exit", "Yes", "No", "", ShowAlertAction);

    /// <summary>The exit confirmation's answer: only the positive button (−1) quits.</summary>
    public void ShowAlertAction(int ws)
    {
        if (ws == NativeDialog.PositiveAnswer)
        {
            Runtime.Quit();
        }
    }

    private void SlideLevelsIn()
    {
        Slide(levelTrans, Vector3.Zero, 0.5f, 0.2f);
        Slide(buttonTrans, new Vector3(-OffScreen, 0, 0), 0.5f, 0.2f);
    }

    private static void Slide(RectTransform? panel, Vector3 to, float seconds, float delay)
    {
        if (panel is not null)
        {
            Tweens.MoveAnchored(panel, to, seconds).SetDelay(delay);
        }
    }

    private static void Paint(SceneObject? marker, Color colour)
    {
        if (marker?.GetComponent<Image>() is { } image)
        {
            image.Colour = colour;
        }
    }

    private void PlayClick() => audioSource?.PlayOneShot(buttonAudio, ClickVolume);
}
