using Rollway.Engine.Hosting;
using Rollway.Engine.Tests.Support;

namespace Rollway.Engine.Tests;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessGame game = Games.Start();

    public LifecycleTests() => Recorder.Journal.Clear();

    public void Dispose() => game.Dispose();

    private const string TwoRecorders = """
        { "objects": [
          { "name": "A", "components": [ { "type": "Recorder", "label": "A", "logFrames": true } ],
            "children": [ { "name": "A1", "components": [ { "type": "Recorder", "label": "A1" } ] } ] },
          { "name": "B", "components": [ { "type": "Recorder", "label": "B", "logFrames": true } ] }
        ] }
        """;

    /// <summary>A scene's scripts all get OnCreate and OnEnable in hierarchy order, then all get OnStart, before any frame hook.</summary>
    [Fact]
    public void Scene_load_creates_and_enables_in_hierarchy_order_then_starts_all_before_frame_hooks()
    {
        game.LoadText(TwoRecorders);
        game.RunFrames(1);
        Assert.Equal(
            [
                "A:OnCreate", "A:OnEnable", "A1:OnCreate", "A1:OnEnable", "B:OnCreate", "B:OnEnable",
                "A:OnStart", "A1:OnStart", "B:OnStart",
                "A:OnPhysicsStep", "B:OnPhysicsStep", "A:OnUpdate", "B:OnUpdate", "A:OnLateUpdate", "B:OnLateUpdate",
            ],
            Recorder.Journal);
    }

    /// <summary>Leaving a scene runs the old scripts' OnDisable and OnDestroy before the new scene's OnCreate.</summary>
    [Fact]
    public void Scene_switch_tears_down_the_old_scene_before_the_new_one_is_created()
    {
        game.LoadText(TwoRecorders);
        Recorder.Journal.Clear();
        game.LoadText("""{ "objects": [ { "components": [ { "type": "Recorder", "label": "C" } ] } ] }""");
        Assert.Equal(
            ["A:OnDisable", "A1:OnDisable", "B:OnDisable", "A:OnDestroy", "A1:OnDestroy", "B:OnDestroy", "C:OnCreate", "C:OnEnable", "C:OnStart"],
            Recorder.Journal);
    }

    /// <summary>A load asked for during a frame takes effect at the end of that frame, so later hooks of the frame still run.</summary>
    [Fact]
    public void LoadScene_during_a_frame_switches_at_the_end_of_that_frame()
    {
        game.LoadText("""{ "objects": [ { "name": "P", "components": [ { "type": "Probe" } ] }, { "components": [ { "type": "Recorder", "label": "R", "logFrames": true } ] } ] }""");
        var probe = game.FindObjectOfType<Probe>()!;
        probe.onUpdate = p => game.Runtime.Scenes.LoadScene("Second");
        Recorder.Journal.Clear();
        game.RunFrames(1);
        Assert.Equal("Second", game.ActiveScene.Name);
        Assert.Equal(["R:OnPhysicsStep", "R:OnUpdate", "R:OnLateUpdate", "R:OnDisable", "R:OnDestroy", "Second:OnCreate", "Second:OnEnable", "Second:OnStart"], Recorder.Journal);
    }

    /// <summary>A script on an inactive object is not created until the object is first activated; a disabled one is created but not started.</summary>
    [Fact]
    public void Inactive_objects_wait_for_activation_and_disabled_scripts_wait_for_enable()
    {
        game.LoadText("""
            { "objects": [
              { "name": "Hidden", "active": false, "components": [ { "type": "Recorder", "label": "H" } ] },
              { "name": "Off", "components": [ { "type": "Recorder", "label": "O", "enabled": false } ] }
            ] }
            """);
        Assert.Equal(["O:OnCreate"], Recorder.Journal);
        game.Find("Hidden", includeInactive: true)!.SetActive(true);
        game.Find("Off")!.GetComponent<Recorder>()!.Enabled = true;
        game.RunFrames(1);
        Assert.Equal(["O:OnCreate", "H:OnCreate", "H:OnEnable", "O:OnEnable", "H:OnStart", "O:OnStart"], Recorder.Journal);
        game.Find("Hidden")!.SetActive(false);
        game.Find("Hidden", includeInactive: true)!.SetActive(true);
        Assert.Equal(["H:OnDisable", "H:OnEnable"], Recorder.Journal.Skip(6));
    }

    /// <summary>An exception in one script's hook becomes one error line, and the other scripts keep running.</summary>
    [Fact]
    public void A_failing_script_is_logged_and_the_frame_goes_on()
    {
        game.LoadText("""{ "objects": [ { "name": "Bad", "components": [ { "type": "Probe" } ] }, { "name": "Good", "components": [ { "type": "Probe" } ] } ] }""");
        var probes = game.FindObjectsOfType<Probe>();
        probes[0].onUpdate = _ => throw new InvalidOperationException("boom");
        game.RunFrames(3);
        Assert.Equal(3, probes[1].updates);
        Assert.Equal(3, game.LogLines.Count(l => l.Level == LogLevel.Error && l.Message.Contains("OnUpdate failed: InvalidOperationException: boom", StringComparison.Ordinal)));
    }

    /// <summary>Frame hooks that a script does not override are not called at all, so they cost nothing.</summary>
    [Fact]
    public void Only_overridden_frame_hooks_are_registered()
    {
        game.LoadText("""{ "objects": [ { "components": [ { "type": "Singleton" } ] }, { "components": [ { "type": "Probe" } ] } ] }""");
        var scripts = game.Runtime.Scripts;
        Assert.Equal(0, scripts.Count(ScriptRegistry.PhysicsSlot));
        Assert.Equal(1, scripts.Count(ScriptRegistry.UpdateSlot));
        Assert.Equal(0, scripts.Count(ScriptRegistry.LateSlot));
    }

    /// <summary>Instantiating during a frame gives the copy OnCreate and OnEnable at once, and OnStart before its first update.</summary>
    [Fact]
    public void Instantiated_scripts_start_before_their_first_update()
    {
        game.LoadText("""{ "objects": [ { "name": "Spawner", "components": [ { "type": "Probe" } ] } ] }""");
        var template = new SceneObject("Copy");
        template.AddComponent<Recorder>().label = "Copy";
        template.GetComponent<Recorder>()!.logFrames = true;
        game.FindObjectOfType<Probe>()!.onUpdate = p =>
        {
            if (p.updates == 1)
            {
                game.Runtime.Instantiate(template);
            }
        };
        game.RunFrames(2);
        Assert.Equal(["Copy:OnCreate", "Copy:OnEnable", "Copy:OnStart", "Copy:OnLateUpdate", "Copy:OnPhysicsStep", "Copy:OnUpdate", "Copy:OnLateUpdate"], Recorder.Journal);
    }
}
