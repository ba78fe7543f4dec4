using Rollway.Engine.Hosting;

namespace Rollway.Platform.Controls;

/// <summary>
/// Polls the enabled on-screen controls right after input is read (after the dialogs took their keys), so the axes
/// they write are seen by the physics steps and updates of the same frame. A finger belongs to the first control it
/// pressed until it lifts.
/// </summary>
/// <remarks>Main thread only; allocation-free per frame.</remarks>
public sealed class TouchControlSystem : IFrameSystem
{
    private readonly List<TouchControl> controls = [];

    /// <summary>The enabled controls, in the order they were enabled.</summary>
    public IReadOnlyList<TouchControl> Controls => controls;

    internal void Add(TouchControl c)
    {
        if (!controls.Contains(c))
        {
            controls.Add(c);
        }
    }

    internal void Remove(TouchControl c) => controls.Remove(c);

    internal bool IsCaptured(int finger)
    {
        foreach (var c in controls)
        {
            if (c.Finger == finger)
            {
                return true;
            }
        }
        return false;
    }

    public void Tick(GameRuntime runtime)
    {
        for (int i = 0; i < controls.Count; i++)
        {
            controls[i].Poll(runtime.Input, runtime.UI, this);
        }
    }
}
