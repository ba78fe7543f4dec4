using System.Numerics;
using Rollway.Engine;

namespace Rollway.Game.Kit.Core;

/// <summary>
/// The kit's menu, on the menu camera: the camera circles a point of the scene and looks at it; new game starts
/// from the first level with full lives, continue (shown once a later level has been reached) goes on with the
/// progress as it is, quit ends the program (the kit never shows it).
/// </summary>
public sealed class ZephMainMenu : Script
{
    public Vector3 center;
    public float distance;
    public float height;
    public float speed;
    internal float hAngle;
    internal SceneObject? quitButton;
    internal SceneObject? continueButton;

    protected override void OnStart()
    {
        if (ZephSceneManager.instance.IsAlive())
        {
            ZephSceneManager.instance.mainMenu = true;
        }
        quitButton = Find("mmQuitButton");
        continueButton = Find("mmContinueButton");
        if (quitButton is null)
        {
            Log.Error($"{this}: no button named \"mmQuitButton\" in the menu scene");
        }
        if (continueButton is null)
        {
            Log.Error($"{this}: no button named \"mmContinueButton\" in the menu scene");
        }
        quitButton?.SetActive(false);
        continueButton?.SetActive(ZephGameManager.instance is { } gm && gm.IsAlive() && gm.currentScene > 0);
        TransformAndLook();
    }

    protected override void OnUpdate()
    {
        hAngle += speed * Time.FrameDelta;
        TransformAndLook();
    }

    public void OnNewGameButton()
    {
        if (GameManager() is { } gm)
        {
            gm.PlayClick();
            gm.currentScene = 0;
            gm.playerLives = gm.startingLives;
            gm.StartGame();
        }
    }

    public void OnContinueButton()
    {
        if (GameManager() is { } gm)
        {
            gm.PlayClick();
            gm.StartGame();
        }
    }

    public void OnQuitButton()
    {
        GameManager()?.PlayClick();
        Runtime.Quit();
    }

    private void TransformAndLook()
    {
        Transform.Position = new Vector3(center.X + (distance * MathF.Cos(hAngle)), height, center.Z + (distance * MathF.Sin(hAngle)));
        Transform.LookAt(center);
    }

    private ZephGameManager? GameManager()
    {
        if (ZephGameManager.instance.IsAlive())
        {
            return ZephGameManager.instance;
        }
        Log.Error($"{this}: no ZephGameManager in the game; the button does nothing");
        return null;
    }
}
