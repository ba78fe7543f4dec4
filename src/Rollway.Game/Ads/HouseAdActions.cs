using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Hosting;
using Rollway.Game.BallRun;
using Rollway.Game.Menus;
using Rollway.Platform.Ads;
using Rollway.Platform.Dialogs;

namespace Rollway.Game.Ads;

/// <summary>
/// Carries out a house ad's call to action once the ad has closed (the ad networks only hand it on): a level is
/// played if it is open, else the level list shows with a word on how to open it; the level list opens the main menu
/// on its list, as a level's Levels button does; a scene (the marble kit's menu) is loaded by name. Nothing here
/// unlocks a level: only winning and the rewarded ads' rewards do.
/// </summary>
public sealed class HouseAdActions : IGameModule, IFrameSystem
{
    private GameRuntime? runtime;
    private bool listening;

    public void Attach(GameRuntime runtime)
    {
        this.runtime = runtime;
        // Modules attach in no set order: the ad networks may come after this one, so look again before the
        // first frame's callbacks if they are not there yet.
        if (!Listen())
        {
            runtime.AddSystem(FramePhase.AfterInput, this, -200);
        }
    }

    public void Tick(GameRuntime runtime)
    {
        if (!listening)
        {
            Listen();
        }
    }

    private bool Listen()
    {
        if (runtime?.Services.TryGet<AdNetworks>() is not { } ads)
        {
            return false;
        }
        var rt = runtime;
        ads.CallToActionTaken += creative => Carry(rt, creative.Action);
        listening = true;
        return true;
    }

    /// <summary>Carries out <paramref name="action"/> in <paramref name="runtime"/> (what a call to action leads to).</summary>
    public static void Carry(GameRuntime runtime, AdAction action)
    {
        switch (action.Kind)
        {
            case AdActionKind.Level:
                PlayLevel(runtime, action.Level);
                break;
            case AdActionKind.LevelList:
                ShowLevelList(runtime);
                break;
            case AdActionKind.Scene:
                Leave();
                runtime.Scenes.LoadScene(action.Scene);
                break;
        }
    }

    private static void PlayLevel(GameRuntime runtime, int level)
    {
        // The level select opens level 1 on a first start and stores 1; an absent count means the same here.
        int open = Math.Max(1, Math.Min(runtime.Settings.GetInt("UnlockedLevels"), GameLevelSelect.LevelCount));
        if (level < 1 || level > GameLevelSelect.LevelCount)
        {
            Log.Warning($"house ad: level {level} is not one of the {GameLevelSelect.LevelCount} levels; showing the level list");
            ShowLevelList(runtime);
            return;
        }
        if (level > open)
        {
            Toast.Show($"Level {level} opens once you win level {level - 1}", shortDuration: false);
            ShowLevelList(runtime);
            return;
        }
        Leave();
        runtime.Scenes.LoadScene(level);
    }

    private static void ShowLevelList(GameRuntime runtime)
    {
        Leave();
        runtime.Settings.SetInt("LevelButtons", 1);
        runtime.Scenes.LoadScene(0);
    }

    /// <summary>What the game's own buttons do on the way out: no checkpoint or retry carries over, no banner stays up.</summary>
    private static void Leave()
    {
        if (MyCheckPointsManager.instance.IsAlive())
        {
            MyCheckPointsManager.instance.retryCheckCount = 0;
            MyCheckPointsManager.instance.playerLastPosition = Vector3.Zero;
        }
        UIManager.isRetryButton = false;
        AdsTest.Instance?.HideBannerAd();
    }
}
