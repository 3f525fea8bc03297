/*
 * Turns the touches reported during a physics step into enter, stay and exit calls on components.
 * A step runs in a fixed order: BeginStep opens it, AddPoint and then Touch record each contact,
 * EndStep sorts the pairs into queued calls, and Dispatch delivers them. Pairs outlive the step,
 * while contact points last only until the next BeginStep, so Dispatch has to run before that. The
 * step stamp ties it together: comparing it with a pair's two stored stamps shows whether the pair
 * is new, continuing or gone.
 */
using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Logging;

namespace Dodgeball.Engine.Physics;

/// <summary>
/// The collider pairs touching or overlapping in the last step, compared with the step before to make
/// enter, stay and exit calls. Pairs are keyed by the colliders' ids (lower id first, called A) and kept
/// in an array whose order depends only on what happened, so that calls come in a reproducible order.
/// Contact points are stored with normals pointing from B towards A.
/// </summary>
internal sealed class ContactTracker
{
    private enum Kind : byte
    {
        CollisionEnter,
        CollisionStay,
        CollisionExit,
        TriggerEnter,
        TriggerStay,
        TriggerExit,
    }

    /// <summary>
    /// A pair keeps the bodies, trigger flag and velocity of its latest touch, because the exit
    /// call is made in a step where no touch supplies them.
    /// </summary>
    private struct Pair
    {
        public Collider A;
        public Collider B;
        public Rigidbody? BodyA;
        public Rigidbody? BodyB;
        public bool Trigger;
        public int FirstSeen;
        public int LastSeen;
        public int PointStart;
        public int PointCount;
        public Vector3 RelativeVelocity;
    }

    /// <summary>
    /// A copy rather than a reference to the pair, since RemoveAt may clear or overwrite the pair's
    /// slot before the call is delivered.
    /// </summary>
    private struct PendingCall
    {
        public Kind Kind;
        public Collider A;
        public Collider B;
        public Rigidbody? BodyA;
        public Rigidbody? BodyB;
        public int PointStart;
        public int PointCount;
        public Vector3 RelativeVelocity;
    }

    // Room for a crowded court (sixteen characters pressing on each other) without growing in play.
    private const int ExpectedPairs = 256;

    /// <summary>
    /// Maps a pair key to its slot in _pairs; both must change together, as RemoveAt moves pairs
    /// between slots.
    /// </summary>
    private readonly Dictionary<long, int> _index = new(ExpectedPairs);
    private Pair[] _pairs = new Pair[ExpectedPairs];
    private int _pairCount;
    /// <summary>
    /// Shared by all pairs of the step; each pair owns the run of PointCount entries from
    /// PointStart.
    /// </summary>
    private ContactPoint[] _points = new ContactPoint[4 * ExpectedPairs];
    private int _pointCount;
    private PendingCall[] _calls = new PendingCall[ExpectedPairs];
    private int _callCount;
    private int _stamp;

    public int PairCount => _pairCount;
    public int PointCount => _pointCount;

    public void BeginStep()
    {
        // Raising the stamp makes every stored pair count as not seen until Touch marks it again,
        // with no loop over the pairs.
        _stamp++;
        _pointCount = 0;
    }

    public void AddPoint(Vector3 point, Vector3 normalTowardsA, float separation)
    {
        if (_pointCount == _points.Length)
            Array.Resize(ref _points, _points.Length * 2);
        _points[_pointCount++] = new ContactPoint(point, normalTowardsA, separation);
    }

    /// <summary>
    /// Records that <paramref name="a"/> and <paramref name="b"/> touch in this step; the points added
    /// since <paramref name="pointStart"/> are theirs, with normals towards <paramref name="a"/>, and
    /// <paramref name="relativeVelocity"/> is b's velocity relative to a.
    /// </summary>
    public void Touch(Collider a, Collider b, bool trigger, int pointStart, Vector3 relativeVelocity)
    {
        // Callers may pass the colliders in either order. With ids 7 and 3 they are swapped, so 3
        // becomes A, and the velocity and normals are turned round to match.
        if (a.Id > b.Id)
        {
            (a, b) = (b, a);
            relativeVelocity = -relativeVelocity;
            // Only points from pointStart on are flipped, so a pair's points must be added just
            // before its Touch, with no other pair's in between.
            for (var i = pointStart; i < _pointCount; i++)
                _points[i] = _points[i].Mirrored();
        }
        var key = PhysicsWorld.PairKey(a.Id, b.Id);
        if (!_index.TryGetValue(key, out var index))
        {
            if (_pairCount == _pairs.Length)
                Array.Resize(ref _pairs, _pairs.Length * 2);
            index = _pairCount++;
            _index.Add(key, index);
            _pairs[index] = new Pair { A = a, B = b, FirstSeen = _stamp };
        }
        // Taken only after a possible resize, which replaces the array and would leave an earlier
        // reference pointing into the old one.
        ref var pair = ref _pairs[index];
        pair.LastSeen = _stamp;
        pair.Trigger = trigger;
        pair.BodyA = a.Owner;
        pair.BodyB = b.Owner;
        pair.PointStart = pointStart;
        // With pointStart 5 and 8 points stored, the pair owns 3. A second Touch of the same pair
        // in one step replaces the first one's range.
        pair.PointCount = _pointCount - pointStart;
        pair.RelativeVelocity = relativeVelocity;
    }

