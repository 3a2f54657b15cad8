using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quadrun.Runtime.Physics;

/// <summary>
/// Contact tests at fixed steps. Each step compares this step's overlapping trigger pairs with the
/// last step's: new pairs get an enter call, every overlapping pair a stay call, lost pairs an exit call.
/// Calls go to the components of both volumes' objects (and of the body's object when it differs).
/// </summary>
public sealed class PhysicsWorld
{
    // The volumes taking part, in the order they joined: one leaving is taken out where it stands, so the
    // others keep their order (the order of the scan, and so of the contacts). Room for as many as the boxes
    // below, so play does not grow it the first time more volumes are out at once than before.
    private readonly List<Collider> _colliders = new(64);
    // The list and the scene's structure as the kept bodies were looked up for: while both stay, each volume's
    // body is the one kept, and no volume of the list was destroyed (a destroyed component changes the structure).
    private int _listVersion, _bodiesListVersion = -1, _bodiesStructure;
    // Where in the list the volumes with a body stand, in list order.
    private int[] _bodySlots = new int[8];
    private int _bodySlotCount;
    private OrientedBox[] _boxes = new OrientedBox[64];
    // Half sizes of the axis-aligned box around each volume: most pairs are told apart by these alone.
    private Vector3[] _aabbHalf = new Vector3[64];
    private PhysicsBody?[] _bodies = new PhysicsBody?[64];
    // Whether each volume is a trigger, beside its box: the scan reads arrays only, not the volumes.
    private bool[] _triggers = new bool[64];
    // Volumes without a body that surely miss every body's box: their boxes are not worked out, and the scan
    // passes over them (a contact needs a body on one side and the quick box test passed).
    private bool[] _apart = new bool[64];
    // The bodies' boxes around their volumes, gathered before the others are looked at.
    private Vector3[] _bodyCenters = new Vector3[8], _bodyRooms = new Vector3[8];
    // The contact sets and lists start with room for the touching pairs of a busy moment of play, so a
    // run does not grow them the first time more volumes touch at once than before.
    private const int PairRoom = 64;
    private HashSet<long> _current = new(PairRoom), _previous = new(PairRoom);
    private readonly List<long> _pairOrder = new(PairRoom), _prevOrder = new(PairRoom);
    // The two volumes of each pair in _pairOrder, as found by the scan (a volume switched off by an
    // earlier callback of the same step is still reported to the other side).
    private readonly List<Collider> _pairA = new(PairRoom), _pairB = new(PairRoom);
    private readonly List<Component> _callTargets = new(16);
    private int _nextId;

    /// <summary>
    /// The volumes taking part, with those that left since the last step counted still (they were dropped
    /// from the tests by the next step, and callers that watch the figure for changes see them go then).
    /// </summary>
    public int ColliderCount => _colliders.Count + _leftSinceStep;
    private int _leftSinceStep;

    internal void Add(Collider c)
    {
        if (c.Id >= 0) return;
        c.Id = _nextId++;
        c.BoxTransform = c.Owner.Transform;
        c.ForgetKeptSums();
        _colliders.Add(c);
        _listVersion++;
    }

    internal void Remove(Collider c)
    {
        int i = _colliders.IndexOf(c);
        if (i >= 0) { _colliders.RemoveAt(i); _listVersion++; _leftSinceStep++; }
        c.Id = -1;
    }

    internal void Clear()
    {
        foreach (var c in _colliders) c.Id = -1;
        _colliders.Clear();
        _listVersion++;
        _leftSinceStep = 0;
        _current.Clear(); _previous.Clear(); _pairOrder.Clear(); _prevOrder.Clear(); _pairA.Clear(); _pairB.Clear();
    }

    /// <summary>Volumes (triggers included) that overlap the given box; returns how many were added.</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, List<Collider> results) => Overlaps(center, halfExtents, rotation, results);

    /// <summary>How many volumes (triggers included) overlap the given box, with no list to fill.</summary>
    public int CountOverlaps(Vector3 center, Vector3 halfExtents, Quaternion rotation) => Overlaps(center, halfExtents, rotation, null);

