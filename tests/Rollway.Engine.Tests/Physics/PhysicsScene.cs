/*
 * Builds small physics worlds for tests: Start launches a game and loads an empty scene, and the
 * helpers then add floors, balls, boxes and triggers to that game's runtime. The helpers run no
 * frames themselves, so a test calls Steps or Seconds afterwards to advance the simulation. The
 * instance owns the game and disposes it with itself.
 */
using System.Numerics;
using Rollway.Engine.Hosting;
using Rollway.Engine.Physics;
using Rollway.Engine.Tests.Support;

namespace Rollway.Engine.Tests.Physics;

/// <summary>A running game with an empty scene and helpers that build bodies; one physics step per frame.</summary>
internal sealed class PhysicsScene : IDisposable
{
    private PhysicsScene(HeadlessGame game) => Game = game;

    public HeadlessGame Game { get; }

    public PhysicsWorld World => Game.Runtime.Physics;

    public static PhysicsScene Start()
    {
        var game = Games.Start();
        game.Runtime.Scenes.LoadBuilt("Physics", []);
        return new PhysicsScene(game);
    }

    /// <summary>Runs whole frames (one fixed step each).</summary>
    public void Steps(int count) => Game.RunFrames(count);

    /// <summary>
    /// Rounds before the cast because the float quotient can land just under a whole number, and
    /// truncation would then lose a step.
    /// </summary>
    public void Seconds(float seconds) => Steps((int)MathF.Round(seconds / GameTime.FixedStep));

    /// <summary>A 40 × 40 floor whose top face is at <paramref name="top"/>.</summary>
    public SceneObject Floor(float top = 0f, bool mesh = false)
    {
        var o = Game.Runtime.CreateObject("Floor");
        if (mesh)
        {
            o.Transform.Position = new Vector3(0, top, 0);
            o.Transform.LocalScale = new Vector3(40, 1, 40);
            o.AddComponent<MeshCollider>().Mesh = "plane";
        }
        else
        {
            // The box is placed by its centre and is one unit thick, so it sits half a unit lower:
            // with top 0 it spans y from -1 to 0.
            o.Transform.Position = new Vector3(0, top - 0.5f, 0);
            o.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        }
        return o;
    }

    public SceneObject Ball(Vector3 at, float radius = 0.5f, float mass = 1f, string name = "Ball")
    {
        var o = Game.Runtime.CreateObject(name);
        o.Transform.Position = at;
        o.AddComponent<SphereCollider>().Radius = radius;
        o.AddComponent<RigidBody>().Mass = mass;
        return o;
    }

    /// <summary>
    /// Without a body the box is a static collider, and kinematic then has no effect.
    /// </summary>
    public SceneObject Box(Vector3 at, Vector3 size, bool body = true, bool kinematic = false, string name = "Box")
    {
        var o = Game.Runtime.CreateObject(name);
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = size;
        if (body)
        {
            o.AddComponent<RigidBody>().IsKinematic = kinematic;
        }
        return o;
    }

    public SceneObject Trigger(Vector3 at, Vector3 size, string name = "Trigger")
    {
        var o = Game.Runtime.CreateObject(name);
        o.Transform.Position = at;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = true;
        return o;
    }

    public void Dispose() => Game.Dispose();
}
