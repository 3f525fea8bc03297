using System.Numerics;
using Dodgeball.Engine.Physics.Jitter;

namespace Dodgeball.Engine.Physics;

/// <summary>
/// The candidates of the kinematic contact search, kept between steps. Each searched collider holds a
/// box grown by <see cref="Margin"/> around where it was; while it stays inside, the shapes found in
/// that box stand, and two searched colliders are candidates of each other while their grown boxes
/// overlap. Each step the candidates are cut down to those whose boxes meet the collider's own, and
/// ordered by collider id, so that a kept list answers exactly what a search of the tree would.
/// Everything is found again when a shape comes or goes, a static collider moves, or the set of
/// searched colliders changes (a body turning kinematic, a joint added).
/// </summary>
internal sealed class KinematicPairCache
{
    /// <summary>How far (metres) a searched collider may move before its candidates are found again.</summary>
    public const float Margin = 0.1f;

    private sealed class Entry
    {
        public Collider Collider = null!;
        public ColliderShape Shape = null!;
        public Vector3 GrownMin;
        public Vector3 GrownMax;
        public bool Stale = true;
        public bool Renewed;

        /// <summary>Shapes other than searched ones found in the grown box: static, dynamic, jointed.</summary>
        public readonly List<ColliderShape> Others = new(32);

        /// <summary>Searched colliders whose grown boxes overlap this one's.</summary>
        public readonly List<Entry> Peers = new(16);
    }

    // Room for a crowded court's characters and the balls they carry, made once so that play does not allocate.
    private const int ExpectedSearchers = 32;

    private readonly List<Entry> _entries = new(ExpectedSearchers);
    private readonly List<ColliderShape> _found = new(64);
    private int _count;
    private int _added;
    private bool _setChanged;
    private bool _invalid = true;
    private int _stamp;
    private int _sizedShapes;

    public KinematicPairCache()
    {
        for (var i = 0; i < ExpectedSearchers; i++)
            _entries.Add(new Entry());
    }

    /// <summary>Off: every step searches afresh (the cached answers must equal these).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Searches made in the tree since the world began (one per searched collider whose candidates were found again).</summary>
    public long Searches { get; private set; }

    /// <summary>What the kept candidates cannot follow happened: a shape came or went, a static collider moved.</summary>
    public void Invalidate() => _invalid = true;

    public void BeginStep()
    {
        _stamp++;
        _added = 0;
        _setChanged = false;
    }

    /// <summary>The searched colliders of this step, in search order.</summary>
    public void AddSearcher(Collider collider, ColliderShape shape)
    {
        collider.SearchStamp = _stamp;
        if (_added < _count && ReferenceEquals(_entries[_added].Collider, collider) && ReferenceEquals(_entries[_added].Shape, shape))
        {
            _added++;
            return;
        }
        _setChanged = true;
        if (_added == _entries.Count)
            _entries.Add(new Entry());
        var entry = _entries[_added++];
        entry.Collider = collider;
        entry.Shape = shape;
    }

    /// <summary>Finds again the candidates of the colliders that left their grown boxes (all of them after a change).</summary>
    public void Prepare(JitterSimulation simulation)
    {
        if (simulation.ShapeCount > _sizedShapes)
            SizeFor(simulation.ShapeCount);
        if (_added != _count)
            _setChanged = true;
        for (var i = _added; i < _count; i++)
            Release(_entries[i]);
        _count = _added;
        var all = _setChanged || _invalid || !Enabled;
        _invalid = false;
        var renewed = false;
        for (var i = 0; i < _count; i++)
        {
            var entry = _entries[i];
            entry.Renewed = false;
            QueryBox(entry.Shape, out var min, out var max);
            if (!all && !entry.Stale && Inside(min, max, entry.GrownMin, entry.GrownMax))
                continue;
            entry.Stale = false;
            entry.Renewed = true;
            renewed = true;
            entry.GrownMin = min - new Vector3(Margin);
            entry.GrownMax = max + new Vector3(Margin);
            FindOthers(simulation, entry);
        }
        if (renewed)
            PairPeers();
    }

    /// <summary>
    /// A grown box may hold every shape there is: each collider's lists get room for all of them, and as
    /// many again for shapes switched on in play (parked balls), when the world holds more shapes than
    /// before (a level loading), so that no step in play grows them.
    /// </summary>
    private void SizeFor(int shapes)
    {
        _sizedShapes = (int)BitOperations.RoundUpToPowerOf2((uint)(2 * shapes));
        _found.EnsureCapacity(_sizedShapes);
        for (var i = 0; i < _entries.Count; i++)
        {
            _entries[i].Others.EnsureCapacity(_sizedShapes);
            _entries[i].Peers.EnsureCapacity(_entries.Count);
        }
    }

