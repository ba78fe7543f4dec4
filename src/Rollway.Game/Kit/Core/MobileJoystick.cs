using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Input;
using Rollway.Engine.UI;

namespace Rollway.Game.Kit.Core;

/// <summary>
/// A touch control without a look of its own: in touch-pad mode it latches one finger and reports how far that
/// finger has moved from where it went down, each axis −1..1 (full at half the zone's width or height), with a
/// dead zone; it also counts taps within a short window. A kit level has two: the movement stick (steering when the
/// tilt is not used) and the camera stick (turning the camera; its double tap is the jump).
/// </summary>
/// <remarks>
/// <para>Its zone is its own interface rectangle when its object is an interface element (the kit's sticks are:
/// faint pictures of their zones), else <see cref="touchZone"/> as set. At creation it deactivates its object; the
/// marble and the camera activate the sticks they use before the first frame.</para>
/// <para>A latched stick ignores other fingers until its own is lifted (two fingers in one zone would otherwise
/// re-latch it every frame and count phantom taps); a free stick takes a finger that slides into its zone from
/// another stick's.</para>
/// </remarks>
public sealed class MobileJoystick : Script
{
    public const string joysticksTag = "joystick";

    /// <summary>Every stick of the current scene (a stick leaves it when destroyed).</summary>
    public static List<MobileJoystick> joysticks = new(4);

    public static bool enumeratedJoysticks;

    /// <summary>The length of a tap window in seconds.</summary>
    public const float tapTimeDelta = 0.3f;

    [Help("True: the stick measures the finger's displacement; false: it reads (0, 0) and only counts taps.")]
    public bool touchPad;

    [Help("Per-axis dead zone on the -1..1 scale; each component below 1.")]
    public Vector2 deadZone;

    [Help("Rescale values outside the dead zone so that they start at 0 at its edge.")]
    public bool normalize;

    [Hidden]
    public int tapCount = -1;

    [Help("The area in screen pixels (y up) in which a touch pad takes touches, when the stick is not an interface element.")]
    public Rect touchZone;

    internal int lastFingerId = -1;
    internal float tapTimeWindow;
    internal Vector2 fingerDownPos;

    /// <summary>The stick's output, each axis −1..1.</summary>
    public Vector2 position { get; private set; }

    /// <summary>A finger is latched.</summary>
    public bool isFingerDown => lastFingerId != -1;

    /// <summary>Releases the stick if <paramref name="value"/> is its latched finger; other ids are ignored.</summary>
    public int latchedFinger
    {
        set
        {
            if (value == lastFingerId)
            {
                Restart();
            }
        }
    }

    private bool zoneReported;
    private bool deadZoneReported;

    protected override void OnCreate()
    {
        if (!joysticks.Contains(this))
        {
            joysticks.Add(this);
        }
        enumeratedJoysticks = true;
        if (!HasPicture())
        {
            Log.Error("Joystick object requires a valid texture!");
        }
        Object.SetActive(false);
    }

    protected override void OnDestroy() => joysticks.Remove(this);

    /// <summary>Releases the finger; the tap count stays.</summary>
    public void Restart()
    {
        lastFingerId = -1;
        position = Vector2.Zero;
        fingerDownPos = Vector2.Zero;
    }

    public void Enable() => Enabled = true;

    public void Disable() => Enabled = false;

    protected override void OnUpdate()
    {
        if (tapTimeWindow > 0)
        {
            tapTimeWindow -= Time.FrameDelta;
        }
        else
        {
            tapCount = 0;
        }
        var zone = Zone();
        var touches = Input.Touches;
        if (touches.Count == 0)
        {
            Restart();
        }
        for (int i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            if (lastFingerId == -1 && (!touchPad || zone.Contains(touch.Position)))
            {
                Latch(touch);
            }
            if (touch.FingerId != lastFingerId)
            {
                continue;
            }
            if (touch.TapCount > tapCount)
            {
                tapCount = touch.TapCount;
            }
            if (touchPad)
            {
                position = new Vector2(
                    Scale(touch.Position.X - fingerDownPos.X, zone.Width),
                    Scale(touch.Position.Y - fingerDownPos.Y, zone.Height));
            }
            if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                Restart();
            }
        }
        if (!touchPad || !ZoneUsable(zone))
        {
            position = Vector2.Zero;
        }
        position = new Vector2(DeadZone(position.X, deadZone.X), DeadZone(position.Y, deadZone.Y));
    }

    private void Latch(Touch touch)
    {
        if (touchPad)
        {
            fingerDownPos = touch.Position;
        }
        lastFingerId = touch.FingerId;
        if (tapTimeWindow > 0)
        {
            tapCount++;
        }
        else
        {
            tapCount = 1;
            tapTimeWindow = tapTimeDelta;
        }
        // The finger is this stick's now.
        foreach (var other in joysticks)
        {
            if (other != this && other.lastFingerId == touch.FingerId)
            {
                other.Restart();
            }
        }
    }

    private static float Scale(float displacement, float size) => size > 0 ? Math.Clamp(displacement / (0.5f * size), -1f, 1f) : 0f;

    private float DeadZone(float value, float zone)
    {
        if (zone >= 1f)
        {
            if (!deadZoneReported)
            {
                deadZoneReported = true;
                Log.Error($"{this}: deadZone ({deadZone.X}, {deadZone.Y}) has a component of 1 or more; that axis reads 0");
            }
            return 0f;
        }
        float magnitude = MathF.Abs(value);
        if (magnitude < zone)
        {
            return 0f;
        }
        return normalize ? MathF.Sign(value) * (magnitude - zone) / (1f - zone) : value;
    }

    /// <summary>The area the stick takes touches in now: its own interface rectangle on screen if it is an interface element, else <see cref="touchZone"/>.</summary>
    public Rect Zone() => Transform is RectTransform rect && rect.Parent is RectTransform ? rect.ScreenRect : touchZone;

    private bool ZoneUsable(Rect zone)
    {
        if (zone.Width > 0 && zone.Height > 0)
        {
            return true;
        }
        if (!zoneReported)
        {
            zoneReported = true;
            Log.Error($"{this}: touchZone is {zone.Width} x {zone.Height} px; a touch pad needs a positive width and height, so it reads (0, 0)");
        }
        return false;
    }

    private bool HasPicture()
    {
        foreach (var image in Object.GetComponentsInChildren<Image>(includeInactive: true))
        {
            if (!string.IsNullOrEmpty(image.Texture))
            {
                return true;
            }
        }
        return false;
    }
}
