using System.Numerics;
using System.Text.Json.Nodes;
using Rollway.Engine;
using Rollway.Engine.Physics;
using Rollway.Engine.Rendering;
using Rollway.Game.Kit.Objects;

namespace Rollway.Game.Tests.Kit.Objects;

/// <summary>
/// A headless game on KitObjectsTestScene (a station for each interactive object), with the handles the object tests
/// use and small builders for an object of their own. The decks' tops are at y 0: the main deck spans x −16..20 and
/// z −4..28, the far deck z 34..46 across a gap; the marble starts at the origin.
/// </summary>
internal sealed class ObjectsCourse : IDisposable
{
    public const string Scene = "KitObjectsTestScene";

    /// <param name="edit">Edits the scene file (in a copy of the content) before it loads.</param>
    /// <param name="seed">The runtime's seed.</param>
    public ObjectsCourse(Action<JsonObject>? edit = null, int seed = 1)
    {
        Course = new KitCourse(Scene, seed: seed,
            editContent: edit is null ? null : dir => KitCourse.EditJson(dir, $"scenes/{Scene}.scene.json", edit));
    }

    public KitCourse Course { get; }

    public Engine.Hosting.HeadlessGame Game => Course.Game;

    public RigidBody Body => Course.Body;

    public SceneObject Marble => Course.Marble;

    public IEnumerable<string> Errors => Course.Errors;

    public bool Locked => Course.Manager.inputLocked;

    public SceneObject Named(string name) => Game.Find(name, includeInactive: true) ?? throw new InvalidOperationException($"no object named {name}");

    public T Get<T>(string name) where T : class =>
        Named(name).GetComponentInChildren<T>(includeInactive: true) ?? throw new InvalidOperationException($"{name} has no {typeof(T).Name}");

    public DaxSwitch Switch(string name) => Get<DaxSwitch>(name);

    public DaxMover Mover => Get<DaxMover>("Mover");

    public DaxRotator Rotator => Get<DaxRotator>("Rotator");

    public DaxFan Fan => Get<DaxFan>("Fan");

    public ZephTeleporter Teleporter(string letter) => Get<ZephTeleporter>("Teleporter " + letter);

    /// <summary>Runs until "GO!" hands control over.</summary>
    public void PastCountdown() => Course.PastCountdown();

    /// <summary>Puts the marble somewhere at rest, or moving (the next physics step sees it there).</summary>
    public void Place(Vector3 position, Vector3 velocity = default) => Course.Place(position, velocity);

    /// <summary>Puts the marble at rest just above a point of a surface, so that it lands there in the next steps.</summary>
    public void DropOn(Vector3 top) => Place(top + new Vector3(0, 0.52f, 0));

    /// <summary>Takes the marble well away from every station (onto the start's corner of the main deck).</summary>
    public void Away() => Place(new Vector3(-14, 0.5f, -2));

    public int SoundCount(string clip) => Course.SoundCount(clip);

    /// <summary>Lines of that level since the start.</summary>
    public string[] Lines(LogLevel level) => [.. Game.LogLines.Where(l => l.Level == level).Select(l => l.Message)];

    /// <summary>A kinematic box of that size with a script of type <typeparamref name="T"/> at <paramref name="at"/>; its start-up runs in the next frame.</summary>
    public T Build<T>(string name, Vector3 at, Vector3 size, bool body = true) where T : Component, new()
    {
        var o = Game.CreateObject(name);
        o.Transform.Position = at;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        if (body)
        {
            o.AddComponent<RigidBody>().IsKinematic = true;
        }
        o.AddComponent<MeshRenderer>();
        return o.AddComponent<T>();
    }

    /// <summary>An empty marker at <paramref name="at"/> (a mover's stop).</summary>
    public SceneObject Marker(string name, Vector3 at)
    {
        var o = Game.CreateObject(name);
        o.Transform.Position = at;
        return o;
    }

    /// <summary>A dynamic ball that is not the marble.</summary>
    public RigidBody Ball(string name, Vector3 at)
    {
        var o = Game.CreateObject(name);
        o.Transform.Position = at;
        o.AddComponent<SphereCollider>().Radius = 0.5f;
        var rb = o.AddComponent<RigidBody>();
        return rb;
    }

    /// <summary>The camera the desktop would draw now.</summary>
    public Camera? Drawn => Game.Runtime.Graphics.RenderCamera;

    public void Dispose() => Course.Dispose();
}