    /// <summary>The candidates of the <paramref name="index"/>-th searched collider now, ordered by collider id.</summary>
    public void Candidates(int index, List<ColliderShape> into)
    {
        into.Clear();
        var entry = _entries[index];
        QueryBox(entry.Shape, out var min, out var max);
        for (var i = 0; i < entry.Others.Count; i++)
        {
            var other = entry.Others[i];
            if (Touches(other, min, max))
                Insert(into, other);
        }
        for (var i = 0; i < entry.Peers.Count; i++)
        {
            var other = entry.Peers[i].Shape;
            if (Touches(other, min, max))
                Insert(into, other);
        }
    }

    public void Clear()
    {
        for (var i = 0; i < _count; i++)
            Release(_entries[i]);
        _count = 0;
        _invalid = true;
    }

    /// <summary>The box a fresh search would use: the shape's, grown by the contact offset (boxes of shapes that just touch may miss by a rounding).</summary>
    private static void QueryBox(ColliderShape shape, out Vector3 min, out Vector3 max)
    {
        shape.GetWorldBounds(out min, out max);
        min -= new Vector3(PhysicsWorld.ContactOffset);
        max += new Vector3(PhysicsWorld.ContactOffset);
    }

    private void FindOthers(JitterSimulation simulation, Entry entry)
    {
        Searches++;
        entry.Others.Clear();
        simulation.Query(entry.GrownMin, entry.GrownMax, _found);
        for (var i = 0; i < _found.Count; i++)
        {
            var shape = _found[i];
            if (!IsSearched(shape))
                entry.Others.Add(shape);
        }
        _found.Clear();
    }

    private bool IsSearched(ColliderShape shape) => shape.Owner.SearchStamp == _stamp && ReferenceEquals(shape.Owner.Shape, shape);

    /// <summary>Renewed colliders leave every peer list, then pair again with each collider whose grown box overlaps theirs.</summary>
    private void PairPeers()
    {
        for (var i = 0; i < _count; i++)
        {
            var entry = _entries[i];
            if (entry.Renewed)
            {
                entry.Peers.Clear();
                continue;
            }
            var peers = entry.Peers;
            for (var k = peers.Count - 1; k >= 0; k--)
                if (peers[k].Renewed)
                    peers.RemoveAt(k);
        }
        for (var i = 0; i < _count; i++)
        {
            var entry = _entries[i];
            if (!entry.Renewed)
                continue;
            for (var k = 0; k < _count; k++)
            {
                var other = _entries[k];
                // Two renewed colliders are paired once, from the first.
                if (k == i || (other.Renewed && k < i) || !Overlap(entry.GrownMin, entry.GrownMax, other.GrownMin, other.GrownMax))
                    continue;
                entry.Peers.Add(other);
                other.Peers.Add(entry);
            }
        }
    }

    private static void Release(Entry entry)
    {
        entry.Collider = null!;
        entry.Shape = null!;
        entry.Others.Clear();
        entry.Peers.Clear();
        entry.Stale = true;
    }

    private static bool Touches(ColliderShape shape, Vector3 min, Vector3 max)
    {
        shape.GetWorldBounds(out var otherMin, out var otherMax);
        return Overlap(otherMin, otherMax, min, max);
    }

    // Closed boxes, as the tree tests them.
    private static bool Overlap(Vector3 minA, Vector3 maxA, Vector3 minB, Vector3 maxB) =>
        maxA.X >= minB.X && maxA.Y >= minB.Y && maxA.Z >= minB.Z && minA.X <= maxB.X && minA.Y <= maxB.Y && minA.Z <= maxB.Z;

    private static bool Inside(Vector3 min, Vector3 max, Vector3 outerMin, Vector3 outerMax) =>
        min.X >= outerMin.X && min.Y >= outerMin.Y && min.Z >= outerMin.Z && max.X <= outerMax.X && max.Y <= outerMax.Y && max.Z <= outerMax.Z;

    /// <summary>Insertion by collider id: the lists are short, and the order of new contacts must not depend on the tree's.</summary>
    private static void Insert(List<ColliderShape> into, ColliderShape shape)
    {
        var id = shape.Owner.Id;
        var at = into.Count;
        into.Add(shape);
        while (at > 0 && into[at - 1].Owner.Id > id)
        {
            into[at] = into[at - 1];
            at--;
        }
        into[at] = shape;
    }
}
