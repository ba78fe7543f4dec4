using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Rollway.Engine.Physics;

// Contacts and triggers: which collider pairs touch, and the hooks that tell their scripts.
public sealed partial class PhysicsWorld
{
    private readonly Dictionary<ulong, Collider> shapeOwners = [];
    private readonly OrderedSet<Collider> triggers = new();

    /// <summary>Solid colliders that belong to rigid bodies (kinematic ones too): what a static trigger can meet.</summary>
    private readonly OrderedSet<Collider> bodyColliders = new();

    private readonly Dictionary<long, ContactPair> pairsByColliders = [];
    private readonly Dictionary<Arbiter, ContactPair> pairsByArbiter = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Every contact pair in the order the contacts began. A pair that ends between deliveries leaves an empty slot
    /// (closed at the next delivery), and each collider lists its own pairs, so a collider leaving the world ends its
    /// contacts at the cost of its own, however many pairs the world holds.
    /// </summary>
    private readonly List<ContactPair> pairs = [];
    private int pairHoles;
    private readonly List<ContactPair> pendingExits = [];
    private readonly Stack<ContactPair> pairPool = new();

    private readonly Dictionary<long, TriggerPair> triggerPairsByKey = [];
    private readonly List<TriggerPair> triggerPairs = [];
    private int triggerPairHoles;
    private readonly List<ContactPair> pairScratch = [];
    private readonly List<TriggerPair> triggerScratch = [];
    private readonly List<TriggerPair> pendingTriggerExits = [];
    private readonly Stack<TriggerPair> triggerPool = new();
    private readonly List<IDynamicTreeProxy> candidates = [];
    private int triggerStamp;

    private readonly List<ContactEvent> events = [];
    private readonly List<ContactPair> retiredPairs = [];
    private readonly List<TriggerPair> retiredTriggers = [];
    private bool delivering;

    /// <summary>A contact began or ended (or was ended) since the last delivery.</summary>
    private bool contactsChanged = true;

    /// <summary>
    /// Whether any current collision pair, or any trigger pair, has a side that hears it stay, as of the listener
    /// stamp they were worked out at.
    /// </summary>
    private bool anyPairWanted;
    private bool anyTriggerStayWanted;
    private int anyPairWantedStamp = -1;

    /// <summary>This step's trigger overlaps differ from the last step's (one began, or one was not seen again).</summary>
    private bool triggersChanged;

    private readonly Action<Arbiter> onBegin;
    private readonly Action<Arbiter> onEnd;

    private enum Kind : byte
    {
        Enter,
        Stay,
        Exit,
    }

    private readonly record struct ContactEvent(Kind Kind, ContactPair? Pair, TriggerPair? Trigger);

    /// <summary>Two colliders in contact: one record however many Jitter2 arbiters (mesh triangles) join them.</summary>
    internal sealed class ContactPair : IKeyed, ISlotted
    {
        long IKeyed.PairKey => Key;
        bool IKeyed.IsEntering => Entering;

        void ISlotted.SetSlot(Collider side, int slot)
        {
            if (side == A)
            {
                SlotInA = slot;
            }
            else
            {
                SlotInB = slot;
            }
        }

        public Collider A = null!;
        public Collider B = null!;
        public long Key;

        /// <summary>Where the pair is in the world's list, and in each collider's own list.</summary>
        public int Index;
        public int SlotInA;
        public int SlotInB;
        public readonly List<Arbiter> Arbiters = new(2);
        public bool Entering;
        public bool Ended;

        /// <summary>Whether either side has collision hooks, as of <see cref="ScriptHooks.ListenerStamp"/> = <see cref="WantStamp"/>.</summary>
        public int WantStamp = -1;
        public bool Wanted;

        /// <summary>Ended by a hook while this step's hooks ran: its stay is dropped (its exit follows).</summary>
        public bool Cut;
        public Vector3 EnterVelocityA;
        public Vector3 EnterVelocityB;
        public readonly Collision ForA = new();
        public readonly Collision ForB = new();
    }

    internal sealed class TriggerPair : IKeyed, ISlotted
    {
        long IKeyed.PairKey => Key;
        bool IKeyed.IsEntering => Entering;

        void ISlotted.SetSlot(Collider side, int slot)
        {
            if (side == Trigger)
            {
                SlotInTrigger = slot;
            }
            else
            {
                SlotInOther = slot;
            }
        }

        public Collider Trigger = null!;
        public Collider Other = null!;
        public long Key;

        /// <summary>Where the pair is in the world's list, and in each collider's own list.</summary>
        public int Index;
        public int SlotInTrigger;
        public int SlotInOther;
        public int Stamp;
        public bool Entering;
        public bool Ended;
        public bool Cut;
    }

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    // ---- the colliders' own lists of their pairs ------------------------------------------------------