    private int Overlaps(Vector3 center, Vector3 halfExtents, Quaternion rotation, List<Collider>? results)
    {
        var q = new OrientedBox
        {
            Center = center,
            AxisX = Vector3.Transform(Vector3.UnitX, rotation),
            AxisY = Vector3.Transform(Vector3.UnitY, rotation),
            AxisZ = Vector3.Transform(Vector3.UnitZ, rotation),
            Half = Vector3.Abs(halfExtents),
        };
        int n = 0;
        foreach (var c in _colliders)
        {
            if (c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            c.ComputeWorldBox(c.BoxTransform, out var b, out _);
            if (OrientedBox.Overlap(q, b)) { results?.Add(c); n++; }
        }
        return n;
    }

    internal void Step()
    {
        int n = MeasureVolumes();
        var colliders = CollectionsMarshal.AsSpan(_colliders);
        var boxes = _boxes.AsSpan(0, n);
        var aabbHalf = _aabbHalf.AsSpan(0, n);
        var bodies = _bodies.AsSpan(0, n);
        var triggers = _triggers.AsSpan(0, n);
        var apart = _apart.AsSpan(0, n);

        (_previous, _current) = (_current, _previous);
        _current.Clear();
        _prevOrder.Clear();
        _prevOrder.AddRange(_pairOrder);
        _pairOrder.Clear();
        _pairA.Clear();
        _pairB.Clear();

        for (int i = 0; i < n; i++)
        {
            var bodyA = bodies[i];
            if (bodyA is null) continue;
            var a = colliders[i];
            var centerA = boxes[i].Center;
            var halfA = aabbHalf[i];
            bool triggerA = triggers[i];
            for (int j = 0; j < n; j++)
            {
                if (i == j || apart[j]) continue;
                // Most volumes are far from every body: the quick box test, the rarest to pass, comes first
                // (the tests only filter, so their order changes no result).
                if (!OrientedBox.AabbsOverlap(centerA, halfA, boxes[j].Center, aabbHalf[j])) continue;
                if (!triggerA && !triggers[j]) continue;
                var bodyB = bodies[j];
                if (bodyB is not null && j < i) continue; // a moving pair is visited once
                if (ReferenceEquals(bodyA, bodyB)) continue;
                var b = colliders[j];
                if (!b.OverlapsBody(in boxes[i], in boxes[j])) continue;
                long key = PairKey(a.Id, b.Id);
                if (_current.Add(key)) { _pairOrder.Add(key); _pairA.Add(a); _pairB.Add(b); }
            }
        }

        // Dispatch after the scan, so callbacks that move or destroy things don't disturb it.
        for (int p = 0; p < _pairOrder.Count; p++)
        {
            long key = _pairOrder[p];
            var a = _pairA[p];
            var b = _pairB[p];
            bool entered = !_previous.Contains(key);
            // Each side hears of the contact while it is itself still on, even when a callback earlier
            // in this step switched the other side off (two hits in one step are two contacts).
            if (!a.IsDestroyed && a.IsActiveAndEnabled) Deliver(a, b, entered ? 0 : 1);
            if (!b.IsDestroyed && b.IsActiveAndEnabled) Deliver(b, a, entered ? 0 : 1);
        }
        foreach (var key in _prevOrder)
        {
            if (_current.Contains(key)) continue;
            var (a, b) = Resolve(key);
            if (a is null || b is null) continue;
            Deliver(a, b, 2);
            Deliver(b, a, 2);
        }
    }

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private (Collider?, Collider?) Resolve(long key)
    {
        int a = (int)(key >> 32), b = (int)(key & 0xffffffff);
        Collider? ca = null, cb = null;
        foreach (var c in _colliders)
        {
            if (c.Id == a) ca = c; else if (c.Id == b) cb = c;
        }
        return (ca, cb);
    }

    private void Deliver(Collider self, Collider other, int kind)
    {
        _callTargets.Clear();
        foreach (var comp in self.Owner.ComponentList) if ((comp.Hooks & LifeHooks.Triggers) != 0) _callTargets.Add(comp);
        var body = self.AttachedBody;
        if (body is not null && !ReferenceEquals(body.Owner, self.Owner))
            foreach (var comp in body.Owner.ComponentList) if ((comp.Hooks & LifeHooks.Triggers) != 0) _callTargets.Add(comp);
        for (int i = 0; i < _callTargets.Count; i++)
        {
            var comp = _callTargets[i];
            if (comp.IsDestroyed || !comp.IsActiveAndEnabled) continue;
            if (kind == 0) comp.CallTriggerEnter(other);
            else if (kind == 1) comp.CallTriggerStay(other);
            else comp.CallTriggerExit(other);
        }
    }

    // Works out the world boxes of the volumes with a body, then each other volume's box unless it surely misses
    // every body's, with the trigger flag of each volume whose box is worked out (the scan reads no other).
    // Returns how many volumes there are.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int MeasureVolumes()
    {
        // No callback runs in this pass: the scene's structure stays as it is.
        int structure = SceneObject.StructureVersion;
        _leftSinceStep = 0;
        if (_bodiesListVersion != _listVersion || _bodiesStructure != structure) FindBodies(structure);
        var colliders = CollectionsMarshal.AsSpan(_colliders);
        int n = colliders.Length;
        var boxes = _boxes;
        var aabbHalf = _aabbHalf;
        var bodies = _bodies;
        var triggers = _triggers;
        var apart = _apart;
        int bodyCount = _bodySlotCount;
        if (_bodyCenters.Length < bodyCount)
        {
            _bodyCenters = new Vector3[bodyCount * 2];
            _bodyRooms = new Vector3[bodyCount * 2];
        }
        var bodyCenters = _bodyCenters;
        var bodyRooms = _bodyRooms;
        var slots = _bodySlots;
        for (int k = 0; k < bodyCount; k++)
        {
            int i = slots[k];
            var c = colliders[i];
            triggers[i] = c.IsTrigger;
            c.ComputeStepBox(c.BoxTransform, out boxes[i], out aabbHalf[i]);
            bodyCenters[k] = boxes[i].Center;
            bodyRooms[k] = BoxReach.BodyRoom(boxes[i].Center, aabbHalf[i]);
        }

        var centers = new ReadOnlySpan<Vector3>(bodyCenters, 0, bodyCount);
        var rooms = new ReadOnlySpan<Vector3>(bodyRooms, 0, bodyCount);
        for (int i = 0; i < n; i++)
        {
            if (bodies[i] is not null) { apart[i] = false; continue; }
            var c = colliders[i];
            if (bodyCount == 0 || (c is BoxCollider box && box.SurelyApart(centers, rooms))) { apart[i] = true; continue; }
            apart[i] = false;
            triggers[i] = c.IsTrigger;
            c.ComputeStepBox(c.BoxTransform, out boxes[i], out aabbHalf[i]);
        }
        return n;
    }

    // Drops the volumes destroyed without leaving first (their object's scene was let go) and looks up each
    // other one's body, in list order: only after the list or the scene's structure changed.
    private void FindBodies(int structure)
    {
        var colliders = CollectionsMarshal.AsSpan(_colliders);
        int w = 0;
        for (int i = 0; i < colliders.Length; i++)
        {
            var c = colliders[i];
            if (c.IsDestroyed) continue;
            if (w != i) colliders[w] = c;
            w++;
        }
        if (w < colliders.Length)
        {
            _colliders.RemoveRange(w, colliders.Length - w);
            colliders = CollectionsMarshal.AsSpan(_colliders);
        }
        if (_boxes.Length < colliders.Length)
        {
            int room = colliders.Length * 2;
            _boxes = new OrientedBox[room]; _aabbHalf = new Vector3[room]; _bodies = new PhysicsBody?[room]; _triggers = new bool[room]; _apart = new bool[room];
        }
        int bodyCount = 0;
        for (int i = 0; i < colliders.Length; i++)
        {
            var body = colliders[i].BodyAt(structure);
            _bodies[i] = body;
            if (body is null) continue;
            if (bodyCount == _bodySlots.Length) Array.Resize(ref _bodySlots, bodyCount * 2);
            _bodySlots[bodyCount++] = i;
        }
        _bodySlotCount = bodyCount;
        _bodiesListVersion = _listVersion;
        _bodiesStructure = structure;
    }
}
