namespace Rollway.Engine;

/// <summary>A component that can be switched off without deactivating its object.</summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;

    /// <summary>Switches the component on or off; an enabled behaviour takes part while its object is active.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }
            enabled = value;
            Lifecycle.RefreshEnabled(this);
        }
    }

    internal void SetEnabledSilently(bool value) => enabled = value;

    /// <summary>Enabled and on an object that is active in a live scene.</summary>
    public bool IsActiveAndEnabled => live;

    internal override bool WantsLive => enabled;
}
