/*
 * Covers the player's stored options from both sides: applying them when a game starts, and
 * changing them through the options panel. The first test runs two games one after the other on
 * the same data folder, so the second game knows only what the first one stored. The other test
 * builds a panel by hand, calls its methods and compares captions, stored settings and the running
 * audio and screen.
 */
using Rollway.Engine;
using Rollway.Engine.Hosting;
using Rollway.Engine.UI;
using Rollway.Game.Menus;

namespace Rollway.Game.Tests.Menus;

public sealed class PlayerOptionsTests
{
    /// <summary>Stored options apply when the game starts, also out-of-range values from a hand-edited file (clamped).</summary>
    [Theory]
    [InlineData(50, 30, 0.5f, 0.3f)]
    [InlineData(250, -5, 1f, 0f)]
    public void Stored_options_apply_at_start(int master, int effects, float expectMaster, float expectEffects)
    {
        var dir = Directory.CreateTempSubdirectory("rollway-opt-").FullName;
        // This game has to be disposed before the next one starts, since the settings pass between
        // them only through the folder.
        using (var first = HeadlessGame.Start(new HeadlessOptions { DataDirectory = dir }))
        {
            // Volumes are stored as whole percentages and applied as fractions: 50 becomes 0.5,
            // while 250 is held to 1 and -5 to 0.
            first.Settings.SetInt(PlayerOptions.MasterVolumeKey, master);
            first.Settings.SetInt(PlayerOptions.EffectsVolumeKey, effects);
            first.Settings.SetInt(PlayerOptions.FullscreenKey, 1);
        }
        using var game = HeadlessGame.Start(new HeadlessOptions { DataDirectory = dir });
        game.LoadScene("Sandbox");
        game.RunFrame();
        Assert.Equal(expectMaster, game.Runtime.Audio.MasterVolume, 3);
        Assert.Equal(expectEffects, game.Runtime.Audio.EffectsVolume, 3);
        Assert.True(game.Runtime.Screen.IsFullscreen);
    }

    /// <summary>The panel's buttons step the volumes, toggle the display mode, store each change and show it.</summary>
    [Fact]
    public void Options_panel_stores_and_shows_changes()
    {
        using var game = HeadlessGame.Start();
        game.LoadScene("Sandbox");
        var canvas = game.CreateObject("Options Canvas");
        canvas.AddComponent<Canvas>();
        Text Label(string name)
        {
            var o = SceneObject.CreateUI(name);
            o.Transform.SetParent(canvas.Transform);
            return o.AddComponent<Text>();
        }
        Button Toggle(string name)
        {
            var o = SceneObject.CreateUI(name);
            o.Transform.SetParent(canvas.Transform);
            var b = o.AddComponent<Button>();
            // The caption sits on a child object, which is where the checks below look for the
            // button's text.
            var caption = SceneObject.CreateUI("Caption");
            caption.Transform.SetParent(o.Transform);
            caption.AddComponent<Text>();
            return b;
        }
        var panel = game.CreateObject("Panel").AddComponent<OptionsPanel>();
        // The labels and toggles are assigned before the first frame runs, so the panel has them
        // when it first shows its values.
        panel.masterLabel = Label("Master");
        panel.effectsLabel = Label("Effects");
        panel.fullscreenToggle = Toggle("Fullscreen");
        panel.vsyncToggle = Toggle("VSync");
        game.RunFrames(2);
        // Nothing has been stored by this test yet, so 80% is the volume a new player starts with.
        Assert.Equal("Volume 80%", panel.masterLabel.Value);
        panel.MasterUp();
        panel.MasterUp();
        panel.MasterUp();
        panel.EffectsDown();
        panel.ToggleFullscreen();
        panel.ToggleVSync();
        game.RunFrame();
        // Three presses up from 80% end at 100%, the top of the range, and the stored number
        // checked below agrees with the caption.
        Assert.Equal("Volume 100%", panel.masterLabel.Value);
        Assert.Equal("Effects 90%", panel.effectsLabel.Value);
        // A single toggle turned full screen on and VSync off, so they began as off and on.
        Assert.Equal("Fullscreen: on", panel.fullscreenToggle.GetComponentInChildren<Text>()!.Value);
        Assert.Equal("VSync: off", panel.vsyncToggle.GetComponentInChildren<Text>()!.Value);
        Assert.Equal(100, game.Settings.GetInt(PlayerOptions.MasterVolumeKey));
        Assert.Equal(0.9f, game.Runtime.Audio.EffectsVolume, 3);
        Assert.True(game.Runtime.Screen.IsFullscreen);
        Assert.False(game.Runtime.Screen.VSync);
    }
}
