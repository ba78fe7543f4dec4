using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Physics;
using Rollway.Game.Routes;

namespace Rollway.Game.BallRun;

/// <summary>
/// Drives the ball along a level's reference route through the real controls: it writes "Horizontal" and
/// "Vertical" (relative to the camera, as a player's joystick does) from a speed controller aimed at the next
/// waypoint, stops and waits where the route says, and turns the camera where it says. Used by the route tests,
/// and by <c>--autoplay</c> and the soak through <see cref="BallRunMode"/>. With <see cref="steerNoise"/> set it
/// steers like a clumsy player: its thumb wanders off the line it means and comes back.
/// </summary>
public sealed class RouteBot : Script
{
    /// <summary>How hard the controls correct a speed error (axis units per m/s).</summary>
    public float gain = 0.6f;

    /// <summary>
    /// How far the thumb wanders, in axis units added to each axis (0, the default, steers cleanly). The wander is
    /// drawn from <see cref="noiseSeed"/>, so a run with the same seed repeats exactly.
    /// </summary>
    public float steerNoise;

    public int noiseSeed = 1;

    /// <summary>Seconds between the thumb's new mistakes; the offset glides from one to the next.</summary>
    public float noisePeriod = 1f;

    private Route? route;
    private int next;
    private float heldFor;
    private float pausedFor;
    private bool reachedCurrent;
    private SceneObject? ball;
    private RigidBody? body;
    private Random? wander;
    private int wanderSeed;
    private Vector2 wobbleFrom, wobbleTo;
    private float wobbleClock;

    /// <summary>The index of the waypoint being steered to; equals the count once the route is done.</summary>
    public int NextWaypoint => next;

    public Route? Route => route;

    /// <summary>Follows <paramref name="r"/> from its first waypoint.</summary>
    public void Follow(Route r)
    {
        route = r;
        if (r.Waypoints.Any(static w => w.UsesKitMoves))
        {
            Log.Warning($"route {r.Level}: the ball-run's bot cannot jump, look round, ride, wait for copies or branch; it rolls on at those points");
        }
        next = 0;
        reachedCurrent = false;
        heldFor = pausedFor = 0;
        wander = null;
    }

    /// <summary>
    /// Adds a bot that follows the active scene's route, if it has one. Returns null otherwise, and for a bad route
    /// file (one error line; the level plays on without a bot).
    /// </summary>
    public static RouteBot? Attach(Engine.Hosting.GameRuntime runtime)
    {
        var r = Route.ForActiveScene(runtime);
        if (r is null)
        {
            return null;
        }
        var o = runtime.CreateObject("Route Bot");
        var bot = o.AddComponent<RouteBot>();
        bot.Follow(r);
        return bot;
    }

    /// <summary>Route bots enabled now: the mode's answer to whether a bot drives (a run recorder asks every frame).</summary>
    internal static int driving;

    protected override void OnEnable() => driving++;

    protected override void OnDisable()
    {
        driving--;
        Input.ClearVirtualAxes(this);
    }

    protected override void OnUpdate()
    {
        if (route is null || next >= route.Waypoints.Count || UIManager.isGameWin || UIManager.isGameFailed)
        {
            Steer(Vector3.Zero);
            return;
        }
        if (!ball.IsAlive() || body is null)
        {
            ball = FindWithTag("Player");
            body = ball?.GetComponent<RigidBody>();
        }
        if (ball is null || body is null)
        {
            return;
        }
        if (UIManager.isGamePaused)
        {
            Steer(Vector3.Zero);
            return;
        }
        var w = route.Waypoints[next];
        var p = ball.Transform.Position;
        var toTarget = Flat(w.At - p);
        float distance = toTarget.Length();
        var velocity = Flat(body.Velocity);

        if (!reachedCurrent && distance <= w.Radius)
        {
            reachedCurrent = true;
            if (w.Turn != 0)
            {
                FindObjectOfType<GCameraController>()?.SetCameraOffset(w.Turn);
            }
        }
        if (reachedCurrent && Done(w, velocity))
        {
            next++;
            reachedCurrent = false;
            heldFor = pausedFor = 0;
            return;
        }

        bool holding = reachedCurrent || (w.Stop && distance < 3f);
        Vector3 desired;
        if (holding || w.Stop)
        {
            // Arrive: slow down so the ball stops on the point.
            float arrive = MathF.Min(w.Speed, MathF.Sqrt(2f * 3.5f * MathF.Max(0, distance - 0.1f)));
            desired = distance > 1e-3f ? toTarget / distance * arrive : Vector3.Zero;
        }
        else
        {
            desired = distance > 1e-3f ? toTarget / distance * w.Speed : Vector3.Zero;
        }
        Steer((desired - velocity) * gain, Wobble());
    }

    /// <summary>This frame's thumb error: a seeded offset per axis that glides to a new one every period.</summary>
    private Vector2 Wobble()
    {
        if (steerNoise <= 0f)
        {
            return Vector2.Zero;
        }
        if (wander is null || wanderSeed != noiseSeed)
        {
            wander = new Random(noiseSeed);
            wanderSeed = noiseSeed;
            wobbleFrom = Vector2.Zero;
            wobbleTo = NextWobble(wander);
            wobbleClock = 0f;
        }
        float period = MathF.Max(0.05f, noisePeriod);
        wobbleClock += Time.Delta;
        while (wobbleClock >= period)
        {
            wobbleClock -= period;
            wobbleFrom = wobbleTo;
            wobbleTo = NextWobble(wander);
        }
        float t = wobbleClock / period;
        t = t * t * (3f - 2f * t);
        return Vector2.Lerp(wobbleFrom, wobbleTo, t) * steerNoise;
    }

    private static Vector2 NextWobble(Random r) => new((float)(r.NextDouble() * 2.0 - 1.0), (float)(r.NextDouble() * 2.0 - 1.0));

    private bool Done(RouteWaypoint w, Vector3 velocity)
    {
        if (w.Stop && velocity.Length() > 0.6f)
        {
            return false;
        }
        if (w.Pause > 0)
        {
            pausedFor += Time.Delta;
            if (pausedFor < w.Pause)
            {
                return false;
            }
        }
        // The ball-run hands the controls over at once: an unlock wait always holds.
        if (w.WaitFor is { } c && c.Kind != RouteConditionKind.Unlocked)
        {
            var o = Find(c.Object);
            if (o is null)
            {
                Log.Warning($"route {route!.Level}: no object named \"{c.Object}\" to wait for; going on");
                return true;
            }
            heldFor = c.HoldsAt(o.Transform.Position) ? heldFor + Time.Delta : 0f;
            return heldFor >= c.For && heldFor > 0;
        }
        return true;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>Turns a wanted world-space correction into the two axes, relative to the camera like a joystick.</summary>
    private void Steer(Vector3 world, Vector2 wobble = default)
    {
        float h = 0, v = 0;
        var cam = Runtime.Graphics.MainCamera;
        if (cam is not null && world != Vector3.Zero)
        {
            var right = Flat(cam.Transform.Right);
            var forward = Flat(cam.Transform.Forward);
            if (right.LengthSquared() > 1e-6f && forward.LengthSquared() > 1e-6f)
            {
                right = Vector3.Normalize(right);
                forward = Vector3.Normalize(forward);
                h = Vector3.Dot(world, right);
                v = Vector3.Dot(world, forward);
            }
        }
        Input.SetVirtualAxis(this, "Horizontal", Math.Clamp(h + wobble.X, -1f, 1f));
        Input.SetVirtualAxis(this, "Vertical", Math.Clamp(v + wobble.Y, -1f, 1f));
    }
}