    /// <summary>
    /// Collider pairs that began touching and trigger overlaps that began, since the world was made: a benchmark tells
    /// the frames in which contacts begin (whose first meeting of two colliders may allocate, in the library too) from
    /// the steady ones.
    /// </summary>
    public long PairsBegun { get; private set; }

    private void AddPair(ContactPair pair)
    {
        PairsBegun++;
        pair.Index = pairs.Count;
        pairs.Add(pair);
        pair.SlotInA = pair.A.contactPairs.Count;
        pair.A.contactPairs.Add(pair);
        pair.SlotInB = pair.B.contactPairs.Count;
        pair.B.contactPairs.Add(pair);
    }

    /// <summary>Takes an ended pair out of the world's list (an empty slot until the next delivery) and its colliders' lists.</summary>
    private void RemovePair(ContactPair pair)
    {
        pairs[pair.Index] = null!;
        pairHoles++;
        Unlink(pair);
    }

    /// <summary>Takes a pair out of its colliders' lists (swapping the last into its place: their order does not matter).</summary>
    private static void Unlink(ContactPair pair)
    {
        UnlinkAt(pair.A.contactPairs, pair.A, pair.SlotInA);
        UnlinkAt(pair.B.contactPairs, pair.B, pair.SlotInB);
    }

    /// <summary>
    /// Takes the pair at <paramref name="slot"/> out of <paramref name="side"/>'s own list, the last one moving into its
    /// place (the lists' order does not matter) and told its new slot.
    /// </summary>
    private static void UnlinkAt<T>(List<T> list, Collider side, int slot)
        where T : class, ISlotted
    {
        int last = list.Count - 1;
        if (slot != last)
        {
            var moved = list[last];
            list[slot] = moved;
            moved.SetSlot(side, slot);
        }
        list.RemoveAt(last);
    }

    private void AddTriggerPair(TriggerPair tp)
    {
        PairsBegun++;
        tp.Index = triggerPairs.Count;
        triggerPairs.Add(tp);
        tp.SlotInTrigger = tp.Trigger.overlapPairs.Count;
        tp.Trigger.overlapPairs.Add(tp);
        tp.SlotInOther = tp.Other.overlapPairs.Count;
        tp.Other.overlapPairs.Add(tp);
    }

    private void RemoveTriggerPair(TriggerPair tp)
    {
        triggerPairs[tp.Index] = null!;
        triggerPairHoles++;
        Unlink(tp);
    }

    private static void Unlink(TriggerPair tp)
    {
        UnlinkAt(tp.Trigger.overlapPairs, tp.Trigger, tp.SlotInTrigger);
        UnlinkAt(tp.Other.overlapPairs, tp.Other, tp.SlotInOther);
    }

    /// <summary>Closes the empty slots of the world's pair lists, keeping the order.</summary>
    private void CompactPairs()
    {
        if (pairHoles > 0)
        {
            pairs.RemoveAll(static p => p is null);
            pairHoles = 0;
        }
        if (triggerPairHoles > 0)
        {
            triggerPairs.RemoveAll(static p => p is null);
            triggerPairHoles = 0;
        }
    }

    /// <summary>
    /// A collider's pairs in the order of the world's list, or latest first (its own list is in no particular order), in
    /// a scratch list the caller empties when done.
    /// </summary>
    private List<ContactPair> PairsOf(Collider c, bool latestFirst)
    {
        var list = pairScratch;
        list.AddRange(c.contactPairs);
        if (list.Count > 1)
        {
            list.Sort(latestFirst ? LatestPairFirst : EarliestPairFirst);
        }
        return list;
    }

    private List<TriggerPair> TriggerPairsOf(Collider c)
    {
        var list = triggerScratch;
        list.AddRange(c.overlapPairs);
        if (list.Count > 1)
        {
            list.Sort(LatestTriggerPairFirst);
        }
        return list;
    }

    private static readonly Comparison<ContactPair> EarliestPairFirst = static (x, y) => x.Index.CompareTo(y.Index);
    private static readonly Comparison<ContactPair> LatestPairFirst = static (x, y) => y.Index.CompareTo(x.Index);
    private static readonly Comparison<TriggerPair> LatestTriggerPairFirst = static (x, y) => y.Index.CompareTo(x.Index);

    // ---- collisions (Jitter2 arbiters) -----------------------------------------------------------------

