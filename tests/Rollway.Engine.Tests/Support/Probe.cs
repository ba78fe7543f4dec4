
/*
 * Forwards the create, start and update hooks to delegates a test assigns, and opens inherited
 * script calls to the test as public methods that pass straight through.
 */
namespace Rollway.Engine.Tests.Support;

/// <summary>A script whose hooks run whatever the test hands it, so one fixture covers many cases.</summary>
public sealed class Probe : Script
{
    public Action<Probe>? onCreate;
    public Action<Probe>? onStart;
    public Action<Probe>? onUpdate;

    public SceneObject? target;

    public int updates;

    protected override void OnCreate() => onCreate?.Invoke(this);

    protected override void OnStart() => onStart?.Invoke(this);

    protected override void OnUpdate()
    {
        // Counted before the delegate runs, so onUpdate reads 1 on its first call, and updates are
        // counted with no delegate set.
        updates++;
        onUpdate?.Invoke(this);
    }

    public void RunSequence(string name, IEnumerator<Wait?> body) => StartSequence(name, body);

    public void StopNamed(string name) => StopSequence(name);

    public void Later(Action call, float seconds) => Schedule(call, seconds);

    public SceneObject? FindTagged(string tag) => FindWithTag(tag);

    public void Keep() => KeepAcrossScenes(Object);

    public void DestroySelf() => Destroy(Object);
}
