using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Audio;
using Rollway.Engine.Physics;
using Rollway.Engine.Rendering;
using Rollway.Game.Kit.Core;

namespace Rollway.Game.Kit.Objects;

/// <summary>What a switch does to its target when it is pressed.</summary>
public enum SwitchAction
{
    SwitchOn = 0,
    SwitchOff = 1,
    Toggle = 2,
    Momentary = 3,
}

/// <summary>
/// A pressure plate: the marble rolling onto it sinks it, and once it is fully down the switch acts on its target
/// (on, off or toggle). A momentary switch toggles the target back when the marble has left and the plate is fully up
/// again. A switch may show another camera for a while when it acts, with the marble frozen and input locked.
/// </summary>
/// <remarks>
/// The script sits on the plate, which carries a collider and the click's audio source; the plate moves by its local
/// position, relative to its base. Only the plate's pose is rewound: whether it is down and the target's own state are
/// left to themselves.
/// </remarks>
public sealed class DaxSwitch : DaxLevelObject
{
    [Help("The position of the switch in the up position. Needed only when creating your own models.")]
    public Vector3 upPosition;

    [Help("The position of the switch in the down position. Needed only when creating your own models.")]
    public Vector3 downPosition;

    [Help("The amount of time the switch takes to fully depress or release.")]
    public float moveTime;

    [Help("The switchable object that this switch controls.")]
    public DaxSwitchableObject? target;

    [Help("The action to perform when the switch is pressed.")]
    public SwitchAction action;

    [Help("The camera to show when the switch is activated. Leave null if no camera should be shown.")]
    public Camera? targetCamera;

    [Help("The time in seconds to show the target camera when the switch is activated.")]
    public float cutsceneTime;

    private bool switchDown;
    private AudioSource? click;
    private bool cutUnseenReported;

    /// <summary>True from a press that acted until the plate is fully up again after a release.</summary>
    internal bool SwitchDown => switchDown;

    protected override void OnStart()
    {
        base.OnStart();
        click = GetComponent<AudioSource>();
        Transform.LocalPosition = upPosition;
        // Placed, not swept: the plate starts where it rests.
        Transform.Teleport(Transform.Position);
        SaveCheckpointState();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (KitRules.Locked || !Enabled || !KitRules.IsPlayer(collision.Object))
        {
            return;
        }
        StartSequence("MoveDown", MoveDown(collision.Object.GetComponent<ZephPlayer>()));
    }

    protected override void OnCollisionStay(Collision collision)
    {
        // Whatever rests on the plate settles on it.
        if (collision.RigidBody is { } body)
        {
            body.Velocity *= 0.95f;
        }
    }

    protected override void OnCollisionExit(Collision collision)
    {
        if (KitRules.IsPlayer(collision.Object))
        {
            StartSequence("MoveUp", MoveUp(collision.Object.GetComponent<ZephPlayer>()));
        }
    }

    private IEnumerator<Wait?> MoveDown(ZephPlayer? player)
    {
        StopSequence("MoveUp");
        float timer = 0f;
        while (!KitRules.SamePlace(Transform.LocalPosition, downPosition))
        {
            timer += Time.FrameDelta;
            Transform.LocalPosition = Vector3.Lerp(upPosition, downPosition, KitRules.Progress(timer, moveTime));
            yield return Wait.Frame;
        }
        if (switchDown)
        {
            yield break;
        }
        click?.Play();
        if (targetCamera is not null)
        {
            StartSequence("ShowCamera", ShowCamera(player));
        }
        switchDown = true;
        if (target.IsAlive())
        {
            switch (action)
            {
                case SwitchAction.SwitchOn:
                    target.SwitchOn();
                    break;
                case SwitchAction.SwitchOff:
                    target.SwitchOff();
                    break;
                default:
                    target.SwitchToggle();
                    break;
            }
        }
    }

    private IEnumerator<Wait?> MoveUp(ZephPlayer? player)
    {
        // A marble frozen by a camera show or a teleport has not really left the plate.
        if (player?.GetComponent<RigidBody>() is { IsKinematic: true })
        {
            yield break;
        }
        StopSequence("MoveDown");
        float timer = 0f;
        while (!KitRules.SamePlace(Transform.LocalPosition, upPosition))
        {
            timer += Time.FrameDelta;
            Transform.LocalPosition = Vector3.Lerp(downPosition, upPosition, KitRules.Progress(timer, moveTime));
            yield return Wait.Frame;
        }
        if (!switchDown)
        {
            yield break;
        }
        if (targetCamera is not null && action != SwitchAction.Momentary)
        {
            switchDown = false;
            yield break;
        }
        if (targetCamera is not null)
        {
            StartSequence("ShowCamera", ShowCamera(player));
        }
        switchDown = false;
        if (action == SwitchAction.Momentary)
        {
            click?.Play();
            if (target.IsAlive())
            {
                target.SwitchToggle();
            }
        }
    }

    /// <summary>The cut: input locked, the marble frozen, its camera off and this switch's camera drawn, for <see cref="cutsceneTime"/>.</summary>
    private IEnumerator<Wait?> ShowCamera(ZephPlayer? player)
    {
        var sm = ZephSceneManager.instance;
        var body = player.IsAlive() ? player.GetComponent<RigidBody>() : null;
        var playerCamera = player.IsAlive() ? player.playerCamera : null;
        if (sm.IsAlive())
        {
            sm.inputLocked = true;
        }
        if (body is not null)
        {
            body.IsKinematic = true;
        }
        if (playerCamera.IsAlive())
        {
            playerCamera.Enabled = false;
        }
        if (targetCamera.IsAlive())
        {
            targetCamera.Enabled = true;
            if (!cutUnseenReported && Runtime.Graphics.RenderCamera != targetCamera)
            {
                // A camera drawn under another one shows nothing; say so once rather than cut to the same view.
                cutUnseenReported = true;
                Log.Error($"{this}: targetCamera {targetCamera.Name} is not drawn during the cut (its Depth {KitRules.Number(targetCamera.Depth)} is not above every other camera's)");
            }
        }
        yield return Wait.Seconds(cutsceneTime);
        if (targetCamera.IsAlive())
        {
            targetCamera.Enabled = false;
        }
        if (playerCamera.IsAlive())
        {
            playerCamera.Enabled = true;
        }
        if (body.IsAlive())
        {
            body.IsKinematic = false;
        }
        if (sm.IsAlive())
        {
            sm.inputLocked = false;
        }
    }
}
