using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Hosting;
using Rollway.Engine.Physics;
using Rollway.Game.Kit.Core;
using Rollway.Game.Routes;

namespace Rollway.Game.Kit.Bot;

/// <summary>
/// Plays a kit level along its reference route through the player's own controls: it tips the device (the virtual
/// tilt) or drags a finger on the movement stick, relative to the camera's level forward and right as the marble
/// steers; it turns the camera with the named camera axes and jumps with a double tap on the camera stick. It waits
/// for "GO!" and for whatever else locks the controls, for movers where the route says, lets itself be carried by
/// teleporters and catapults (and, where a teleporter picks among several destinations, goes on along the branch of
/// the one it was sent to), and after a fall picks the route up again at the waypoint nearest to where the marble
/// was placed. Used by the route tests, and by <c>--autoplay</c> and the soak through <see cref="KitMode"/>.
/// </summary>
public sealed class KitRouteBot : Script
{
    /// <summary>Finger of the movement stick, and of the jump taps on the camera stick.</summary>
    private const int StickFinger = 0;
    private const int JumpFinger = 1;

    /// <summary>A look is done within this many degrees, or after <see cref="LookSeconds"/>.</summary>
    private const float LookDoneDegrees = 3f;
    private const float LookSeconds = 4f;

    /// <summary>How hard the controls correct a speed error (push units per m/s).</summary>
    public float gain = 0.6f;

    /// <summary>
    /// The tilt reaches the marble late (the hand's response, then the marble's smoothing): it steers for the speed
    /// it foresees this many seconds ahead, so it does not swing past the speed it wants.
    /// </summary>
    public float tiltLead = 0.55f;

    private Route? route;
    private int next;
    private float heldFor;
    private float pausedFor;
    private float lookedFor;
    private bool reachedCurrent;
    private bool wasDead;
    private bool fingerDown;
    private ZephPlayer? player;
    private RigidBody? body;
    private SceneObject? waitObject;
    private string waitName = "";
    private Vector3 lastVelocity;
    private Vector3 acceleration;
    private readonly List<Collider> overlaps = [];

    /// <summary>The index of the waypoint being steered to; equals the count once the route is done.</summary>
    public int NextWaypoint => next;

    public Route? Route => route;

    /// <summary>Falls the bot came back from, by picking the route up again.</summary>
    public int Resumes { get; private set; }

    /// <summary>Follows <paramref name="r"/> from its first waypoint.</summary>
    public void Follow(Route r)
    {
        route = r;
        next = 0;
        Reset();
    }

    /// <summary>
    /// Adds a bot that follows the active scene's route, if the scene is a kit level with a marble and a route; the
    /// one already there if it has one. Null otherwise, and for a bad route file (one error line; the level plays on).
    /// </summary>
    public static KitRouteBot? Attach(GameRuntime runtime)
    {
        if (runtime.FindObjectOfType<KitRouteBot>() is { } already)
        {
            return already;
        }
        if (runtime.FindObjectOfType<ZephPlayer>() is null)
        {
            return null;
        }
        var r = Routes.Route.ForActiveScene(runtime);
        if (r is null)
        {
            return null;
        }
        var bot = runtime.CreateObject("Kit Route Bot").AddComponent<KitRouteBot>();
        bot.Follow(r);
        return bot;
    }

    /// <summary>Kit bots enabled now: the mode's answer to whether a bot drives (a run recorder asks every frame).</summary>
    internal static int driving;

    protected override void OnEnable() => driving++;

    protected override void OnDisable()
    {
        driving--;
        Input.ClearVirtualTilt(this);
        Input.ClearVirtualTouches(this);
        Input.ClearVirtualAxes(this);
        fingerDown = false;
    }

