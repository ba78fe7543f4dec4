
/*
 * Turns the hooks a script receives into text lines in one static list, so a test can compare the
 * order of calls across several objects.
 */
namespace Rollway.Engine.Tests.Support;

/// <summary>Writes "label:Hook" for every hook it receives into a shared journal, in order.</summary>
public sealed class Recorder : Script
{
    /// <summary>
    /// Static, so entries outlast a scene or a game; a test that compares the whole list must clear
    /// it first.
    /// </summary>
    public static readonly List<string> Journal = [];

    public string label = "";

    /// <summary>
    /// Gates only the three per-frame hooks, which would otherwise swamp the lifecycle entries.
    /// </summary>
    public bool logFrames;

    private void Note(string hook) => Journal.Add($"{label}:{hook}");

    protected override void OnCreate() => Note("OnCreate");

    protected override void OnEnable() => Note("OnEnable");

    protected override void OnStart() => Note("OnStart");

    protected override void OnPhysicsStep()
    {
        if (logFrames)
        {
            Note("OnPhysicsStep");
        }
    }

    protected override void OnUpdate()
    {
        if (logFrames)
        {
            Note("OnUpdate");
        }
    }

    protected override void OnLateUpdate()
    {
        if (logFrames)
        {
            Note("OnLateUpdate");
        }
    }

    protected override void OnDisable() => Note("OnDisable");

    protected override void OnDestroy() => Note("OnDestroy");
}
