using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Audio;
using Rollway.Engine.Physics;
using Rollway.Engine.UI;
using Rollway.Game.Ads;
using Rollway.Platform.Tweening;
using static Rollway.Game.Ads.MyAnalyticsTracker;

namespace Rollway.Game.BallRun;

/// <summary>
/// The spine of a level run. Owns the play-state flags, picks the control layout chosen in the menu, answers
/// the four end-of-level events with the win or the failed dialog, runs pause and resume and the dialog buttons
/// (next, restart, retry, main menu, levels), counts retries on the life counter, unlocks the next level on a
/// win, and reports to analytics and asks for interstitials on the way out.
/// </summary>
public sealed class UIManager : Script
{
    public MyCheckPointsManager? myCheckPointManager;

    /// <summary>The player ball's rigid body.</summary>
    public RigidBody? rb;
    public AudioSource? playerAudioSource;

    /// <summary>Set when the ball reaches the win point; cleared before each level's first frame.</summary>
    public static bool isGameWin;

    /// <summary>Set by a hurdle, water or the timer; cleared before each level's first frame.</summary>
    public static bool isGameFailed;

    /// <summary>Set while the pause dialog is up.</summary>
    public static bool isGamePaused;

    public static bool isGameRestart;

    public Button? buttonNext;
    public Button? buttonRestart;
    public Button? buttonMenu;
    public Button? buttonRetry;
    public Button? buttonLevels;
    public Button? buttonPaused;
    public Button? buttonResume;
    public SceneObject? showdialogWin;
    public SceneObject? showdialogFailed;
    public SceneObject? showdialogPaused;

    /// <summary>The backdrop shown together with any of the three panels.</summary>
    public SceneObject? mainDialog;

    /// <summary>Plays the interface sounds.</summary>
    public AudioSource? audioSource;
    public AudioClip? winSoundClip;
    public AudioClip? failSoundClip;
    public AudioClip? buttonSoundClip;

    /// <summary>Set by Retry, cleared by the other dialog buttons; never cleared by a level start.</summary>
    public static bool isRetryButton;

    public int totalLevels;

    /// <summary>Right-handed controls: joystick, directional pad, brake.</summary>
    public SceneObject[] gameControlsRight = [];

    /// <summary>Left-handed controls: joystick, directional pad, brake.</summary>
    public SceneObject[] gameControlsLeft = [];
    public float width;
    public float height;

    /// <summary>In-game interface elements hidden while a dialog is up.</summary>
    public Transform[] hideAll = [];
    public Image? lifeCounterImage;

    /// <summary>One image per retry (at least 3).</summary>
    public Image[] lifeCounter = [];

    private GCameraController? follow;

    protected override void OnCreate()
    {
        myCheckPointManager = MyCheckPointsManager.Find(FindWithTag, this);
        width = Screen.Width;
        height = Screen.Height;
        var set = Settings.GetInt("Right") == 1 ? gameControlsRight : gameControlsLeft;
        if (set.Length < 3)
        {
            Log.Error($"{this}: a control set needs 3 objects (joystick, directional pad, brake), found {set.Length}");
            return;
        }
        set[2]?.SetActive(true);
        if (Settings.GetInt("JoyStickSelected") != 0)
        {
            set[1]?.SetActive(true);
        }
        else
        {
            set[0]?.SetActive(true);
        }
    }

    protected override void OnEnable()
    {
        TimerScript.TimeFinished += DiaGameFailed;
        GPlayerController.GameFinished += GameWinDialog;
        GroundCheck.PlayerDiedInWater += DiaGameFailed;
        GPlayerController.PlayerDiedWithHadle += DiaGameFailed;
    }

    protected override void OnDisable()
    {
        TimerScript.TimeFinished -= DiaGameFailed;
        GPlayerController.GameFinished -= GameWinDialog;
        GroundCheck.PlayerDiedInWater -= DiaGameFailed;
        GPlayerController.PlayerDiedWithHadle -= DiaGameFailed;
    }