    private void OnBeginCollide(Arbiter arbiter)
    {
        if (pairsByArbiter.ContainsKey(arbiter))
        {
            return; // raised once for each body
        }
        ref var data = ref arbiter.Handle.Data;
        if (!shapeOwners.TryGetValue(data.Key.Key1, out var c1) || !shapeOwners.TryGetValue(data.Key.Key2, out var c2))
        {
            return;
        }
        // A contact's material is the mean of its two colliders'. Jitter2 has already made this arbiter's first
        // points with its own rule, the larger of the two bodies' values (RefreshMaterial keeps each body's the
        // largest of its colliders', so that is never below the mean): their bounce is scaled down to the mean
        // before the solver sees it. Friction is read by the solver, so setting it is enough.
        float bounce = Mean(c1.Bounciness, c2.Bounciness);
        if (data.Restitution > 0 && data.Restitution != bounce)
        {
            float scale = bounce / data.Restitution;
            uint used = data.UsageMask;
            ScaleBounce(ref data.Contact0, (used & ContactData.MaskContact0) != 0, scale);
            ScaleBounce(ref data.Contact1, (used & ContactData.MaskContact1) != 0, scale);
            ScaleBounce(ref data.Contact2, (used & ContactData.MaskContact2) != 0, scale);
            ScaleBounce(ref data.Contact3, (used & ContactData.MaskContact3) != 0, scale);
        }
        data.Friction = Mean(c1.Friction, c2.Friction);
        data.Restitution = bounce;
        long key = PairKey(c1.id, c2.id);
        if (!pairsByColliders.TryGetValue(key, out var pair))
        {
            pair = pairPool.Count > 0 ? pairPool.Pop() : new ContactPair();
            bool firstIsA = c1.id < c2.id;
            pair.A = firstIsA ? c1 : c2;
            pair.B = firstIsA ? c2 : c1;
            pair.Key = key;
            pair.Entering = true;
            pair.Ended = false;
            pair.Cut = false;
            pair.WantStamp = -1;
            // Arbiters begin before the solver runs: the velocities are still those of the approach.
            pair.EnterVelocityA = ApproachVelocity(pair.A.body);
            pair.EnterVelocityB = ApproachVelocity(pair.B.body);
            pairsByColliders[key] = pair;
            AddPair(pair);
        }
        InsertInKeyOrder(pair.Arbiters, arbiter, data.Key);
        pairsByArbiter[arbiter] = pair;
        contactsChanged = true;
    }

    private static float Mean(float a, float b) => 0.5f * (a + b);

    /// <summary>A new point's bounce is its approach speed times the restitution it was made with.</summary>
    private static void ScaleBounce(ref ContactData.Contact c, bool used, float scale)
    {
        if (used && (c.Flag & ContactData.Contact.Flags.NewContact) != 0)
        {
            c.Bias *= scale;
        }
    }

    /// <summary>
    /// A collider's friction or bounciness changed: its body's values for new contacts, and the contacts it has now,
    /// take the new mean; the bodies on those contacts wake, so a box at rest on a floor made slippery slides.
    /// </summary>
    internal void MaterialChanged(Collider c)
    {
        if (c.body is not { } b || b.Removed)
        {
            return;
        }
        RefreshMaterial(b);
        foreach (var pair in PairsOf(c, latestFirst: false))
        {
            float friction = Mean(pair.A.Friction, pair.B.Friction);
            float bounce = Mean(pair.A.Bounciness, pair.B.Bounciness);
            foreach (var arbiter in pair.Arbiters)
            {
                if (arbiter.Handle.IsZero)
                {
                    continue;
                }
                ref var data = ref arbiter.Handle.Data;
                data.Friction = friction;
                data.Restitution = bounce;
                arbiter.Body1.SetActivationState(true);
                arbiter.Body2.SetActivationState(true);
            }
        }
        pairScratch.Clear();
    }

    /// <summary>
    /// Keeps a pair's arbiters (one per shape pair: mesh triangles, compound parts) sorted by their shapes' ids, so
    /// the contact points a hook reads, and the impulse summed over them, come in an order of the world's making,
    /// not in the order Jitter2 met the shapes (its pair set is hashed with a seed that differs by process).
    /// </summary>
    private static void InsertInKeyOrder(List<Arbiter> list, Arbiter arbiter, ArbiterKey key)
    {
        int i = list.Count;
        while (i > 0 && Before(key, list[i - 1]))
        {
            i--;
        }
        list.Insert(i, arbiter);

        static bool Before(ArbiterKey key, Arbiter other)
        {
            if (other.Handle.IsZero)
            {
                return false; // removed by Jitter2 without telling; dropped before the next step
            }
            var k = other.Handle.Data.Key;
            return key.Key1 != k.Key1 ? key.Key1 < k.Key1 : key.Key2 < k.Key2;
        }
    }

