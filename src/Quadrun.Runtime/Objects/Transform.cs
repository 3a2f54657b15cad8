using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Quadrun.Runtime.Objects;

/// <summary>Which frame a translation is expressed in.</summary>
public enum Space { Self, World }

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World space: x right,
/// y up, z forward (away from the viewer). The world values are cached and recomputed only when
/// this transform's local values or anything up its parent chain changed since.
/// </summary>
public sealed class Transform
{
    // Most objects have no children: they share one empty list until their first child comes (never
    // written to while shared; only SetParent adds, and it gives the parent a list of its own first).
    private static readonly List<Transform> NoChildren = new(0);
    private List<Transform> _children = NoChildren;
    // The children whose world matrix is fresh: a move marks these alone. A group shows one of its many
    // variants, and the hidden ones, never read, stay stale; a move of the group passes over them without
    // touching them. Every fresh child is listed (it lists itself as its recompute ends); a listed child
    // may have gone stale since (a turn marks every child), and a move takes them all off the list. The
    // list is linked through the children themselves, so keeping it never allocates.
    private Transform? _firstFresh, _nextFresh;
    private bool _listedFresh;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    // World cache, in two parts: the world matrix, and the world rotation and scale. A change of the
    // local values or of the parent marks the parts it changes as stale on the transform and everything
    // below it (a part stale on a transform is always stale on its descendants too, so the marking stops
    // at the first one already marked); a read brings the chain up to date from the top. Reading an
    // unchanged transform is one flag test, however deep it sits. A move alone leaves the rotations as
    // they are: a group travelling every frame recomputes its parts' matrices but not their rotations,
    // and turning an object reads rotations without building matrices.
    private bool _worldStale = true;
    private bool _rotationStale = true;
    // The local matrix is kept too: when only an ancestor moved, a read is one product with the parent's,
    // and when only the position changed, its last row is written again.
    private bool _localStale = true, _localMoved;
    private Matrix4x4 _local, _world, _inverse;
    // The first three rows of the world matrix follow the first three rows of the local matrix and the
    // parent's, and the parent's last row only through products with the local matrix's zeros (a zero
    // whose sign follows the parent's translation). While none of those changed, a recompute writes the
    // last row alone: a travelling group's parts cost one row each instead of a full product. Which rows
    // a parent's cache holds is told by a version taken anew from one count at each full recompute.
    private bool _upperStale = true;
    private long _upperVersion, _parentUpperVersion;
    private byte _parentZeros;
    // Counts changes of this transform's own local values and parent: what was worked out from them holds
    // while the count stays (see BoxCollider's travelling boxes; it is compared every step, so it cannot
    // come round to the same value between two looks).
    private int _localChanges;
    // Counts the changes below this transform that can change how far a point there reaches from this
    // transform's origin: a position, scale or parent changed, or a rotation set that is not a unit turn (a
    // unit turn keeps lengths), on any transform below it. A change counts on every transform above the one
    // changed, so a bound kept for a point far below reads one count to know it still holds.
    private int _reachChangesBelow;
    private const float UnitTurnSlack = 1f / 1024f;
    private Quaternion _worldRotation;
    private Vector3 _worldScale;
    private bool _inverseKnown, _inverseExists;
    // Which world rotation and scale the cache holds: taken anew at each recompute, so a stamp never
    // names the values of another transform (a copy's included).
    private long _turnStamp;

    // The versions and turn stamps of this transform: counted on from a range of its own, so no two
    // transforms ever hand out the same value and a recompute takes one without a locked instruction
    // (a shared count taken with one stalled every recompute of the frame loop). The ranges come from one
    // count, once for each transform made; each holds 2^32 values, more than a transform recomputed every
    // frame uses in two years of play at 60 frames a second. A template read from two games at once may
    // hand out a value twice, for the same values (its local values do not change while games share it).
    private long _lastStamp = Interlocked.Add(ref s_stampRanges, 1L << 32);
    private static long s_stampRanges;

    internal Transform(SceneObject owner) => Owner = owner;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private long NextStamp() => ++_lastStamp;

    public SceneObject Owner { get; }
    public string Name => Owner.Name;
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => _children;
    internal List<Transform> ChildList => _children;
    public int ChildCount => _children.Count;

