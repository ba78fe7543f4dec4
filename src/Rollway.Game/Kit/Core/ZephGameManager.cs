using Rollway.Engine;
using Rollway.Engine.Audio;

namespace Rollway.Game.Kit.Core;

/// <summary>
/// Carries the kit's progress across scenes: the level list, the index of the current level and the lives left.
/// The first one created in the program stays for the rest of the run (kept across scene loads); the copies that
/// later scenes bring destroy themselves. Progress lives only in memory. Its object's audio source is the click of
/// every kit button.
/// </summary>
public sealed class ZephGameManager : Script
{
    [Hidden]
    public static ZephGameManager? instance;

    [Help("The number of starting lives for the player.")]
    public int startingLives;

    [Help("The name of main menu scene.")]
    public string mainMenu = "";

    [Help("The name of the game levels, in order.")]
    public string[] levels = [];

    [Hidden]
    public int currentScene;

    [Hidden]
    public int playerLives;

    protected override void OnCreate()
    {
        if (instance.IsAlive() && instance != this)
        {
            Destroy(Object);
            return;
        }
        instance = this;
        InitData();
    }

    /// <summary>Keeps the manager across scene loads and starts the progress: the first level, the starting lives.</summary>
    public void InitData()
    {
        KeepAcrossScenes(Object);
        currentScene = 0;
        playerLives = startingLives;
    }

    public void ResetGame()
    {
        currentScene = 0;
        playerLives = startingLives;
    }

    /// <summary>Loads the current level; nothing when <see cref="currentScene"/> is outside <see cref="levels"/>.</summary>
    public void StartGame()
    {
        if (currentScene >= 0 && currentScene < levels.Length)
        {
            Load(levels[currentScene], "levels");
        }
    }

    /// <summary>Moves on to the next level, or to the menu after the last one.</summary>
    public void NextScene()
    {
        currentScene++;
        bool asked = currentScene < levels.Length ? Load(levels[currentScene], "levels") : Load(mainMenu, "mainMenu");
        if (!asked)
        {
            // The loader refused the name and the player stays in this scene: so does the progress.
            currentScene--;
        }
    }

    public void MainScene() => Load(mainMenu, "mainMenu");

    /// <summary>The click every kit button plays.</summary>
    internal void PlayClick() => GetComponent<AudioSource>()?.Play();

    /// <summary>Asks for the scene; false (after the loader's own refusal line) when it is not one the game can load.</summary>
    private bool Load(string? scene, string field)
    {
        if (string.IsNullOrEmpty(scene))
        {
            Log.Error($"{this}: {field} names no scene; staying in {Scenes.ActiveScene.Name}");
            return false;
        }
        Scenes.LoadScene(scene);
        return Scenes.IsSwitchPending;
    }
}