    protected override void OnStart()
    {
        if (buttonPaused is not null)
        {
            buttonPaused.Transform.Position = new Vector3(0.9f * width, 0.85f * height, 0);
        }
        if (lifeCounterImage is not null)
        {
            lifeCounterImage.Transform.Position = new Vector3(0.1f * width, 0.8f * height, 0);
        }
        totalLevels = 10;
        ResetGlobalChecks();
        playerAudioSource = rb?.GetComponent<AudioSource>();
        buttonNext?.OnClick.AddListener(ButtonNext);
        buttonRestart?.OnClick.AddListener(ButtonRestart);
        buttonRetry?.OnClick.AddListener(ButtonRetry);
        buttonMenu?.OnClick.AddListener(ButtonMainMenu);
        buttonLevels?.OnClick.AddListener(ButtonLevels);
        buttonPaused?.OnClick.AddListener(() => ButtonPaused(false));
        buttonResume?.OnClick.AddListener(() => ButtonPaused(true));
        follow = FindObjectOfType<GCameraController>();
        if (follow is null)
        {
            Log.Error($"{this}: the level has no GCameraController");
        }
        MyAnalyticsTracker.Instance?.LevelProgressionLevelSarted();
    }

    protected override void OnUpdate()
    {
        if (isGameWin || isGameFailed || isGamePaused || myCheckPointManager is null)
        {
            return;
        }
        int used = Math.Min(myCheckPointManager.retryCheckCount, lifeCounter.Length);
        for (int i = 0; i < used; i++)
        {
            lifeCounter[i]?.Object.SetActive(false);
        }
    }

    /// <summary>Shows the win dialog (2 s after the win point), unlocks the next level and reports the completion.</summary>
    public void GameWinDialog()
    {
        if (!isGameWin || isGameFailed || isGamePaused)
        {
            return;
        }
        Tweens.PauseAll();
        if (myCheckPointManager is not null)
        {
            myCheckPointManager.retryCheckCount = 0;
        }
        int unlocked = Settings.GetInt("UnlockedLevels");
        int level = Scenes.ActiveScene.BuildIndex;
        if (unlocked <= level)
        {
            Settings.SetInt("UnlockedLevels", unlocked >= 10 ? 10 : unlocked + 1);
        }
        ReleaseCamera();
        if (playerAudioSource is not null)
        {
            playerAudioSource.Volume = 0.2f;
        }
        lifeCounterImage?.Object.SetActive(false);
        audioSource?.PlayOneShot(winSoundClip, 0.7f);
        SetActive(showdialogWin, true);
        SetActive(mainDialog, true);
        SetActive(buttonNext, true);
        SetActive(buttonRestart, true);
        SetActive(buttonMenu, true);
        SetActive(buttonPaused, false);
        if (rb is not null)
        {
            rb.IsKinematic = true;
        }
        DeactiveOnUIDialog(false);
        MyAnalyticsTracker.Instance?.LevelProgressionLevelCompleted();
    }

    /// <summary>Shows the failed dialog, with Retry for the first three failures in a row and Restart in its place after.</summary>
    public void DiaGameFailed()
    {
        if (!isGameFailed || isGameWin || isGamePaused)
        {
            return;
        }
        ReleaseCamera();
        Tweens.PauseAll();
        lifeCounterImage?.Object.SetActive(false);
        if (playerAudioSource is not null)
        {
            playerAudioSource.Volume = 0.2f;
        }
        audioSource?.PlayOneShot(failSoundClip, 0.7f);
        if (rb is not null)
        {
            rb.IsKinematic = true;
        }
        SetActive(showdialogFailed, true);
        SetActive(mainDialog, true);
        SetActive(buttonLevels, true);
        SetActive(buttonMenu, true);
        if (myCheckPointManager is null || myCheckPointManager.retryCheckCount < 3)
        {
            SetActive(buttonRetry, true);
        }
        else
        {
            SetActive(buttonRetry, false);
            SetActive(buttonRestart, true);
            if (buttonRestart is not null && buttonRetry is not null)
            {
                // The restart button takes the retry button's place.
                buttonRestart.Transform.Position = buttonRetry.Transform.Position;
            }
            myCheckPointManager.retryCheckCount = 0;
        }
        SetActive(buttonPaused, false);
        DeactiveOnUIDialog(false);
        MyAnalyticsTracker.Instance?.OnGameFailed();
    }