    /// <summary>Compares this step's pairs with the last step's and queues the calls.</summary>
    public void EndStep()
    {
        _callCount = 0;
        var i = 0;
        while (i < _pairCount)
        {
            ref var pair = ref _pairs[i];
            if (pair.LastSeen != _stamp)
            {
                // No points go with an exit: the stored range belongs to an earlier step, and the
                // array has been refilled since.
                Queue(pair.Trigger ? Kind.TriggerExit : Kind.CollisionExit, ref pair, false);
                RemoveAt(i);
                // The index stays put because RemoveAt has moved the last pair into this slot.
                // With pairs P, Q, R and P gone, the calls come as P's exit, then R, then Q.
                continue;
            }
            var entered = pair.FirstSeen == _stamp;
            var kind = pair.Trigger
                ? entered ? Kind.TriggerEnter : Kind.TriggerStay
                : entered ? Kind.CollisionEnter : Kind.CollisionStay;
            Queue(kind, ref pair, true);
            i++;
        }
    }

    /// <summary>Makes the queued calls on both sides of every pair.</summary>
    public void Dispatch(bool catchErrors)
    {
        for (var i = 0; i < _callCount; i++)
        {
            var call = _calls[i];
            var points = new ReadOnlySpan<ContactPoint>(_points, call.PointStart, call.PointCount);
            Deliver(call.Kind, call.A, call.BodyA, call.B, call.BodyB, points, false, call.RelativeVelocity, catchErrors);
            // The second side sees the same points mirrored and the velocity negated, so each side
            // gets the other's velocity relative to its own.
            Deliver(call.Kind, call.B, call.BodyB, call.A, call.BodyA, points, true, -call.RelativeVelocity, catchErrors);
        }
        _callCount = 0;
    }

    /// <summary>
    /// Forgets all pairs without making exit calls. The stamp is kept, and a pair touching
    /// afterwards counts as entering again.
    /// </summary>
    public void Clear()
    {
        _index.Clear();
        Array.Clear(_pairs, 0, _pairCount);
        _pairCount = 0;
        Array.Clear(_calls, 0, _callCount);
        _callCount = 0;
        _pointCount = 0;
    }

    private void Queue(Kind kind, ref Pair pair, bool withPoints)
    {
        if (_callCount == _calls.Length)
            Array.Resize(ref _calls, _calls.Length * 2);
        _calls[_callCount++] = new PendingCall
        {
            Kind = kind,
            A = pair.A,
            B = pair.B,
            BodyA = pair.BodyA,
            BodyB = pair.BodyB,
            PointStart = withPoints ? pair.PointStart : 0,
            PointCount = withPoints ? pair.PointCount : 0,
            RelativeVelocity = pair.RelativeVelocity,
        };
    }

    private void RemoveAt(int index)
    {
        ref var pair = ref _pairs[index];
        // The key must be removed before the move below, after which this reference would read the
        // moved pair's ids.
        _index.Remove(PhysicsWorld.PairKey(pair.A.Id, pair.B.Id));
        var last = _pairCount - 1;
        if (index != last)
        {
            _pairs[index] = _pairs[last];
            _index[PhysicsWorld.PairKey(_pairs[index].A.Id, _pairs[index].B.Id)] = index;
        }
        // Clears the freed slot so that it no longer keeps the colliders and bodies alive.
        _pairs[last] = default;
        _pairCount = last;
    }

    /// <summary>To the collider's object, and to its body's object when that is another one; not to one on its way out.</summary>
    private static void Deliver(Kind kind, Collider self, Rigidbody? selfBody, Collider other, Rigidbody? otherBody,
        ReadOnlySpan<ContactPoint> points, bool mirrored, Vector3 relativeVelocity, bool catchErrors)
    {
        if (PhysicsWorld.IsLeaving(self.GameObject))
            return;
        var collision = new Collision(self, other, otherBody, points, mirrored, relativeVelocity);
        var own = self.GameObject;
        DeliverTo(own, kind, in collision, catchErrors);
        if (selfBody != null && selfBody.GameObject != own)
            DeliverTo(selfBody.GameObject, kind, in collision, catchErrors);
    }

    private static void DeliverTo(GameObject target, Kind kind, in Collision collision, bool catchErrors)
    {
        if (target.IsDestroyed)
            return;
        // The count is read again on each pass, since a handler may add or remove components.
        for (var i = 0; i < target.ComponentCount; i++)
        {
            var component = target.GetComponentAt(i);
            if (!component.IsActiveAndEnabled)
                continue;
            if (!catchErrors)
            {
                // Here an exception leaves Dispatch at once and the remaining calls are not made;
                // the next EndStep starts the queue afresh.
                Call(component, kind, in collision);
                continue;
            }
            // Caught per component, so one failing handler doesn't keep the others from their
            // call.
            try
            {
                Call(component, kind, in collision);
            }
            catch (Exception e)
            {
                Log.Error("[" + component.GetType().Name + "] " + kind + " failed on " + target.Name + ": " + e);
            }
        }
    }

    private static void Call(Component component, Kind kind, in Collision collision)
    {
        // Components without the matching interface are passed over. Trigger handlers receive only
        // the other collider, not the points or velocity.
        switch (kind)
        {
            case Kind.CollisionEnter:
                if (component is ICollisionEnter enter)
                    enter.OnCollisionEnter(in collision);
                break;
            case Kind.CollisionStay:
                if (component is ICollisionStay stay)
                    stay.OnCollisionStay(in collision);
                break;
            case Kind.CollisionExit:
                if (component is ICollisionExit exit)
                    exit.OnCollisionExit(in collision);
                break;
            case Kind.TriggerEnter:
                if (component is ITriggerHandler triggerEnter)
                    triggerEnter.OnTriggerEnter(collision.Collider);
                break;
            case Kind.TriggerStay:
                if (component is ITriggerHandler triggerStay)
                    triggerStay.OnTriggerStay(collision.Collider);
                break;
            case Kind.TriggerExit:
                if (component is ITriggerHandler triggerExit)
                    triggerExit.OnTriggerExit(collision.Collider);
                break;
        }
    }
}