    protected override void OnUpdate()
    {
        if (!player.IsAlive() || body is null)
        {
            player = FindObjectOfType<ZephPlayer>();
            body = player?.GetComponent<RigidBody>();
        }
        var sm = ZephSceneManager.instance;
        if (route is null || !player.IsAlive() || body is null || !sm.IsAlive() || sm.mainMenu || sm.cleared || sm.gameOver)
        {
            Hold();
            return;
        }
        float dt = Time.FrameDelta;
        var velocity = body.Velocity;
        if (dt > 0)
        {
            // Smoothed, so one bump does not read as a push.
            acceleration = Vector3.Lerp(acceleration, (velocity - lastVelocity) / dt, 0.25f);
        }
        lastVelocity = velocity;

        if (player.dead)
        {
            wasDead = true;
            Hold();
            return;
        }
        if (wasDead)
        {
            wasDead = false;
            Resume(player.Transform.Position);
        }
        if (next >= route.Waypoints.Count)
        {
            Hold();
            return;
        }
        var w = route.Waypoints[next];
        var p = player.Transform.Position;
        if (w.Ride)
        {
            // Hands off while thrown or teleported (the carrier may lock the controls on the way); on a platform
            // that carries the marble, it is held still on the platform's middle, as a thumb would, so the tilt
            // still easing off from the way on does not roll it over an edge.
            if (!sm.inputLocked && player.Transform.Parent is { } carrier)
            {
                var toMiddle = Flat(carrier.Position - p);
                float d = toMiddle.Length();
                var hold = d > 0.05f ? toMiddle / d * MathF.Min(1.5f, MathF.Sqrt(2f * 2f * d)) : Vector3.Zero;
                // The body's velocity is its own, the carrier's motion left out.
                var relative = Flat(velocity);
                var ahead = player.useAccelerometer ? relative + (Flat(acceleration) * tiltLead) : relative;
                Steer((hold - ahead) * gain);
            }
            else
            {
                Hold();
            }
            if (!reachedCurrent)
            {
                if (Vector3.Distance(p, w.At) <= w.Radius)
                {
                    reachedCurrent = true;
                }
                else if (Arrival(w, p) is int other)
                {
                    // Carried to another of the ride's ends: the route goes on from there.
                    next = other;
                    Reset();
                    reachedCurrent = true;
                    w = route.Waypoints[next];
                }
            }
            if (reachedCurrent && !sm.inputLocked && Done(w, Flat(velocity), sm))
            {
                Advance();
            }
            return;
        }
        if (sm.inputLocked)
        {
            Hold();
            return;
        }
        var toTarget = Flat(w.At - p);
        float distance = toTarget.Length();
        var flatVelocity = Flat(velocity);
        if (!reachedCurrent && distance <= w.Radius)
        {
            reachedCurrent = true;
            if (w.Jump)
            {
                Jump();
            }
        }
        float turn = reachedCurrent && w.Look is { } look ? Look(look, p) : 0f;
        Input.SetVirtualAxis(this, "Camera Horizontal", turn);
        if (reachedCurrent && Done(w, flatVelocity, sm))
        {
            Input.SetVirtualAxis(this, "Camera Horizontal", 0f);
            Advance();
            return;
        }
        bool holding = reachedCurrent || (w.Stop && distance < 3f);
        float speed = holding || w.Stop ? MathF.Min(w.Speed, MathF.Sqrt(2f * 3f * MathF.Max(0, distance - 0.1f))) : w.Speed;
        var desired = distance > 1e-3f ? toTarget / distance * speed : Vector3.Zero;
        var foreseen = player.useAccelerometer ? flatVelocity + (Flat(acceleration) * tiltLead) : flatVelocity;
        Steer((desired - foreseen) * gain);
    }

    private void Advance()
    {
        next = route!.Waypoints[next].Then ?? next + 1;
        Reset();
    }

    /// <summary>The other end of a ride (<see cref="RouteWaypoint.Or"/>) the marble has been carried to, if any.</summary>
    private int? Arrival(RouteWaypoint ride, Vector3 p)
    {
        // By index: a foreach over the read-only list would box its enumerator every frame of the ride.
        var ends = ride.Or;
        for (int i = 0; i < ends.Count; i++)
        {
            var end = route!.Waypoints[ends[i]];
            if (Vector3.Distance(p, end.At) <= end.Radius)
            {
                return ends[i];
            }
        }
        return null;
    }