    /// <summary>Pause (with false) and resume (with true). Does nothing after a win or a failure but play the click.</summary>
    public void ButtonPaused(bool isPaused)
    {
        Click();
        if (isGameWin || isGameFailed)
        {
            return;
        }
        if (!isGamePaused && !isPaused)
        {
            if (playerAudioSource is not null)
            {
                playerAudioSource.Volume = 0.2f;
            }
            SetActive(showdialogPaused, true);
            SetActive(mainDialog, true);
            SetActive(buttonLevels, true);
            SetActive(buttonMenu, true);
            SetActive(buttonResume, true);
            SetActive(buttonPaused, false);
            lifeCounterImage?.Object.SetActive(false);
            if (rb is not null)
            {
                rb.IsKinematic = true;
            }
            isGamePaused = true;
            DeactiveOnUIDialog(false);
            Tweens.PauseAll();
            MyAnalyticsTracker.Instance?.OnButtonClicked(GameButtons.button_pause);
        }
        else if (isGamePaused && isPaused)
        {
            SetActive(showdialogPaused, false);
            SetActive(mainDialog, false);
            if (playerAudioSource is not null)
            {
                playerAudioSource.Volume = 0.8f;
            }
            SetActive(buttonLevels, false);
            SetActive(buttonMenu, false);
            SetActive(buttonResume, false);
            SetActive(buttonPaused, true);
            lifeCounterImage?.Object.SetActive(true);
            if (rb is not null)
            {
                rb.IsKinematic = false;
            }
            isGamePaused = false;
            DeactiveOnUIDialog(true);
            Tweens.PlayAll();
            MyAnalyticsTracker.Instance?.OnButtonClicked(GameButtons.button_resume);
        }
    }

    /// <summary>Loads the next level (the main menu after level 10).</summary>
    public void ButtonNext()
    {
        CallAdInter();
        ResetPosCheckPoints();
        Click();
        isRetryButton = false;
        int b = Scenes.ActiveScene.BuildIndex;
        Scenes.LoadScene(b <= 9 ? b + 1 : 0);
        MyAnalyticsTracker.Instance?.OnButtonClicked(GameButtons.button_next);
    }

    /// <summary>Loads the level again from its start (no interstitial).</summary>
    public void ButtonRestart()
    {
        Click();
        isRetryButton = false;
        ResetPosCheckPoints();
        ReloadLevel();
        MyAnalyticsTracker.Instance?.OnButtonClicked(GameButtons.button_restart);
    }

    /// <summary>Loads the level again; the ball starts at the last checkpoint.</summary>
    private void ButtonRetry()
    {
        if (myCheckPointManager is not null)
        {
            myCheckPointManager.retryCheckCount += 1;
        }
        CallAdInter();
        Click();
        isRetryButton = true;
        ReloadLevel();
        MyAnalyticsTracker.Instance?.OnButtonClicked(GameButtons.button_retry);
    }

    public void ButtonMainMenu()
    {
        CallAdInter();
        Click();
        Settings.SetInt("LevelButtons", 0);
        isRetryButton = false;
        Scenes.LoadScene(0);
        ResetPosCheckPoints();
        MyAnalyticsTracker.Instance?.OnButtonClicked(GameButtons.button_main);
    }

    /// <summary>Back to the main menu, which opens straight on its level list.</summary>
    public void ButtonLevels()
    {
        CallAdInter();
        Click();
        isRetryButton = false;
        Settings.SetInt("LevelButtons", 1);
        Scenes.LoadScene(0);
        ResetPosCheckPoints();
        MyAnalyticsTracker.Instance?.OnButtonClicked(GameButtons.button_level);
    }

    /// <summary>A brake the level data can bind to a control: multiplies the ball's velocity by 0.9 once per call.</summary>
    public void Press()
    {
        if (rb is not null)
        {
            rb.Velocity *= 0.9f;
        }
    }

    private void ReloadLevel()
    {
        var scene = Scenes.ActiveScene;
        if (scene.BuildIndex >= 0)
        {
            Scenes.LoadScene(scene.BuildIndex);
        }
        else
        {
            Scenes.LoadScene(scene.Name);
        }
    }

    private void Click() => audioSource?.PlayOneShot(buttonSoundClip, 0.6f);

    private void ReleaseCamera()
    {
        if (follow.IsAlive())
        {
            follow.target = null;
        }
    }

    private static void SetActive(SceneObject? obj, bool active) => obj?.SetActive(active);

    private static void SetActive(Component? component, bool active) => component?.Object.SetActive(active);

    private void DeactiveOnUIDialog(bool isActive)
    {
        foreach (var t in hideAll)
        {
            t?.Object.SetActive(isActive);
        }
    }

    private static void ResetGlobalChecks()
    {
        isGameWin = false;
        isGameFailed = false;
        isGamePaused = false;
        isGameRestart = false;
    }

    private static void CallAdInter() => AdsTest.Instance?.ToggleAdSocialDisplayInt();

    private void ResetPosCheckPoints()
    {
        if (myCheckPointManager is not null)
        {
            myCheckPointManager.retryCheckCount = 0;
            myCheckPointManager.playerLastPosition = Vector3.Zero;
        }
    }
}