    private static Vector3 ApproachVelocity(PhysicsBody? b) =>
        b is null ? Vector3.Zero : (Vector3)b.Jitter.Velocity - (b.Carrying ? b.CarryLinear : Vector3.Zero);

    private void OnEndCollide(Arbiter arbiter)
    {
        if (pairsByArbiter.Remove(arbiter, out var pair))
        {
            pair.Arbiters.Remove(arbiter);
            contactsChanged = true;
        }
    }

    /// <summary>
    /// Forgets arbiters that Jitter2 removed without telling (a body turned kinematic against static geometry).
    /// Runs right before the step: a removed arbiter is only reused inside a step, so its handle is still zero here.
    /// </summary>
    private void ValidateArbiters()
    {
        foreach (var pair in pairs)
        {
            if (pair is null)
            {
                continue;
            }
            var list = pair.Arbiters;
            for (int i = list.Count - 1; i >= 0; i--)
            {
                if (list[i].Handle.IsZero)
                {
                    pairsByArbiter.Remove(list[i]);
                    list.RemoveAt(i);
                    contactsChanged = true;
                }
            }
        }
    }

    /// <summary>Drops the arbiters of a collider's shapes before Jitter2 removes them with the shapes.</summary>
    private void DropArbitersOf(Collider c)
    {
        contactsChanged = true;
        foreach (var pair in c.contactPairs)
        {
            foreach (var a in pair.Arbiters)
            {
                pairsByArbiter.Remove(a);
            }
            pair.Arbiters.Clear();
        }
    }

    private void DropArbitersOf(PhysicsBody b)
    {
        foreach (var c in b.Colliders)
        {
            DropArbitersOf(c);
        }
    }

    /// <summary>Ends every contact and overlap of a collider that leaves the world; the exits reach the other side.</summary>
    private void EndPairsOf(Collider c)
    {
        contactsChanged = true;
        // The latest first, as they always ended.
        foreach (var pair in PairsOf(c, latestFirst: true))
        {
            foreach (var a in pair.Arbiters)
            {
                pairsByArbiter.Remove(a);
            }
            pair.Arbiters.Clear();
            RemovePair(pair);
            pairsByColliders.Remove(pair.Key);
            pair.Ended = true;
            pair.Cut = delivering;
            if (pair.Entering && !delivering)
            {
                // It never reported its start; nothing to end.
                retiredPairs.Add(pair);
            }
            else if (delivering)
            {
                events.Add(new ContactEvent(Kind.Exit, pair, null));
                retiredPairs.Add(pair);
            }
            else
            {
                pendingExits.Add(pair);
            }
        }
        pairScratch.Clear();
        foreach (var tp in TriggerPairsOf(c))
        {
            RemoveTriggerPair(tp);
            triggerPairsByKey.Remove(tp.Key);
            tp.Ended = true;
            tp.Cut = delivering;
            if (tp.Entering && !delivering)
            {
                retiredTriggers.Add(tp);
            }
            else if (delivering)
            {
                events.Add(new ContactEvent(Kind.Exit, null, tp));
                retiredTriggers.Add(tp);
            }
            else
            {
                pendingTriggerExits.Add(tp);
            }
        }
        triggerScratch.Clear();
        if (!delivering)
        {
            RecycleRetired();
        }
    }

    // ---- triggers (overlap sets compared step to step) ------------------------------------------------

    private struct ProxySink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public readonly void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    /// <summary>
    /// A static trigger meets only shapes of rigid bodies, so up to this many of those it tests them directly; more
    /// than that, it asks the broad phase tree instead.
    /// </summary>
    private const int DirectTriggerScanLimit = 64;

