using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Audio;
using Rollway.Engine.Scenes;
using Rollway.Engine.UI;
using Rollway.Game.Ads;
using Rollway.Platform.Tweening;

namespace Rollway.Game.Menus;

/// <summary>
/// The level-select panel of the main menu. Opens the buttons of the unlocked levels ("UnlockedLevels", 1 to 10),
/// remembers the level the player chose (the highest open one until a choice is made), and on the select button
/// hides the banner, asks for an interstitial and loads the chosen level (its build index) in the background.
/// Every rewarded-ad event it hears while enabled opens one more level.
/// </summary>
public sealed class GameLevelSelect : Script
{
    /// <summary>How many levels the ball-run has; the unlocked count never goes above it.</summary>
    public const int LevelCount = 10;

    private const float ClickVolume = 0.9f;

    private static readonly Color Green = new(0, 1, 0, 1);

    /// <summary>The click sound.</summary>
    public AudioClip? buttonAudio;

    /// <summary>Taken from this object before the first frame; plays <see cref="buttonAudio"/>.</summary>
    [Hidden]
    public AudioSource? audioSource;

    /// <summary>The build index the select button loads; starts as the unlocked count.</summary>
    [Hidden]
    public int selectedLevel;

    /// <summary>The background load the select button started.</summary>
    [Hidden]
    public SceneLoadHandle? asyncOperation;

    /// <summary>The select (play) button.</summary>
    public Button? buttonSelect;

    /// <summary>Shown while the chosen level loads.</summary>
    public SceneObject? loadingImage;

    /// <summary>One button per level, in level order: element i opens level i + 1. Level data makes them non-clickable.</summary>
    public Button[] levelOpen = [];

    protected override void OnEnable()
    {
        RewardedAdsScript.NextLevelOpened += UpgradeLevel;
        IniAds.RewardGivenDisplay += UpgradeLevel;
        MediationInit.RewardGivenSocial += UpgradeLevel;
    }

    protected override void OnDisable()
    {
        RewardedAdsScript.NextLevelOpened -= UpgradeLevel;
        IniAds.RewardGivenDisplay -= UpgradeLevel;
        MediationInit.RewardGivenSocial -= UpgradeLevel;
    }

    protected override void OnStart()
    {
        audioSource = Object.GetComponent<AudioSource>();
        if (buttonSelect is null)
        {
            Log.Error($"{this}: no select button (buttonSelect); the chosen level cannot be loaded");
        }
        else
        {
            buttonSelect.OnClick.AddListener(LevelSelected);
        }
        if (levelOpen.Length != LevelCount)
        {
            Log.Warning($"{this}: levelOpen holds {levelOpen.Length} buttons, expected {LevelCount}; only those given can open");
        }
        int stored = Settings.GetInt("UnlockedLevels");
        if (stored == 0)
        {
            selectedLevel = 1;
            Settings.SetInt("UnlockedLevels", 1);
        }
        else
        {
            selectedLevel = stored;
        }
        if (selectedLevel >= LevelCount + 1)
        {
            // More than ten stored: open all ten, select the last; the stored value stays as it is.
            selectedLevel = LevelCount;
        }
        if (selectedLevel <= 0)
        {
            // Only an outside writer stores a negative count; open nothing.
            return;
        }
        OpenButtons(selectedLevel);
    }

    protected override void OnUpdate()
    {
        // A load the engine refused (no scene at that build index) would leave the loading image up for good.
        if (asyncOperation is { Failed: true })
        {
            Log.Warning($"{this}: the load of build index {asyncOperation.BuildIndex} failed; back to the level list");
            asyncOperation = null;
            loadingImage?.SetActive(false);
        }
    }

    /// <summary>Chooses level <paramref name="n"/> (bound to the click of level button n).</summary>
    public void ButtonLevelSelected(int n)
    {
        selectedLevel = n;
        if (buttonSelect is not null)
        {
            Tweens.ShakePosition(buttonSelect.Transform, 0.5f, new Vector3(6, 1, 6));
        }
        PlayClick();
    }

    /// <summary>Loads the chosen level in the background (the select button's listener).</summary>
    public void LevelSelected()
    {
        loadingImage?.SetActive(true);
        PlayClick();
        AdsTest.Instance?.HideBannerAd();
        AdsTest.Instance?.ToggleAdSocialDisplayInt();
        asyncOperation = Scenes.LoadSceneAsync(selectedLevel);
    }

    /// <summary>Marks the button of level <paramref name="selectedButton"/> green and every other one white.</summary>
    public void ChangeColor(int selectedButton)
    {
        for (int i = 0; i < levelOpen.Length; i++)
        {
            if (levelOpen[i]?.Object.GetComponent<Image>() is { } image)
            {
                image.Colour = i + 1 == selectedButton ? Green : Color.White;
            }
        }
    }

    /// <summary>A rewarded ad was completed: one more level opens (at most ten) and becomes the selected one.</summary>
    public void UpgradeLevel()
    {
        int stored = Settings.GetInt("UnlockedLevels");
        int count = stored >= LevelCount ? LevelCount : stored + 1;
        selectedLevel = count;
        Settings.SetInt("UnlockedLevels", count);
        OpenButtons(count);
        MyAnalyticsTracker.Instance?.OnButtonClicked(MyAnalyticsTracker.GameButtons.button_unlocklevel);
    }

    private void OpenButtons(int count)
    {
        int n = Math.Min(count, levelOpen.Length);
        for (int i = 0; i < n; i++)
        {
            if (levelOpen[i] is { } button)
            {
                button.Interactable = true;
            }
        }
    }

    private void PlayClick() => audioSource?.PlayOneShot(buttonAudio, ClickVolume);
}
