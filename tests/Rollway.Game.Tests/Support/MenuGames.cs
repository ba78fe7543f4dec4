using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Audio;
using Rollway.Engine.Hosting;
using Rollway.Engine.UI;
using Rollway.Game.Menus;
using Rollway.Platform;
using Rollway.Platform.Ads;

namespace Rollway.Game.Tests.Support;

/// <summary>Starting the menu test scene and reading it the way a player sees it.</summary>
internal static class MenuGames
{
    /// <summary>
    /// Starts a fresh program on the menu test content; <paramref name="before"/> runs before the scene loads (stored
    /// settings from an earlier run, ad-network knobs).
    /// </summary>
    public static HeadlessGame Start(RuntimePlatform platform = RuntimePlatform.Desktop, Action<HeadlessGame>? before = null)
    {
        var game = HeadlessGame.Start(new HeadlessOptions { Seed = 1, Platform = platform, ContentDirectory = MenuContent.Directory });
        return Prepared(game, () =>
        {
            before?.Invoke(game);
            game.LoadScene(MenuContent.MenuScene);
        });
    }

    /// <summary>Starts with "UnlockedLevels" already stored, as after earlier play.</summary>
    public static HeadlessGame StartUnlocked(int unlocked, RuntimePlatform platform = RuntimePlatform.Desktop, Action<HeadlessGame>? before = null) =>
        Start(platform, g =>
        {
            g.Settings.SetInt("UnlockedLevels", unlocked);
            before?.Invoke(g);
        });

    /// <summary>Starts a fresh program and switches to a scene given as scene-file text.</summary>
    public static HeadlessGame StartWithScene(string name, string json, Action<HeadlessGame>? before = null)
    {
        var game = HeadlessGame.Start(new HeadlessOptions { Seed = 1, ContentDirectory = MenuContent.Directory });
        return Prepared(game, () =>
        {
            before?.Invoke(game);
            var data = game.Runtime.Scenes.Reader.ReadSceneText($"content/scenes/{name}.scene.json", json, name);
            game.Runtime.Scenes.LoadBuilt(name, data.Roots);
        });
    }

    /// <summary>Runs the set-up; a failing one disposes the game, so the next test can start its own.</summary>
    private static HeadlessGame Prepared(HeadlessGame game, Action setUp)
    {
        try
        {
            setUp();
            return game;
        }
        catch
        {
            game.Dispose();
            throw;
        }
    }

    public static GameLevelSelect LevelSelect(this HeadlessGame game) =>
        game.FindObjectOfType<GameLevelSelect>() ?? throw new InvalidOperationException("no GameLevelSelect");

    public static MainMenuScript Menu(this HeadlessGame game) =>
        game.FindObjectOfType<MainMenuScript>() ?? throw new InvalidOperationException("no MainMenuScript");

    public static Button LevelButton(this HeadlessGame game, int n) => game.Button($"Level {n} Button");

    /// <summary>The level numbers whose buttons can be clicked.</summary>
    public static int[] ClickableLevels(this HeadlessGame game) =>
        [.. Enumerable.Range(1, 10).Where(n => game.LevelButton(n).Interactable)];

    public static Vector3 PanelAt(this HeadlessGame game, string name) =>
        ((RectTransform)(game.Find(name, includeInactive: true) ?? throw new InvalidOperationException($"no {name}")).Transform).AnchoredPosition3D;

    public static SceneObject Object(this HeadlessGame game, string name) =>
        game.Find(name, includeInactive: true) ?? throw new InvalidOperationException($"no object named \"{name}\"");

    /// <summary>Clicks Play and waits for the level-select panel to come to rest.</summary>
    public static void OpenLevels(this HeadlessGame game)
    {
        game.Click(game.Button("Play Button"));
        game.RunSeconds(0.75f);
    }

    /// <summary>The click sounds played by the object named <paramref name="source"/>.</summary>
    public static SoundEvent[] ClicksFrom(this HeadlessGame game, string source) =>
        [.. game.Sounds.Where(s => s.Source == source && s.Clip == "click")];

    /// <summary>The log messages that are among <paramref name="of"/>, in the order they were written.</summary>
    public static string[] LinesAmong(this HeadlessGame game, params string[] of) =>
        [.. game.LogLines.Select(l => l.Message).Where(of.Contains)];

    public static int Count(this HeadlessGame game, string line) => game.LogLines.Count(l => l.Message == line);

    /// <summary>Waits for the full-screen ad on screen to count down and clicks its close button.</summary>
    public static void WatchAndClose(this HeadlessGame game)
    {
        var showing = game.Ads.Showing ?? throw new InvalidOperationException("no ad on screen");
        Assert.True(game.RunUntil(() => showing.CanClose, 6f), "the ad never offered its close button");
        game.Click(showing.CloseButton!);
        game.RunFrame();
    }

    /// <summary>Clicks the skip button of the rewarded ad on screen.</summary>
    public static void Skip(this HeadlessGame game)
    {
        var showing = game.Ads.Showing ?? throw new InvalidOperationException("no ad on screen");
        game.Click(showing.SkipButton!);
        game.RunFrame();
    }

    public static AdRequestRecord[] Requests(this HeadlessGame game, AdNetworkKind network, AdFormat format) =>
        [.. game.Ads[network].Requests.Where(r => r.Format == format)];
}
