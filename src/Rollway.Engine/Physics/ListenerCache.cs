namespace Rollway.Engine.Physics;

/// <summary>
/// Whether an object carries a script with collision or trigger hooks, remembered for as long as its component
/// list is unchanged (same count, same last component: components are only ever appended).
/// </summary>
internal struct ListenerCache
{
    private int count;
    private Component? last;
    private bool collision;
    private bool trigger;

    public bool Wants(SceneObject obj, bool triggerHooks)
    {
        var list = obj.ComponentList;
        var tail = list.Count > 0 ? list[^1] : null;
        if (list.Count != count || !ReferenceEquals(tail, last))
        {
            collision = false;
            trigger = false;
            foreach (var c in list)
            {
                if (c is Script { hooks: { } h })
                {
                    collision |= h.Collision;
                    trigger |= h.Trigger;
                }
                else if (c is Script s)
                {
                    // Not awake yet: decide from its type, so the first contact after it wakes is not missed.
                    var hooks = ScriptHooks.For(s.GetType());
                    collision |= hooks.Collision;
                    trigger |= hooks.Trigger;
                }
            }
            count = list.Count;
            last = tail;
        }
        return triggerHooks ? trigger : collision;
    }
}