    /// <summary>
    /// Room for <paramref name="count"/> children before the first comes (a copy knows how many its template
    /// has), rounded up as the list would grow to hold them: a child play adds to a copy (an obstacle's
    /// pick-up) then finds the room it found when the children were added one by one.
    /// </summary>
    internal void ReserveChildren(int count)
    {
        if (count > 0 && ReferenceEquals(_children, NoChildren))
            _children = new List<Transform>(count <= 4 ? 4 : (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)count));
    }
    public Transform GetChild(int index) => _children[index];

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; _localMoved = true; _localChanges++; ReachChanged(); MarkMoved(); } }
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = value;
            _localStale = true;
            _localChanges++;
            if (!IsUnitTurn(value)) ReachChanged();
            MarkStale();
        }
    }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; _localStale = true; _localChanges++; ReachChanged(); MarkStale(); } }

    /// <summary>Changes whenever this transform's local values or its parent change.</summary>
    internal int LocalChanges => _localChanges;

    /// <summary>
    /// Changes whenever a transform below this one changes its position, scale or parent, or takes a rotation
    /// that is not a unit turn (see <see cref="IsUnitTurn"/>): a bound on how far a point below reaches from
    /// this transform's origin, worked out from the local values in between, holds while it stays.
    /// </summary>
    internal int ReachChangesBelow => _reachChangesBelow;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void ReachChanged()
    {
        for (var p = Parent; p is not null; p = p.Parent) p._reachChangesBelow++;
    }

    /// <summary>Whether a rotation is a unit turn, to well within the rounding a bound allows for (so it keeps lengths).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool IsUnitTurn(Quaternion q) => MathF.Abs(q.LengthSquared() - 1f) <= UnitTurnSlack;

    /// <summary>The world matrix brought up to date; with it, <see cref="UpperVersion"/> is current.</summary>
    internal ref Matrix4x4 FreshWorld()
    {
        EnsureWorld();
        return ref _world;
    }

    /// <summary>Which first three rows the world matrix holds (current after <see cref="FreshWorld"/>).</summary>
    internal long UpperVersion => _upperVersion;

    /// <summary>The local matrix (current after <see cref="FreshWorld"/>).</summary>
    internal ref Matrix4x4 LocalMatrixCache => ref _local;

    /// <summary>
    /// Whether the world matrix and the world rotation and scale are both current, so that
    /// <see cref="CurrentWorld"/> and <see cref="CurrentWorldScale"/> can be read as they stand.
    /// </summary>
    internal bool IsSettled => !_worldStale && !_rotationStale;

    /// <summary>The world matrix as kept, without bringing it up to date (current while <see cref="IsSettled"/>).</summary>
    internal ref Matrix4x4 CurrentWorld => ref _world;

    /// <summary>The world scale as kept, without bringing it up to date (current while <see cref="IsSettled"/>).</summary>
    internal Vector3 CurrentWorldScale => _worldScale;

    // Rotation, scale or parent changed: both parts, here and below.
    private void MarkStale()
    {
        if (_worldStale && _rotationStale) return;
        _worldStale = _rotationStale = true;
        var children = CollectionsMarshal.AsSpan(_children);
        for (int i = 0; i < children.Length; i++)
        {
            var child = children[i];
            if (!(child._worldStale && child._rotationStale)) child.MarkStale();
        }
    }

    // Position changed: the matrices here and below.
    private void MarkMoved()
    {
        if (_worldStale) return;
        _worldStale = true;
        MarkChildrenMoved();
    }

    // Children already stale are passed over without a call: an object's hidden variants and parts that
    // nothing reads stay stale, and a moving group meets them every frame.
    private void MarkChildrenMoved() => UnlistAllFresh(markMoved: true);

    private void ListFresh(Transform child)
    {
        child._nextFresh = _firstFresh;
        _firstFresh = child;
        child._listedFresh = true;
    }

    private void UnlistFresh(Transform child)
    {
        if (!child._listedFresh) return;
        if (ReferenceEquals(_firstFresh, child)) _firstFresh = child._nextFresh;
        else
            for (var c = _firstFresh; c is not null; c = c._nextFresh)
                if (ReferenceEquals(c._nextFresh, child)) { c._nextFresh = child._nextFresh; break; }
        child._nextFresh = null;
        child._listedFresh = false;
    }

    // Empties the list of fresh children; with markMoved, each of them (and its own fresh children) goes stale.
    private void UnlistAllFresh(bool markMoved = false)
    {
        var child = _firstFresh;
        _firstFresh = null;
        while (child is not null)
        {
            var next = child._nextFresh;
            child._nextFresh = null;
            child._listedFresh = false;
            if (markMoved && !child._worldStale)
            {
                child._worldStale = true;
                child.MarkChildrenMoved();
            }
            child = next;
        }
    }

    /// <summary>Brings the world matrix up to date (the parent's first).</summary>
    // The test alone is inlined into every read: reading an unchanged transform costs no call.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void EnsureWorld()
    {
        if (_worldStale) RecomputeWorld();
    }

    /// <summary>Brings the world rotation and scale up to date (the parent's first).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void EnsureRotation()
    {
        if (_rotationStale) RecomputeRotation();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RecomputeWorld()
    {
        var parent = Parent;
        parent?.EnsureWorld();
        if (_localStale)
        {
            LocalMatrix(_localScale, _localRotation, _localPosition, out _local);
            _localStale = _localMoved = false;
            _upperStale = true;
        }
        else if (_localMoved)
        {
            // The rows of the scale and rotation are as they were (see LocalMatrix: the same numbers).
            _local.M41 = _localPosition.X + 0f; _local.M42 = _localPosition.Y + 0f; _local.M43 = _localPosition.Z + 0f;
            _localMoved = false;
        }
        if (parent is null)
        {
            if (_upperStale)
            {
                _world = _local;
                _upperVersion = NextStamp();
                _upperStale = false;
            }
            else Row(ref _world, 3) = Row(ref _local, 3);
        }
        else
        {
            ref var parentWorld = ref parent._world;
            byte zeros = ZeroProducts(Row(ref parentWorld, 3));
            if (!_upperStale && parent._upperVersion == _parentUpperVersion && zeros == _parentZeros)
                Row(ref _world, 3) = LastRowOfProduct(in _local, ref parentWorld);
            else
            {
                _world = _local * parentWorld;
                _parentUpperVersion = parent._upperVersion;
                _parentZeros = zeros;
                _upperVersion = NextStamp();
                _upperStale = false;
            }
        }
        _inverseKnown = false;
        if (parent is not null && !_listedFresh) parent.ListFresh(this);
        // Published after the values: a template read from two threads never shows a half-made cache as current.
        Volatile.Write(ref _worldStale, false);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RecomputeRotation()
    {
        var parent = Parent;
        if (parent is null)
        {
            _worldRotation = _localRotation;
            _worldScale = _localScale;
        }
        else
        {
            parent.EnsureRotation();
            _worldRotation = Quaternion.Normalize(MathUtil.Mul(parent._worldRotation, _localRotation));
            _worldScale = parent._worldScale * _localScale;
        }
        _turnStamp = NextStamp();
        Volatile.Write(ref _rotationStale, false);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ref Vector4 Row(ref Matrix4x4 m, int row) => ref Unsafe.Add(ref Unsafe.As<float, Vector4>(ref m.M11), row);

    /// <summary>
    /// The last row of <c>local * parent</c>, worked out as the matrix product works it out (each row of the
    /// product is the first row of the right side times the row's first entry, then the others added by
    /// multiply-add in order), so the numbers are the same.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector4 LastRowOfProduct(in Matrix4x4 local, ref Matrix4x4 parent) =>
        FinishLastRow(PartialLastRow(in local, ref parent), local.M44, Row(ref parent, 3));

    /// <summary>The last row of <c>local * parent</c> before the parent's last row is added: it follows only the local translation and the parent's first three rows.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector4 PartialLastRow(in Matrix4x4 local, ref Matrix4x4 parent)
    {
        var r = Row(ref parent, 0) * local.M41;
        r = Vector4.MultiplyAddEstimate(Row(ref parent, 1), new Vector4(local.M42), r);
        return Vector4.MultiplyAddEstimate(Row(ref parent, 2), new Vector4(local.M43), r);
    }

    /// <summary>The last step of <see cref="LastRowOfProduct"/>: the parent's last row, times the local matrix's last entry, added.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector4 FinishLastRow(Vector4 partial, float localM44, Vector4 parentLastRow) =>
        Vector4.MultiplyAddEstimate(parentLastRow, new Vector4(localM44), partial);

    /// <summary>The last row of a matrix.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector4 LastRow(ref Matrix4x4 m) => Row(ref m, 3);

    /// <summary>
    /// What the products of a row with zero are: each -0, 0 or not a number (for an infinite or undefined
    /// entry), as sign bits and not-a-number bits. Added to a sum, those are all that can differ.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static byte ZeroProducts(Vector4 row)
    {
        var z = (row * Vector4.Zero).AsVector128();
        return (byte)(Vector128.ExtractMostSignificantBits(z) | (~Vector128.ExtractMostSignificantBits(Vector128.Equals(z, z)) & 0xf) << 4);
    }

    /// <summary>
    /// Scale, then rotation, then translation, written out: the same numbers as the product of the three
    /// matrices (each entry is one product, the zero terms of the product only ever turn a -0 into 0, which
    /// the added 0 does as well) without the two full matrix products.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void LocalMatrix(Vector3 scale, Quaternion rotation, Vector3 position, out Matrix4x4 m)
    {
        m = Matrix4x4.CreateFromQuaternion(rotation);
        m.M11 = scale.X * m.M11 + 0f; m.M12 = scale.X * m.M12 + 0f; m.M13 = scale.X * m.M13 + 0f; m.M14 = 0f;
        m.M21 = scale.Y * m.M21 + 0f; m.M22 = scale.Y * m.M22 + 0f; m.M23 = scale.Y * m.M23 + 0f; m.M24 = 0f;
        m.M31 = scale.Z * m.M31 + 0f; m.M32 = scale.Z * m.M32 + 0f; m.M33 = scale.Z * m.M33 + 0f; m.M34 = 0f;
        m.M41 = position.X + 0f; m.M42 = position.Y + 0f; m.M43 = position.Z + 0f; m.M44 = 1f;
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(LocalRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    public Quaternion Rotation
    {
        get { EnsureRotation(); return _worldRotation; }
        set => LocalRotation = Parent is null ? value : Quaternion.Normalize(MathUtil.Mul(InverseParentRotation(), value));
    }

    // A child spun about world axes sets its world rotation every frame under a parent that seldom turns:
    // the parent's inverse is kept while the parent's turn stamp (unique to it and to its values) holds.
    private Quaternion _inverseParentRotation;
    private long _inverseParentStamp;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private Quaternion InverseParentRotation()
    {
        var parent = Parent!;
        long stamp = parent.TurnStamp;
        if (stamp != _inverseParentStamp)
        {
            _inverseParentRotation = Quaternion.Inverse(parent._worldRotation);
            _inverseParentStamp = stamp;
        }
        return _inverseParentRotation;
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.FromEulerDegrees(value);
    }

    public Vector3 Position
    {
        get { EnsureWorld(); return _world.Translation; }
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>
    /// Changes whenever the world rotation or scale may have changed, and differs between transforms:
    /// what is worked out from those alone can be kept while it stays the same.
    /// </summary>
    internal long TurnStamp { get { EnsureRotation(); return _turnStamp; } }

    /// <summary>Scale of the whole chain, ignoring rotation skew.</summary>
    public Vector3 LossyScale { get { EnsureRotation(); return _worldScale; } }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>World position, rotation and scale in one walk up the parent chain.</summary>
    public void GetWorld(out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        EnsureWorld();
        EnsureRotation();
        position = _world.Translation;
        rotation = _worldRotation;
        scale = _worldScale;
    }

    /// <summary>Local point to world point.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        EnsureWorld();
        return Vector3.Transform(local, _world);
    }

    /// <summary>World point to local point.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        EnsureWorld();
        if (!_inverseKnown)
        {
            _inverseExists = Matrix4x4.Invert(_world, out _inverse);
            _inverseKnown = true;
        }
        return _inverseExists ? Vector3.Transform(world, _inverse) : InverseTransformPointByChain(world);
    }

    // A flattened axis (scale 0) has no inverse matrix: undo each level, mapping that axis to 0.
    private Vector3 InverseTransformPointByChain(Vector3 world)
    {
        var p = Parent is null ? world : Parent.InverseTransformPointByChain(world);
        p = Vector3.Transform(p - LocalPosition, Quaternion.Inverse(LocalRotation));
        return new Vector3(
            _localScale.X == 0 ? 0 : p.X / _localScale.X,
            _localScale.Y == 0 ? 0 : p.Y / _localScale.Y,
            _localScale.Z == 0 ? 0 : p.Z / _localScale.Z);
    }

    /// <summary>Local direction to world direction (rotation only).</summary>
    public Vector3 TransformDirection(Vector3 dir) => Vector3.Transform(dir, Rotation);

    /// <summary>World matrix (scale, then rotation, then translation, then the parent's).</summary>
    public Matrix4x4 LocalToWorld { get { EnsureWorld(); return _world; } }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Translate(Vector3 delta, Space space = Space.Self)
    {
        if (space == Space.Self)
        {
            // A group travelling at a steady speed moves by the same step under the same turn frame after
            // frame: the step is turned once (the turn stamp names the world rotation's values, the step is
            // compared bit for bit).
            EnsureRotation();
            if (_stepStamp != _turnStamp || !SameBits(delta, _stepDelta))
            {
                _stepTurned = Vector3.Transform(delta, _worldRotation);
                _stepDelta = delta;
                _stepStamp = _turnStamp;
            }
            Position += _stepTurned;
        }
        else Position += delta;
    }

    private Vector3 _stepDelta, _stepTurned;
    private long _stepStamp;

    public void Translate(float x, float y, float z, Space space = Space.Self) => Translate(new Vector3(x, y, z), space);

    /// <summary>Rotate by Euler degrees, about own axes (Self) or world axes (World).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        // A spin at a steady rate turns by the same angles frame after frame: the turn is made once.
        // The angles are compared bit for bit (0 and -0 make different turns).
        if (!_turnKnown || !SameBits(eulerDegrees, _turnAngles))
        {
            _turn = MathUtil.FromEulerDegrees(eulerDegrees);
            _turnAngles = eulerDegrees;
            _turnKnown = true;
        }
        var q = _turn;
        if (space == Space.Self) LocalRotation = Quaternion.Normalize(MathUtil.Mul(LocalRotation, q));
        else Rotation = Quaternion.Normalize(MathUtil.Mul(q, Rotation));
    }

    public void Rotate(float x, float y, float z, Space space = Space.Self) => Rotate(new Vector3(x, y, z), space);

    private Vector3 _turnAngles;
    private Quaternion _turn;
    private bool _turnKnown;

    private static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    /// <summary>
    /// Re-parent. With <paramref name="keepWorld"/> the world position, rotation and scale stay as they are.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (ReferenceEquals(parent, Parent)) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("A transform cannot become its own descendant.");

        bool wasActive = Owner.ActiveInHierarchy;
        SceneObject.ParentChanged();
        Vector3 pos = Position; Quaternion rot = Rotation; Vector3 scale = LossyScale;
        Parent?.UnlistFresh(this);
        Parent?._children.Remove(this);
        if (Parent is null) Owner.Scene?.RemoveRoot(Owner);
        ReachChanged();
        Parent = parent;
        _upperStale = true;
        _localChanges++;
        ReachChanged();
        MarkStale();
        if (parent is null) Owner.Scene?.AddRoot(Owner);
        else
        {
            if (ReferenceEquals(parent._children, NoChildren)) parent._children = new List<Transform>();
            parent._children.Add(this);
            if (!ReferenceEquals(parent.Owner.Scene, Owner.Scene)) Owner.MoveToScene(parent.Owner.Scene);
        }
        if (keepWorld)
        {
            Position = pos; Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(ps.X == 0 ? 0 : scale.X / ps.X, ps.Y == 0 ? 0 : scale.Y / ps.Y, ps.Z == 0 ? 0 : scale.Z / ps.Z);
        }
        Owner.OnHierarchyActiveMaybeChanged(wasActive);
    }

    /// <summary>Direct child by name, or a slash-separated path of names.</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in current!._children)
                if (c.Name == part) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    internal void DetachChildForDestroy(Transform child)
    {
        UnlistFresh(child);
        _children.Remove(child);
    }

    /// <summary>Back to a new transform's state (no parent, no children, identity, no cached world), for a destroyed object taken back.</summary>
    internal void ResetForReuse()
    {
        ReachChanged();
        Parent?.UnlistFresh(this);
        Parent = null;
        UnlistAllFresh();
        if (!ReferenceEquals(_children, NoChildren)) _children.Clear();
        _localPosition = Vector3.Zero;
        _localRotation = Quaternion.Identity;
        _localScale = Vector3.One;
        _worldStale = _rotationStale = _localStale = _upperStale = true;
        _localChanges++;
        _inverseKnown = _inverseExists = false;
    }

    public override string ToString() => $"Transform of {Owner.Name}";
}