    /// <summary>
    /// Finds what overlaps each trigger now. Pairs in which neither side has a rigid body (kinematic counts) and
    /// trigger–trigger pairs do not report.
    /// </summary>
    /// <remarks>
    /// A static trigger (the water under a level, a checkpoint gate) is tested against the few shapes that belong to
    /// rigid bodies, box against box, rather than asking the broad phase for everything in its box: a volume under
    /// the whole course would otherwise visit every floor tile it touches, every step.
    /// </remarks>
    private void UpdateTriggers()
    {
        triggerStamp++;
        int stamp = triggerStamp;
        int scanned = -1;
        triggersSeen = 0;
        triggersChanged = false;
        var triggerList = triggers.Items;
        // Taken only for the direct test: reading the set's items closes its holes, and a world of thousands of
        // body colliders whose shapes are remade each step would pay that compaction every step for nothing.
        List<Collider>? solids = null;
        for (int t = 0; t < triggerList.Count; t++)
        {
            var trigger = triggerList[t];
            var tb = trigger.body;
            if (tb is null)
            {
                continue;
            }
            bool direct = tb.IsStaticCollider && bodyColliders.Count <= DirectTriggerScanLimit;
            if (direct && scanned < 0)
            {
                scanned = GatherBodyBoxes();
                solids = bodyColliders.Items;
            }
            int layer = trigger.Object.Layer;
            foreach (var shape in trigger.shapes)
            {
                var box = shape.WorldBoundingBox;
                if (direct)
                {
                    for (int i = 0; i < scanned; i++)
                    {
                        ref readonly var b = ref bodyBoxes[i];
                        if (Overlap(in box, in b.Box) && Settings.LayersCollide(layer, b.Layer))
                        {
                            var oc = solids![b.Collider];
                            TestTriggerPair(trigger, shape, oc, oc.shapes[b.Shape], stamp);
                        }
                    }
                    continue;
                }
                candidates.Clear();
                var sink = new ProxySink(candidates);
                world.DynamicTree.Query(ref sink, in box);
                foreach (var proxy in candidates)
                {
                    if (proxy is not IOwnedShape owned || proxy is not RigidBodyShape other)
                    {
                        continue;
                    }
                    var oc = owned.Owner;
                    var ob = oc.body;
                    if (ob is null || ob == tb || oc.builtTrigger || (tb.IsStaticCollider && ob.IsStaticCollider))
                    {
                        continue;
                    }
                    if (Settings.LayersCollide(layer, oc.Object.Layer))
                    {
                        TestTriggerPair(trigger, shape, oc, other, stamp);
                    }
                }
            }
        }
        // A pair not seen again has ended.
        triggersChanged |= triggersSeen != triggerPairs.Count - triggerPairHoles;
    }

    /// <summary>Trigger pairs seen in this step's search.</summary>
    private int triggersSeen;

    /// <summary>
    /// A body shape's world box, taken once a step for all the static triggers to test against; the collider and
    /// shape are held by index so that filling the table costs no write barriers and keeps nothing alive.
    /// </summary>
    private struct BodyBox
    {
        public JBoundingBox Box;
        public int Layer;
        public int Collider;
        public int Shape;
    }

    private BodyBox[] bodyBoxes = new BodyBox[32];

