/*
 * Runs the fixed steps of one world: moves its bodies, tracks which colliders touch or overlap,
 * and tells their objects. Colliders and bodies register on activation; later changes reach
 * ColliderMoved, which only queues the collider. Simulate works through the queue, with the
 * spatial hash naming candidates and ShapeTests deciding. Contacts and trigger pairs persist
 * between steps, so a notice is queued only when one begins or ends. Handlers run in Deliver,
 * after the loops over the shared scratch lists have finished, so a handler may itself call
 * OverlapSphere.
 */
using System.Numerics;

namespace TurnLab.Engine.Physics;

/// <summary>
/// The physics of one world. Each fixed step: dynamic bodies fall and move, solid contacts push
/// them out of what they stand on, then trigger pairs are re-tested for the colliders that moved
/// (pairs of colliders that both stayed put keep their state), and the enter and exit notices
/// go out. A collider that is switched off leaves its pairs without an exit notice.
/// </summary>
internal sealed class PhysicsWorld
{
    private readonly SpatialHash hash = new();
    /// <summary>
    /// Indexed as a * 32 + b and kept symmetric: ignoring layers 3 and 5 sets entries 101 and 165,
    /// so a lookup may name the layers in either order.
    /// </summary>
    private readonly bool[] ignoredLayerPairs = new bool[32 * 32];
    /// <summary>
    /// Emptied only by a step, unlike staleBounds, which any query empties: a collider whose bounds
    /// a query has already refreshed must still reach the next trigger test.
    /// </summary>
    private readonly List<Collider> movedSinceStep = [];
    private readonly List<Collider> staleBounds = [];
    /// <summary>
    /// Filled by both CollectMoved calls of a step and cleared by DetectTriggers; the MovedStep
    /// stamp keeps a collider from being listed twice.
    /// </summary>
    private readonly List<Collider> movedThisStep = [];
    private readonly ComponentRegistry<RigidBody> bodies = new();
    private readonly List<Collider> attachedColliders = [];
    private readonly List<Collider> candidates = [];
    private readonly List<(Collider A, Collider B)> triggerPairs = [];
    /// <summary>
    /// Maps a PairKey to the pair's position in triggerPairs, so every insertion and removal must
    /// change both together.
    /// </summary>
    private readonly Dictionary<long, int> triggerPairIndex = [];
    private readonly List<Contact> contacts = [];
    private readonly Dictionary<long, int> contactIndex = [];
    private readonly List<Notice> notices = [];
    private readonly Action<Transform> transformChanged;
    private double accumulator;
    /// <summary>
    /// Stamps colliders and contacts with the step that last saw them. Simulate raises it before
    /// use, so a new collider's MovedStep of 0 does not match the first step.
    /// </summary>
    private int step;
    private int lastColliderId;

    public PhysicsWorld()
    {
        // One delegate serves every transform, so registering a collider does not allocate
        // another.
        transformChanged = OnTransformChanged;
    }

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    public int ColliderCount { get; private set; }

