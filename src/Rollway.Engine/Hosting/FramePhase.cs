namespace Rollway.Engine.Hosting;

/// <summary>Points in the frame where modules (tweens, dialogs, ads) run their own systems.</summary>
public enum FramePhase
{
    /// <summary>After input is polled, before interface pointer events are dispatched. Modal overlays take keys here.</summary>
    AfterInput,

    /// <summary>After OnUpdate, the timed sequences and the delayed calls: step 4, where tweens advance.</summary>
    AfterUpdate,

    /// <summary>After OnLateUpdate, before the host draws.</summary>
    BeforeRender,

    /// <summary>At the very end of the frame, after pending destroys and before a scene switch.</summary>
    EndOfFrame,
}