    /// <summary>Fills <see cref="bodyBoxes"/> with every shape of <see cref="bodyColliders"/>; returns how many.</summary>
    private int GatherBodyBoxes()
    {
        int n = 0;
        var solids = bodyColliders.Items;
        for (int c = 0; c < solids.Count; c++)
        {
            var collider = solids[c];
            int layer = collider.Object.Layer;
            var shapes = collider.shapes;
            for (int s = 0; s < shapes.Count; s++)
            {
                if (n == bodyBoxes.Length)
                {
                    Array.Resize(ref bodyBoxes, n * 2);
                }
                ref var b = ref bodyBoxes[n++];
                b.Box = shapes[s].WorldBoundingBox;
                b.Layer = layer;
                b.Collider = c;
                b.Shape = s;
            }
        }
        return n;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Overlap(in JBoundingBox a, in JBoundingBox b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    /// <summary>Marks the pair seen this step when the two shapes truly overlap (a new pair enters).</summary>
    private void TestTriggerPair(Collider trigger, RigidBodyShape shape, Collider oc, RigidBodyShape other, int stamp)
    {
        long key = ((long)trigger.id << 32) | (uint)oc.id;
        if (triggerPairsByKey.TryGetValue(key, out var existing) && existing.Stamp == stamp)
        {
            return;
        }
        ref var td = ref trigger.body!.Jitter.Data;
        ref var od = ref oc.body!.Jitter.Data;
        if (!NarrowPhase.Overlap(in shape, in other, in td.Orientation, in od.Orientation, in td.Position, in od.Position))
        {
            return;
        }
        if (existing is null)
        {
            existing = triggerPool.Count > 0 ? triggerPool.Pop() : new TriggerPair();
            existing.Trigger = trigger;
            existing.Other = oc;
            existing.Key = key;
            existing.Entering = true;
            existing.Ended = false;
            existing.Cut = false;
            triggerPairsByKey[key] = existing;
            AddTriggerPair(existing);
            triggersChanged = true;
        }
        existing.Stamp = stamp;
        triggersSeen++;
    }

    // ---- delivery ---------------------------------------------------------------------------------------

    /// <summary>
    /// Calls the contact hooks of this step: exits, then enters, then stays; collisions before triggers; each in
    /// the order the contacts began, and those that began in the same step in the order of their colliders' ids
    /// (the order the colliders joined the world). A hook may change the world (destroy, disable, move): what it ends is reported
    /// in the same pass, and destroyed objects hear nothing.
    /// </summary>
    private void DeliverContacts()
    {
        // In steady state (no contact or overlap began or ended, nobody hearing what lasts) there is nothing to tell.
        if (!contactsChanged && !triggersChanged && pendingTriggerExits.Count == 0
            && anyPairWantedStamp == ScriptHooks.ListenerStamp && !anyPairWanted && !anyTriggerStayWanted)
        {
            return;
        }
        contactsChanged = false;
        events.Clear();
        foreach (var p in pendingExits)
        {
            events.Add(new ContactEvent(Kind.Exit, p, null));
            retiredPairs.Add(p);
        }
        pendingExits.Clear();
        foreach (var p in pendingTriggerExits)
        {
            events.Add(new ContactEvent(Kind.Exit, null, p));
            retiredTriggers.Add(p);
        }
        pendingTriggerExits.Clear();

        // Jitter2 reports new contacts in the order of its hashed pair set, and the broad phase tree that trigger
        // searches walk takes its shape from the order bodies woke in; neither may decide which hook runs first.
        CompactPairs();
        OrderNewPairs(pairs);
        OrderNewPairs(triggerPairs);

        // Exits: collider pairs whose last arbiter went, overlaps not seen this step.
        int w = 0;
        for (int i = 0; i < pairs.Count; i++)
        {
            var p = pairs[i];
            if (p.Arbiters.Count == 0)
            {
                pairsByColliders.Remove(p.Key);
                p.Ended = true;
                if (p.Entering)
                {
                    // Began and ended within one step: still worth an enter and an exit.
                    events.Add(new ContactEvent(Kind.Enter, p, null));
                }
                events.Add(new ContactEvent(Kind.Exit, p, null));
                retiredPairs.Add(p);
                Unlink(p);
                continue;
            }
            p.Index = w;
            pairs[w++] = p;
        }
        pairs.RemoveRange(w, pairs.Count - w);
        w = 0;
        for (int i = 0; i < triggerPairs.Count; i++)
        {
            var tp = triggerPairs[i];
            if (tp.Stamp != triggerStamp)
            {
                triggerPairsByKey.Remove(tp.Key);
                tp.Ended = true;
                if (!tp.Entering)
                {
                    events.Add(new ContactEvent(Kind.Exit, null, tp));
                }
                retiredTriggers.Add(tp);
                Unlink(tp);
                continue;
            }
            tp.Index = w;
            triggerPairs[w++] = tp;
        }
        triggerPairs.RemoveRange(w, triggerPairs.Count - w);

        foreach (var p in pairs)
        {
            if (p.Entering)
            {
                events.Add(new ContactEvent(Kind.Enter, p, null));
            }
        }
        foreach (var tp in triggerPairs)
        {
            if (tp.Entering)
            {
                events.Add(new ContactEvent(Kind.Enter, null, tp));
            }
        }
        bool wanted = false;
        foreach (var p in pairs)
        {
            bool want = PairWanted(p);
            wanted |= want;
            if (!p.Entering && want)
            {
                events.Add(new ContactEvent(Kind.Stay, p, null));
            }
            p.Entering = false;
        }
        anyPairWanted = wanted;
        anyPairWantedStamp = ScriptHooks.ListenerStamp;
        wanted = false;
        foreach (var tp in triggerPairs)
        {
            bool want = WantsStay(tp.Trigger, trigger: true) || WantsStay(tp.Other, trigger: true);
            wanted |= want;
            if (!tp.Entering && want)
            {
                events.Add(new ContactEvent(Kind.Stay, null, tp));
            }
            tp.Entering = false;
        }
        anyTriggerStayWanted = wanted;

        delivering = true;
        try
        {
            // Hooks may append exits (of colliders they disable) while this runs; those are delivered too.
            for (int i = 0; i < events.Count; i++)
            {
                var e = events[i];
                if (e.Pair is { } p)
                {
                    if (e.Kind == Kind.Stay && p.Cut)
                    {
                        continue;
                    }
                    DeliverCollision(p, e.Kind);
                }
                else if (e.Trigger is { } tp)
                {
                    if (e.Kind == Kind.Stay && tp.Cut)
                    {
                        continue;
                    }
                    DeliverTrigger(tp, e.Kind);
                }
            }
        }
        finally
        {
            delivering = false;
            events.Clear();
            RecycleRetired();
        }
    }

    /// <summary>
    /// Sorts the pairs that began since the last delivery (still entering, so the last in the list) by their key, the
    /// two colliders' ids (unique in the list). A run already in order, the usual case, is only read.
    /// </summary>
    private static void OrderNewPairs<T>(List<T> list)
        where T : class, IKeyed
    {
        int start = list.Count;
        while (start > 0 && list[start - 1].IsEntering)
        {
            start--;
        }
        for (int i = start + 1; i < list.Count; i++)
        {
            if (list[i - 1].PairKey > list[i].PairKey)
            {
                list.Sort(start, list.Count - start, KeyOrder<T>.Instance);
                return;
            }
        }
    }

    private interface IKeyed
    {
        long PairKey { get; }

        bool IsEntering { get; }
    }

    /// <summary>A pair that keeps its place in each of its two colliders' own lists.</summary>
    private interface ISlotted
    {
        void SetSlot(Collider side, int slot);
    }

    private sealed class KeyOrder<T> : IComparer<T>
        where T : class, IKeyed
    {
        public static readonly KeyOrder<T> Instance = new();

        public int Compare(T? a, T? b) => a!.PairKey.CompareTo(b!.PairKey);
    }

    private void RecycleRetired()
    {
        foreach (var p in retiredPairs)
        {
            p.Arbiters.Clear();
            p.A = null!;
            p.B = null!;
            // The points name the colliders too: left in, they would keep a destroyed tree, and its scene, alive.
            p.ForA.Forget();
            p.ForB.Forget();
            pairPool.Push(p);
        }
        retiredPairs.Clear();
        foreach (var tp in retiredTriggers)
        {
            tp.Trigger = null!;
            tp.Other = null!;
            triggerPool.Push(tp);
        }
        retiredTriggers.Clear();
    }

    private void DeliverCollision(ContactPair p, Kind kind)
    {
        var a = p.A;
        var b = p.B;
        bool stay = kind == Kind.Stay;
        bool wantA = stay ? WantsStay(a, trigger: false) : Wants(a, trigger: false);
        bool wantB = stay ? WantsStay(b, trigger: false) : Wants(b, trigger: false);
        if (!wantA && !wantB)
        {
            return;
        }
        if (wantA)
        {
            Fill(p, p.ForA, a, b, kind, firstIsThis: true);
            Send(a, p.ForA, null, kind);
        }
        if (wantB && p.B is not null)
        {
            Fill(p, p.ForB, b, a, kind, firstIsThis: false);
            Send(b, p.ForB, null, kind);
        }
    }

    private void DeliverTrigger(TriggerPair tp, Kind kind)
    {
        var trigger = tp.Trigger;
        var other = tp.Other;
        bool stay = kind == Kind.Stay;
        if (stay ? WantsStay(trigger, trigger: true) : Wants(trigger, trigger: true))
        {
            Send(trigger, null, other, kind);
        }
        if (tp.Other is not null && (stay ? WantsStay(other, trigger: true) : Wants(other, trigger: true)))
        {
            Send(other, null, trigger, kind);
        }
    }

    private static bool PairWanted(ContactPair p)
    {
        int stamp = ScriptHooks.ListenerStamp;
        if (p.WantStamp != stamp)
        {
            p.Wanted = WantsStay(p.A, trigger: false) || WantsStay(p.B, trigger: false);
            p.WantStamp = stamp;
        }
        return p.Wanted;
    }

    /// <summary>Whether the collider's object, or its rigid body's object, has a script with those hooks.</summary>
    private static bool Wants(Collider c, bool trigger)
    {
        Listen(c);
        return trigger ? c.listensTrigger : c.listensCollision;
    }

    /// <summary>Whether such a script also overrides the per-step hook of that kind.</summary>
    private static bool WantsStay(Collider c, bool trigger)
    {
        Listen(c);
        return trigger ? c.listensTriggerStay : c.listensCollisionStay;
    }

    private static void Listen(Collider c)
    {
        int stamp = ScriptHooks.ListenerStamp;
        if (c.listenStamp == stamp)
        {
            return;
        }
        var heard = default(Heard);
        Scan(c.Object, ref heard);
        var rb = c.body?.Component;
        if (rb is not null && rb.Object != c.Object)
        {
            Scan(rb.Object, ref heard);
        }
        c.listensCollision = heard.Collision;
        c.listensTrigger = heard.Trigger;
        c.listensCollisionStay = heard.CollisionStay;
        c.listensTriggerStay = heard.TriggerStay;
        c.listenStamp = stamp;

        static void Scan(SceneObject obj, ref Heard heard)
        {
            foreach (var comp in obj.ComponentList)
            {
                if (comp is Script { hooks: { } h } s && (h.Collision || h.Trigger))
                {
                    var (collisionStay, triggerStay) = StayHooks.For(s.GetType());
                    heard.Collision |= h.Collision;
                    heard.Trigger |= h.Trigger;
                    heard.CollisionStay |= collisionStay;
                    heard.TriggerStay |= triggerStay;
                }
            }
        }
    }

    private struct Heard
    {
        public bool Collision;
        public bool Trigger;
        public bool CollisionStay;
        public bool TriggerStay;
    }

    private void Fill(ContactPair p, Collision view, Collider self, Collider other, Kind kind, bool firstIsThis)
    {
        view.Collider = other;
        view.ThisCollider = self;
        view.ClearContacts();
        var selfBody = self.body;
        var otherBody = other.body;
        if (kind == Kind.Enter)
        {
            view.RelativeVelocity = firstIsThis ? p.EnterVelocityA - p.EnterVelocityB : p.EnterVelocityB - p.EnterVelocityA;
        }
        else
        {
            var vs = selfBody is null ? Vector3.Zero : (Vector3)selfBody.Jitter.Velocity;
            var vo = otherBody is null ? Vector3.Zero : (Vector3)otherBody.Jitter.Velocity;
            view.RelativeVelocity = vs - vo;
        }
        var impulse = Vector3.Zero;
        foreach (var arbiter in p.Arbiters)
        {
            if (arbiter.Handle.IsZero)
            {
                continue;
            }
            ref var data = ref arbiter.Handle.Data;
            // Normals point from the arbiter's first body to its second; this side sees them pointing at itself.
            bool selfIsBody1 = selfBody is not null && arbiter.Body1 == selfBody.Jitter;
            uint mask = data.UsageMask;
            AddPoint(view, ref data.Contact0, (mask & ContactData.MaskContact0) != 0, arbiter, selfIsBody1, self, other, ref impulse);
            AddPoint(view, ref data.Contact1, (mask & ContactData.MaskContact1) != 0, arbiter, selfIsBody1, self, other, ref impulse);
            AddPoint(view, ref data.Contact2, (mask & ContactData.MaskContact2) != 0, arbiter, selfIsBody1, self, other, ref impulse);
            AddPoint(view, ref data.Contact3, (mask & ContactData.MaskContact3) != 0, arbiter, selfIsBody1, self, other, ref impulse);
        }
        view.Impulse = impulse;
    }

    private static void AddPoint(Collision view, ref ContactData.Contact c, bool used, Arbiter arbiter, bool selfIsBody1, Collider self, Collider other, ref Vector3 impulse)
    {
        if (!used)
        {
            return;
        }
        JVector p1 = arbiter.Body1.Data.Position + c.RelativePosition1;
        JVector p2 = arbiter.Body2.Data.Position + c.RelativePosition2;
        var n = (Vector3)c.Normal;
        float penetration = JVector.Dot(p1 - p2, c.Normal);
        var normal = selfIsBody1 ? -n : n;
        var point = ((Vector3)p1 + (Vector3)p2) * 0.5f;
        impulse += normal * c.Impulse;
        view.AddContact(new ContactPoint(point, normal, -penetration, c.Impulse, self, other));
    }

    /// <summary>
    /// Calls one hook on every script of the collider's object and, when the collider belongs to a rigid body on
    /// another object, on that object's scripts too. Disabled scripts hear it; destroyed or inactive objects do not.
    /// </summary>
    private static void Send(Collider self, Collision? collision, Collider? other, Kind kind)
    {
        var obj = self.Object;
        SendTo(obj, collision, other, kind);
        var rb = self.body?.Component;
        if (rb is not null && rb.Object != obj && !rb.IsDestroyed)
        {
            SendTo(rb.Object, collision, other, kind);
        }
    }

    private static void SendTo(SceneObject obj, Collision? collision, Collider? other, Kind kind)
    {
        var list = obj.ComponentList;
        int count = list.Count;
        for (int i = 0; i < count && i < list.Count; i++)
        {
            if (obj.IsDestroyed || !obj.ActiveInHierarchy)
            {
                return;
            }
            if (list[i] is not Script { awake: true, hooks: { } hooks } s || s.IsDestroyed)
            {
                continue;
            }
            try
            {
                if (collision is not null)
                {
                    if (!hooks.Collision)
                    {
                        continue;
                    }
                    switch (kind)
                    {
                        case Kind.Enter: s.InvokeCollisionEnter(collision); break;
                        case Kind.Stay: s.InvokeCollisionStay(collision); break;
                        default: s.InvokeCollisionExit(collision); break;
                    }
                }
                else if (other is not null)
                {
                    if (!hooks.Trigger)
                    {
                        continue;
                    }
                    switch (kind)
                    {
                        case Kind.Enter: s.InvokeTriggerEnter(other); break;
                        case Kind.Stay: s.InvokeTriggerStay(other); break;
                        default: s.InvokeTriggerExit(other); break;
                    }
                }
            }
            catch (Exception e)
            {
                Guard.Report(s, collision is not null ? $"OnCollision{kind}" : $"OnTrigger{kind}", e);
            }
        }
    }
}
