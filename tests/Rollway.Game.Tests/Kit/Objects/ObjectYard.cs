using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Hosting;
using Rollway.Engine.Physics;
using Rollway.Game.Kit.Core;

namespace Rollway.Game.Tests.Kit.Objects;

/// <summary>
/// The kit test course with a flat yard beside it for one object at a time: a deck whose top is y 0, over x 32..48
/// and z −15..15, away from the course. Objects come from their prefabs (copies of the cached template, as a
/// level's would be) and start before the next frame, so a test may change their level data first.
/// </summary>
internal sealed class ObjectYard : IDisposable
{
    /// <summary>The middle of the yard's top.</summary>
    public static readonly Vector3 Centre = new(40, 0, 0);

    public ObjectYard(int seed = 1)
    {
        Course = new KitCourse(seed: seed);
        Add("kit/deck", new Vector3(40, -0.25f, 0)).Transform.LocalScale = new Vector3(16, 0.5f, 30);
    }

    public KitCourse Course { get; }

    public HeadlessGame Game => Course.Game;

    public ZephSceneManager Manager => Course.Manager;

    /// <summary>A copy of a prefab at a world pose (yaw, pitch, roll in degrees as the scene files give them).</summary>
    public SceneObject Add(string prefab, Vector3 position, Vector3 eulerDegrees = default)
    {
        var template = Game.Runtime.Content.GetPrefab(prefab, Game.Runtime.Scenes.Reader);
        return Game.Runtime.Instantiate(template, position, Euler.ToQuaternion(eulerDegrees));
    }

    /// <summary>Runs until "GO!" unlocks input.</summary>
    public void Unlock() => Course.PastCountdown();

    /// <summary>Puts the marble somewhere at rest, or moving.</summary>
    public void PlaceMarble(Vector3 position, Vector3 velocity = default) => Course.Place(position, velocity);

    public RigidBody MarbleBody => Course.Body;

    public IEnumerable<string> Errors => Course.Errors;

    public int SoundCount(string clip) => Course.SoundCount(clip);

    public void Dispose() => Course.Dispose();
}
