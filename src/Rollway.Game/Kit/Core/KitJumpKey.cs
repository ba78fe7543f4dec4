using System.Numerics;
using Rollway.Engine;

namespace Rollway.Game.Kit.Core;

/// <summary>
/// The jump on a key or a pad button: a press of the named button double-taps the marble's camera stick with a
/// finger of its own, inside the stick's zone, so the jump goes through the stick and the marble exactly as a thumb's
/// double tap does (grounded only, one jump per double tap, nothing while input is locked).
/// </summary>
/// <remarks>
/// Put it beside <see cref="ZephPlayer"/>. A stick already holding a real finger ignores the taps, as it would a
/// second thumb's.
/// </remarks>
public sealed class KitJumpKey : Script
{
    [Help("The marble whose camera stick the key double-taps; the one on this object when unset.")]
    public ZephPlayer? player;

    [Help("The named button (content/input.json) that jumps.")]
    public string button = "Jump";

    private bool reported;

    protected override void OnStart()
    {
        if (!player.IsAlive())
        {
            player = GetComponent<ZephPlayer>();
        }
        if (!player.IsAlive())
        {
            Log.Error($"{this}: no ZephPlayer set or on this object; the \"{button}\" button does not jump");
        }
        else if (!Input.HasButton(button))
        {
            Log.Error($"{this}: button \"{button}\" is not bound in content/input.json; it does not jump");
        }
    }

    protected override void OnUpdate()
    {
        if (!Input.GetButtonDown(button) || !player.IsAlive())
        {
            return;
        }
        var stick = player.rightStick;
        if (!stick.IsAlive() || !stick.IsActiveAndEnabled)
        {
            if (!reported)
            {
                reported = true;
                Log.Warning($"{this}: the marble's camera stick is missing or switched off; \"{button}\" does not jump");
            }
            return;
        }
        var at = TapPoint(stick);
        Input.TapVirtualTouch(this, 0, at);
        Input.TapVirtualTouch(this, 0, at);
    }

    protected override void OnDisable() => Input.ClearVirtualTouches(this);

    /// <summary>The zone's centre; a stick that is not a touch pad takes taps anywhere, so the screen's centre will do.</summary>
    private Vector2 TapPoint(MobileJoystick stick)
    {
        var zone = stick.Zone();
        return stick.touchPad && zone.Width > 0 && zone.Height > 0
            ? zone.Center
            : new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f);
    }
}