    private void Reset()
    {
        reachedCurrent = false;
        heldFor = pausedFor = lookedFor = 0;
    }

    /// <summary>
    /// After a fall the marble is placed on a spawn point: go on from the nearest waypoint not yet passed. A ride is
    /// never the one: the marble stands on a spawn point, not on its carrier, and would wait to be carried for good.
    /// </summary>
    private void Resume(Vector3 at)
    {
        int best = 0;
        float bestDistance = float.MaxValue;
        int last = Math.Min(next, route!.Waypoints.Count - 1);
        for (int i = 0; i <= last; i++)
        {
            if (route.Waypoints[i].Ride)
            {
                continue;
            }
            float d = Vector3.DistanceSquared(route.Waypoints[i].At, at);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        next = best;
        Reset();
        Resumes++;
    }

    private bool Done(RouteWaypoint w, Vector3 velocity, ZephSceneManager sm)
    {
        if (w.Stop && velocity.Length() > 0.6f)
        {
            return false;
        }
        if (w.Look is not null && lookedFor >= 0)
        {
            return false;
        }
        if (w.Pause > 0)
        {
            pausedFor += Time.FrameDelta;
            if (pausedFor < w.Pause)
            {
                return false;
            }
        }
        if (w.WaitFor is not { } c)
        {
            return true;
        }
        bool holds;
        if (c.Kind == RouteConditionKind.Unlocked)
        {
            holds = !sm.inputLocked;
        }
        else if (c.Any)
        {
            holds = AnyNear(c);
        }
        else
        {
            if (waitName != c.Object || !waitObject.IsAlive())
            {
                waitName = c.Object;
                waitObject = Find(c.Object);
            }
            if (waitObject is null)
            {
                Log.Warning($"route {route!.Level}: no object named \"{c.Object}\" to wait for; going on");
                return true;
            }
            holds = c.HoldsAt(waitObject.Transform.Position);
        }
        heldFor = holds ? heldFor + Time.FrameDelta : 0f;
        return heldFor >= c.For && heldFor > 0;
    }

    /// <summary>Whether any collider of an object with the condition's name is within its distance of its point.</summary>
    private bool AnyNear(RouteCondition c)
    {
        overlaps.Clear();
        Physics.OverlapSphere(c.Near, c.Within, overlaps, hitTriggers: true);
        foreach (var hit in overlaps)
        {
            if (hit.Object.Name == c.Object)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The camera axis that turns the camera towards the look; marks the look done (<see cref="lookedFor"/> below
    /// zero) once the camera's level forward is within a few degrees, or after a while.
    /// </summary>
    private float Look(RouteLook look, Vector3 from)
    {
        if (lookedFor < 0 || player!.playerCamera is not { } cam || !cam.IsAlive())
        {
            lookedFor = -1;
            return 0f;
        }
        var want = look.Direction(from);
        var forward = Flat(cam.Transform.Forward);
        if (want == Vector3.Zero || forward.LengthSquared() < 1e-6f)
        {
            lookedFor = -1;
            return 0f;
        }
        forward = Vector3.Normalize(forward);
        // Raising the camera axis turns the level forward from -x towards +z (the camera's angle around the marble
        // grows): the sign of the turn from forward to want about world up says which way.
        float cross = (forward.Z * want.X) - (forward.X * want.Z);
        float angle = MathF.Atan2(cross, Vector3.Dot(forward, want));
        lookedFor += Time.FrameDelta;
        if (MathF.Abs(angle) < LookDoneDegrees * MathF.PI / 180f || lookedFor > LookSeconds)
        {
            lookedFor = -1;
            return 0f;
        }
        return Math.Clamp(angle * 1.5f, -1f, 1f);
    }

    /// <summary>A double tap in the camera stick's zone: the marble jumps if it is on the ground.</summary>
    private void Jump()
    {
        if (player!.rightStick is not { } stick || !stick.IsAlive() || !stick.IsActiveAndEnabled)
        {
            Log.Warning($"route {route!.Level}: the marble has no camera stick switched on; waypoint {next} cannot jump");
            return;
        }
        var at = ZoneCentre(stick);
        Input.TapVirtualTouch(this, JumpFinger, at);
        Input.TapVirtualTouch(this, JumpFinger, at);
    }

    private Vector2 ZoneCentre(MobileJoystick stick)
    {
        var zone = stick.Zone();
        return zone.Width > 0 && zone.Height > 0 ? zone.Center : new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f);
    }

    /// <summary>No push: the device held level, the stick's finger back at its centre, the camera left alone.</summary>
    private void Hold()
    {
        Input.SetVirtualTilt(this, Vector2.Zero);
        Input.SetVirtualAxis(this, "Camera Horizontal", 0f);
        if (fingerDown && player.IsAlive() && player.leftStick is { } stick && stick.IsAlive())
        {
            Input.SetVirtualTouch(this, StickFinger, ZoneCentre(stick));
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>Turns a wanted world-space push into the player's controls, relative to the camera as the marble steers.</summary>
    private void Steer(Vector3 world)
    {
        float h = 0, v = 0;
        if (player!.playerCamera is { } cam && cam.IsAlive() && world != Vector3.Zero)
        {
            var right = Flat(cam.Transform.Right);
            var forward = Flat(cam.Transform.Forward);
            if (right.LengthSquared() > 1e-6f && forward.LengthSquared() > 1e-6f)
            {
                h = Vector3.Dot(world, Vector3.Normalize(right));
                v = Vector3.Dot(world, Vector3.Normalize(forward));
            }
        }
        h = Math.Clamp(h, -1f, 1f);
        v = Math.Clamp(v, -1f, 1f);
        if (player.useAccelerometer)
        {
            Input.SetVirtualTilt(this, new Vector2(TiltFor(h, player.accelSensitivityH), TiltFor(v, player.accelSensitivityV)));
        }
        else
        {
            DragStick(h, v);
        }
    }

    /// <summary>
    /// The tilt (of the tilt range) that makes the marble push by <paramref name="push"/>: it reads the sine of the
    /// angle, times its sensitivity.
    /// </summary>
    private float TiltFor(float push, float sensitivity)
    {
        if (sensitivity <= 0 || push == 0)
        {
            return 0f;
        }
        float maxRadians = Input.Bindings.Tilt.MaxDegrees * MathF.PI / 180f;
        if (maxRadians <= 0)
        {
            return 0f;
        }
        float sine = Math.Clamp(push / sensitivity, -MathF.Sin(maxRadians), MathF.Sin(maxRadians));
        return Math.Clamp(MathF.Asin(sine) / maxRadians, -1f, 1f);
    }

    /// <summary>
    /// The movement stick reads how far the finger moved from where it went down, full at half the zone: the finger
    /// goes down at the zone's centre and, from the next frame on, moves out by the push.
    /// </summary>
    private void DragStick(float h, float v)
    {
        if (player!.leftStick is not { } stick || !stick.IsAlive() || !stick.IsActiveAndEnabled)
        {
            return;
        }
        var zone = stick.Zone();
        var centre = ZoneCentre(stick);
        if (!fingerDown)
        {
            fingerDown = true;
            Input.SetVirtualTouch(this, StickFinger, centre);
            return;
        }
        Input.SetVirtualTouch(this, StickFinger, centre + new Vector2(Reach(h, stick.deadZone.X, stick) * zone.Width * 0.5f, Reach(v, stick.deadZone.Y, stick) * zone.Height * 0.5f));
    }

    /// <summary>How far to move the finger (of the half zone) for a push, past the stick's dead zone as a thumb learns to.</summary>
    private static float Reach(float push, float deadZone, MobileJoystick stick)
    {
        if (push == 0 || !stick.normalize || deadZone <= 0 || deadZone >= 1)
        {
            return push;
        }
        return MathF.Sign(push) * (deadZone + (MathF.Abs(push) * (1f - deadZone)));
    }
}