    public void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        ignoredLayerPairs[(a * 32) + b] = ignore;
        ignoredLayerPairs[(b * 32) + a] = ignore;
    }

    public bool IsLayerCollisionIgnored(int a, int b) => ignoredLayerPairs[(a * 32) + b];

    public void Accumulate(float scaledDelta) => accumulator += scaledDelta;

    /// <summary>Game time gathered toward the next fixed step.</summary>
    public double Accumulator
    {
        get => accumulator;
        set => accumulator = value;
    }

    /// <summary>True (and the time taken) when a fixed step is due.</summary>
    public bool TakeStep()
    {
        // The small tolerance lets rounded frame times that add up to just under a step still
        // count. The accumulator can therefore end slightly below zero.
        if (accumulator + 1e-7 < GameTime.FixedDeltaTime)
        {
            return false;
        }

        // Only one step is taken off, so the rest carries over: with 0.05 s gathered and a step of
        // 0.02 s, two calls return true and 0.01 s stays.
        accumulator -= GameTime.FixedDeltaTime;
        return true;
    }

    public void AddCollider(Collider c)
    {
        // The number survives switching off and on, so a collider keeps the same pair keys for
        // life.
        if (c.Id == 0)
        {
            c.Id = ++lastColliderId;
        }

        // Looked up once here; a body that switches on or off later corrects it through
        // RefreshAttachedColliders.
        c.AttachedRigidBody = c.SceneObject.GetComponentInParent<RigidBody>();
        c.Transform.WorldChanged = transformChanged;
        c.CachedBounds = c.ComputeBounds();
        hash.Insert(c, c.CachedBounds);
        c.Registered = true;
        ColliderCount++;
        // Must follow Registered = true, as unregistered colliders are ignored. Listing the
        // newcomer as moved gets it tested against triggers in the next step even if it stays
        // still.
        ColliderMoved(c);
    }

    public void RemoveCollider(Collider c)
    {
        if (!c.Registered)
        {
            return;
        }

        // The collider may still sit in the moved and stale lists; the loops over those check this
        // flag instead of searching the lists here.
        c.Registered = false;
        ColliderCount--;
        hash.Remove(c);
        // Runs backwards because removal fills the gap with the last pair, which this loop has
        // then already checked.
        for (var i = triggerPairs.Count - 1; i >= 0; i--)
        {
            if (triggerPairs[i].A == c || triggerPairs[i].B == c)
            {
                RemoveTriggerPairAt(i);
            }
        }

        for (var i = contacts.Count - 1; i >= 0; i--)
        {
            if (contacts[i].Body == c || contacts[i].Solid == c)
            {
                RemoveContactAt(i);
            }
        }
    }

    public void AddBody(RigidBody body)
    {
        bodies.Add(body);
        RefreshAttachedColliders(body);
    }

    /// <summary>
    /// The refresh chooses owners by body.Activated, so that flag must already be false when this
    /// is called.
    /// </summary>
    public void RemoveBody(RigidBody body)
    {
        bodies.Remove(body);
        RefreshAttachedColliders(body);
    }

    /// <summary>
    /// Nothing has changed place, but queueing the colliders makes the next step test their trigger
    /// pairs again.
    /// </summary>
    public void BodyModeChanged(RigidBody body)
    {
        attachedColliders.Clear();
        body.SceneObject.CollectComponentsInChildren(attachedColliders, includeInactive: false);
        foreach (var c in attachedColliders)
        {
            ColliderMoved(c);
        }

        attachedColliders.Clear();
    }

    /// <summary>
    /// Cheap enough to call on every change, since bounds are computed later. The two flags are
    /// separate because the lists empty at different times: after a move, a query and another move,
    /// the collider is listed anew in staleBounds but still only once in movedSinceStep.
    /// </summary>
    public void ColliderMoved(Collider c)
    {
        if (!c.Registered)
        {
            return;
        }

        if (!c.InMovedList)
        {
            c.InMovedList = true;
            movedSinceStep.Add(c);
        }

        if (!c.BoundsStale)
        {
            c.BoundsStale = true;
            staleBounds.Add(c);
        }
    }

    /// <summary>Colliders on <paramref name="layers"/> whose shape overlaps the sphere, triggers included; returns how many were written.</summary>
    public int OverlapSphere(Vector3 center, float radius, Collider[] results, LayerMask layers)
    {
        // Without this, a query between steps would search the cells where moved colliders used to
        // be.
        RefreshMovedBounds();
        candidates.Clear();
        hash.Query(Aabb.FromCenter(center, new Vector3(radius)), candidates);
        var count = 0;
        foreach (var c in candidates)
        {
            // Candidates come in cell order, not by distance, so a full array does not necessarily
            // hold the nearest colliders.
            if (count == results.Length)
            {
                break;
            }

            if (layers.Contains(c.SceneObject.Layer) && ShapeTests.OverlapSphere(center, radius, c))
            {
                results[count++] = c;
            }
        }

        return count;
    }

    public void Simulate(float dt)
    {
        step++;
        // Brings the bounds up to date before Integrate reads them as the position before the
        // move; the second call below picks up what the bodies moved.
        CollectMoved();
        for (var i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            if (body.IsSimulated)
            {
                Integrate(body, dt);
            }
        }

        CollectMoved();
        DetectTriggers();
        // Has to wait until all bodies are integrated, because that is when continuing contacts
        // get their stamp.
        EndUnseenContacts();
        Deliver();
    }

    /// <summary>
    /// The smaller number goes in the upper half, so both orders give one key: 3 and 7, or 7 and 3,
    /// give 3 * 2^32 + 7 = 12884901895.
    /// </summary>
    private static long PairKey(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    private static void DeliverTo(Collider receiver, Collider other, NoticeKind kind, Vector3 normal)
    {
        var obj = receiver.SceneObject;
        Collision? collision = kind is NoticeKind.ContactEnter or NoticeKind.ContactExit ? new Collision(other, normal) : null;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            // Like the engines this imitates, contact notices reach switched-off behaviours too.
            var component = components[i];
            if (!component.Created || component.IsDestroyed)
            {
                continue;
            }

            // Caught per component, so one failing handler does not keep the notice from the
            // others.
            try
            {
                switch (kind)
                {
                    case NoticeKind.TriggerEnter: component.EngineTriggerEnter(other); break;
                    case NoticeKind.TriggerExit: component.EngineTriggerExit(other); break;
                    case NoticeKind.ContactEnter: component.EngineCollisionEnter(collision!); break;
                    case NoticeKind.ContactExit: component.EngineCollisionExit(collision!); break;
                }
            }
            catch (Exception ex)
            {
                component.World.ReportComponentError(component, "contact notice", ex);
            }
        }
    }

    private void OnTransformChanged(Transform t)
    {
        var components = t.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider c)
            {
                ColliderMoved(c);
            }
        }
    }

    private void RefreshAttachedColliders(RigidBody body)
    {
        // A reused list: bodies switch on and off with every pooled tile.
        attachedColliders.Clear();
        body.SceneObject.CollectComponentsInChildren(attachedColliders, includeInactive: false);
        foreach (var c in attachedColliders)
        {
            if (c.Registered)
            {
                // An active body claims the collider. Otherwise the body found from the collider
                // upward counts only if it is active; with null, the collider sets off triggers
                // only against one that has a body.
                c.AttachedRigidBody = body.Activated ? body : c.SceneObject.GetComponentInParent<RigidBody>() is { Activated: true } other ? other : null;
                ColliderMoved(c);
            }
        }

        attachedColliders.Clear();
    }

    private bool LayersCollide(Collider a, Collider b) =>
        !ignoredLayerPairs[(a.SceneObject.Layer * 32) + b.SceneObject.Layer];

    /// <summary>Brings the broadphase up to date with colliders that moved, keeping them listed for the next step.</summary>
    private void RefreshMovedBounds()
    {
        // Only what moved since the last refresh: queries and falling bodies ask many times a step.
        foreach (var c in staleBounds)
        {
            // Cleared even for an unregistered collider; a flag left set would keep ColliderMoved
            // from ever listing it again after it returns.
            c.BoundsStale = false;
            if (c.Registered)
            {
                c.CachedBounds = c.ComputeBounds();
                hash.Update(c, c.CachedBounds);
            }
        }

        staleBounds.Clear();
    }

    private void CollectMoved()
    {
        RefreshMovedBounds();
        foreach (var c in movedSinceStep)
        {
            c.InMovedList = false;
            if (c.Registered && c.MovedStep != step)
            {
                c.MovedStep = step;
                movedThisStep.Add(c);
            }
        }

        movedSinceStep.Clear();
    }

    private void Integrate(RigidBody body, float dt)
    {
        var t = body.Transform;
        if (body.UseGravity)
        {
            // Velocity changes before position, so the new speed already counts: from rest, with
            // gravity -9.81 and dt 0.02, it becomes -0.1962 and the body drops 0.003924 in this
            // step.
            body.Velocity += Gravity * dt;
        }

        // The lowest underside of the body's own solid colliders before the move, which Separation
        // needs along with the new position. Colliders on child objects are not included.
        var previousBottom = float.MaxValue;
        var solids = body.SceneObject.Components;
        for (var i = 0; i < solids.Count; i++)
        {
            if (solids[i] is Collider { Registered: true, IsTrigger: false } own)
            {
                previousBottom = MathF.Min(previousBottom, own.CachedBounds.Min.Y);
            }
        }

        if (body.Velocity != Vector3.Zero)
        {
            t.Position += body.Velocity * dt;
        }

        // The move left the cached bounds behind, and ResolveContacts searches with them.
        RefreshMovedBounds();
        for (var i = 0; i < solids.Count; i++)
        {
            if (solids[i] is Collider { Registered: true, IsTrigger: false } own)
            {
                ResolveContacts(body, own, previousBottom);
            }
        }
    }

    private void ResolveContacts(RigidBody body, Collider own, float previousBottom)
    {
        candidates.Clear();
        // The margin of 0.01 also brings in solids just beyond the bounds; Separation then decides
        // whether there is a push.
        hash.Query(own.CachedBounds.Expanded(0.01f), candidates);
        foreach (var solid in candidates)
        {
            // The comparison of bodies also rules out the collider itself, which the query returns
            // too.
            if (solid.IsTrigger || !solid.Registered || solid.AttachedRigidBody == body || !LayersCollide(own, solid))
            {
                continue;
            }

            var push = ShapeTests.Separation(own, solid, previousBottom);
            if (push == Vector3.Zero)
            {
                continue;
            }

            // Applied at once, so the next solid is tested against the corrected position rather
            // than the one the query started from.
            body.Transform.Position += push;
            own.CachedBounds = own.ComputeBounds();
            var normal = Vector3.Normalize(push);
            var into = Vector3.Dot(body.Velocity, normal);
            // Removes only the part of the velocity that points into the surface, so sliding goes
            // on: (2, -5, 0) on a floor with normal (0, 1, 0) becomes (2, 0, 0).
            if (into < 0)
            {
                body.Velocity -= normal * into;
            }

            MarkContact(own, solid, normal);
        }
    }

    private void MarkContact(Collider body, Collider solid, Vector3 normal)
    {
        var key = PairKey(body, solid);
        if (contactIndex.TryGetValue(key, out var index))
        {
            // Only the stamp is renewed. The normal stays that of the first touch, and the exit
            // notice will carry it.
            contacts[index] = contacts[index] with { SeenStep = step };
            return;
        }

        contactIndex.Add(key, contacts.Count);
        contacts.Add(new Contact(body, solid, normal, step));
        notices.Add(new Notice(NoticeKind.ContactEnter, body, solid, normal));
    }

    /// <summary>
    /// A contact ends when no body found it in this step. That includes a body turned kinematic,
    /// which is no longer integrated.
    /// </summary>
    private void EndUnseenContacts()
    {
        for (var i = contacts.Count - 1; i >= 0; i--)
        {
            var contact = contacts[i];
            if (contact.SeenStep != step)
            {
                RemoveContactAt(i);
                notices.Add(new Notice(NoticeKind.ContactExit, contact.Body, contact.Solid, contact.Normal));
            }
        }
    }

    private void DetectTriggers()
    {
        foreach (var moved in movedThisStep)
        {
            if (!moved.Registered)
            {
                continue;
            }

            candidates.Clear();
            hash.Query(moved.CachedBounds, candidates);
            foreach (var other in candidates)
            {
                if (other == moved || !other.Registered || !(moved.IsTrigger || other.IsTrigger))
                {
                    continue;
                }

                if ((moved.AttachedRigidBody is null && other.AttachedRigidBody is null) || !LayersCollide(moved, other))
                {
                    continue;
                }

                var key = PairKey(moved, other);
                // When both colliders moved, the pair turns up from each side; the key check keeps
                // it to one entry and one notice.
                if (!triggerPairIndex.ContainsKey(key) && ShapeTests.Overlap(moved, other))
                {
                    triggerPairIndex.Add(key, triggerPairs.Count);
                    triggerPairs.Add((moved, other));
                    notices.Add(new Notice(NoticeKind.TriggerEnter, moved, other, Vector3.Zero));
                }
            }
        }

        for (var i = triggerPairs.Count - 1; i >= 0; i--)
        {
            var (a, b) = triggerPairs[i];
            // Pairs in which neither collider moved cannot have changed, so the shape test is
            // skipped for them.
            if ((a.MovedStep == step || b.MovedStep == step) && !ShapeTests.Overlap(a, b))
            {
                RemoveTriggerPairAt(i);
                notices.Add(new Notice(NoticeKind.TriggerExit, a, b, Vector3.Zero));
            }
        }

        movedThisStep.Clear();
    }

    private void RemoveTriggerPairAt(int i)
    {
        var (a, b) = triggerPairs[i];
        triggerPairIndex.Remove(PairKey(a, b));
        var last = triggerPairs.Count - 1;
        // Moves the last pair into the gap and corrects its index: removing 1 of 5 puts pair 4 at
        // position 1. For the last pair itself this must be skipped, or its key, just removed,
        // would be written back.
        if (i != last)
        {
            var moved = triggerPairs[last];
            triggerPairs[i] = moved;
            triggerPairIndex[PairKey(moved.A, moved.B)] = i;
        }

        triggerPairs.RemoveAt(last);
    }

    private void RemoveContactAt(int i)
    {
        var contact = contacts[i];
        contactIndex.Remove(PairKey(contact.Body, contact.Solid));
        var last = contacts.Count - 1;
        // The same gap filling as for trigger pairs, so loops that remove contacts must also run
        // backwards.
        if (i != last)
        {
            var moved = contacts[last];
            contacts[i] = moved;
            contactIndex[PairKey(moved.Body, moved.Solid)] = i;
        }

        contacts.RemoveAt(last);
    }

    private void Deliver()
    {
        // Index loop: a notice handler may cause further notices only in later steps.
        for (var i = 0; i < notices.Count; i++)
        {
            // Both sides hear a notice if they were active when it is delivered, even when the
            // first side's reaction switches the other off (a pick-up hides what it touched).
            var n = notices[i];
            var aActive = n.A.SceneObject.ActiveInHierarchy;
            var bActive = n.B.SceneObject.ActiveInHierarchy;
            if (aActive)
            {
                DeliverTo(n.A, n.B, n.Kind, n.Normal);
            }

            if (bActive)
            {
                // The stored normal points toward A, the side that was pushed out, so B receives
                // it reversed.
                DeliverTo(n.B, n.A, n.Kind, -n.Normal);
            }
        }

        notices.Clear();
    }

    private enum NoticeKind
    {
        TriggerEnter,
        TriggerExit,
        ContactEnter,
        ContactExit,
    }

    private readonly record struct Notice(NoticeKind Kind, Collider A, Collider B, Vector3 Normal);

    /// <summary>
    /// Body is the collider whose body was being resolved when the contact began. Two dynamic
    /// bodies touching share one entry, as the key ignores order.
    /// </summary>
    private readonly record struct Contact(Collider Body, Collider Solid, Vector3 Normal, int SeenStep);
}
