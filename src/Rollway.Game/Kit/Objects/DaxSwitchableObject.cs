using Rollway.Engine;

namespace Rollway.Game.Kit.Objects;

/// <summary>
/// A rewindable level object that a switch turns on and off: <see cref="activated"/> says whether it does its work,
/// and it is saved and restored with the rest of its state.
/// </summary>
public class DaxSwitchableObject : DaxLevelObject
{
    [Help("Whether the object does its work; a switch controls it.")]
    public bool activated = true;

    private bool savedActivated;

    protected override void OnStart()
    {
        base.OnStart();
        SaveCheckpointState();
    }

    public override void SaveCheckpointState()
    {
        base.SaveCheckpointState();
        savedActivated = activated;
    }

    public override void RestoreCheckpointState()
    {
        base.RestoreCheckpointState();
        activated = savedActivated;
    }

    public virtual void SwitchOn() => activated = true;

    public virtual void SwitchOff() => activated = false;

    public virtual void SwitchToggle() => activated = !activated;
}
