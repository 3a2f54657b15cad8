using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quadrun.Runtime.Physics;

/// <summary>
/// A box volume on a scene object. Contacts are reported only for trigger boxes, and only for pairs in
/// which one side belongs to a <see cref="PhysicsBody"/> (on the same object or an ancestor).
/// </summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Centre in the object's local space.</summary>
    public Vector3 Center = Vector3.Zero;

    /// <summary>Full size in the object's local space (scaled by the object's scale).</summary>
    public Vector3 Size = Vector3.One;

    // The axes, half sizes and bounds follow the object's world rotation and scale and the size alone:
    // most volumes only travel, and theirs are worked out again only when one of those changes.
    private long _turn;
    private Vector3 _turnSize;
    private OrientedBox _turned;
    private Vector3 _turnedAabbHalf;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal override void ComputeWorldBox(Transform t, out OrientedBox box, out Vector3 aabbHalf)
    {
        long turn = t.TurnStamp;
        if (turn != _turn || Size != _turnSize)
        {
            var rot = t.Rotation;
            var scale = t.LossyScale;
            _turned.AxisX = Vector3.Transform(Vector3.UnitX, rot);
            _turned.AxisY = Vector3.Transform(Vector3.UnitY, rot);
            _turned.AxisZ = Vector3.Transform(Vector3.UnitZ, rot);
            _turned.Half = Vector3.Abs(Size * scale) * 0.5f;
            _turnedAabbHalf = _turned.AabbHalf;
            _turn = turn;
            _turnSize = Size;
        }
        box = _turned;
        box.Center = Center == Vector3.Zero ? t.Position : t.TransformPoint(Center);
        aabbHalf = _turnedAabbHalf;
    }

    // A volume that travels with its group: while its object's and its parent's local values stay as they
    // were (their change counts), and the ancestor above them keeps the first three rows of its world
    // matrix (their version) and the signs of its translation's products with zero, the two transforms'
    // last rows are two sums kept from the last full recompute with the ancestor's last row added, as
    // their own recompute adds it: the same operations in the same order, so the same numbers, without
    // bringing the object's or its parent's transform up to date (nothing else reads them headless, and a
    // group's move then has no fresh parts to mark). Its rotation and scale cannot have changed either.
    private Transform? _travelParent, _travelAnchor;
    private long _travelAnchorUpper;
    private int _travelOwnChanges, _travelParentChanges;
    private byte _travelAnchorZeros;
    // The sums' fourth entries are left out: each entry of a row is worked out on its own, and the
    // position is the first three.
    private Vector3 _travelOwn, _travelOfParent;
    // A volume whose kept sums went unused (a spinning bar, a sliding part) keeps none for a while.
    private byte _travelRest;
    private bool _travelUsed;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal override void ComputeStepBox(Transform t, out OrientedBox box, out Vector3 aabbHalf)
    {
        var parent = _travelParent;
        if (parent is not null)
        {
            var anchor = _travelAnchor!;
            if (t.LocalChanges == _travelOwnChanges && parent.LocalChanges == _travelParentChanges && Center == Vector3.Zero && Size == _turnSize)
            {
                ref var anchorWorld = ref anchor.FreshWorld();
                var anchorRow = Transform.LastRow(ref anchorWorld);
                if (anchor.UpperVersion == _travelAnchorUpper && Transform.ZeroProducts(anchorRow) == _travelAnchorZeros)
                {
                    var parentRow = Transform.FinishLastRow(new Vector4(_travelOfParent, 0f), 1f, anchorRow);
                    var own = Transform.FinishLastRow(new Vector4(_travelOwn, 0f), 1f, parentRow);
                    box = _turned;
                    box.Center = new Vector3(own.X, own.Y, own.Z);
                    aabbHalf = _turnedAabbHalf;
                    _travelUsed = true;
                    return;
                }
            }
            if (!_travelUsed) _travelRest = 8;
            _travelParent = _travelAnchor = null;
        }
        ComputeWorldBox(t, out box, out aabbHalf);
        if (_travelRest > 0) { _travelRest--; return; }
        KeepTravelSums(t);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void KeepTravelSums(Transform t)
    {
        var parent = t.Parent;
        var anchor = parent?.Parent;
        if (anchor is null || Center != Vector3.Zero) return;
        // Both transforms are up to date after the full recompute above.
        ref var parentWorld = ref parent!.FreshWorld();
        ref var anchorWorld = ref anchor.FreshWorld();
        if (t.LocalMatrixCache.M44 != 1f || parent.LocalMatrixCache.M44 != 1f) return;
        var own = Transform.PartialLastRow(in t.LocalMatrixCache, ref parentWorld);
        var ofParent = Transform.PartialLastRow(in parent.LocalMatrixCache, ref anchorWorld);
        _travelOwn = new Vector3(own.X, own.Y, own.Z);
        _travelOfParent = new Vector3(ofParent.X, ofParent.Y, ofParent.Z);
        _travelOwnChanges = t.LocalChanges;
        _travelParentChanges = parent.LocalChanges;
        _travelAnchorUpper = anchor.UpperVersion;
        _travelAnchorZeros = Transform.ZeroProducts(Transform.LastRow(ref anchorWorld));
        _travelParent = parent;
        _travelAnchor = anchor;
        _travelUsed = false;
    }

    // How far the box can reach from the transforms at hand, kept while what it was worked out from stays.
    private BoxReach _reach;

    /// <summary>
    /// Whether the volume's box surely misses every body's box (their centres and <see cref="BoxReach.BodyRoom"/>),
    /// told without bringing any transform up to date. False whenever that cannot be told cheaply.
    /// </summary>

    internal bool SurelyApart(ReadOnlySpan<Vector3> centers, ReadOnlySpan<Vector3> rooms) =>
        _reach.SurelyApart(BoxTransform, in Center, in Size, centers, rooms);

    internal override void ForgetKeptSums()
    {
        _reach = default;
        _travelParent = _travelAnchor = null;
        _travelRest = 0;
        _travelUsed = false;
    }
}

/// <summary>Base of volumes that take part in contact tests.</summary>
public abstract class Collider : Component
{
    /// <summary>Contacts of a trigger are reported, never resolved.</summary>
    public bool IsTrigger = true;

    internal int Id = -1;

    // The object's transform, taken as the volume joins the contact tests: the tests reach it without
    // going through the object every step (a component never changes objects).
    internal Transform BoxTransform = null!;

    private PhysicsBody? _body;
    private int _bodyStamp = -1;

    /// <summary>The body this volume moves with, if any (own object or nearest ancestor).</summary>
    public PhysicsBody? AttachedBody => BodyAt(SceneObject.StructureVersion);

    /// <summary><see cref="AttachedBody"/>, given the scene's current <see cref="SceneObject.StructureVersion"/> (read once for a whole step).</summary>
    internal PhysicsBody? BodyAt(int structureVersion)
    {
        // Contact tests ask for it for every volume every step; the answer holds while no object or
        // component comes, goes or moves.
        if (_bodyStamp != structureVersion || _body is { IsDestroyed: true })
        {
            _body = GetComponentInParent<PhysicsBody>();
            _bodyStamp = structureVersion;
        }
        return _body;
    }

    /// <summary>The volume in world space, with the half sizes of the axis-aligned box around it; <paramref name="t"/> is this object's transform.</summary>
    internal abstract void ComputeWorldBox(Transform t, out OrientedBox box, out Vector3 aabbHalf);

    internal void ComputeWorldBox(out OrientedBox box) => ComputeWorldBox(Transform, out box, out _);

    /// <summary>
    /// The same box as <see cref="ComputeWorldBox(Transform, out OrientedBox, out Vector3)"/>, as the contact
    /// tests ask for it every step: a volume may keep what it needs to find it again more cheaply.
    /// </summary>
    internal virtual void ComputeStepBox(Transform t, out OrientedBox box, out Vector3 aabbHalf) => ComputeWorldBox(t, out box, out aabbHalf);

    /// <summary>Drops what <see cref="ComputeStepBox"/> kept (a volume joining the tests, or a copy, starts afresh).</summary>
    internal virtual void ForgetKeptSums() { }

    // The last exact test of this volume against a body's box: most steps a body resting on a wall meets it
    // again with both boxes as they were, bit for bit, and the test is a function of the two boxes alone.
    private OrientedBox _testedBody, _testedOwn;
    private bool _testedOverlap, _tested;

    /// <summary><see cref="OrientedBox.Overlap"/> of a body's box and this volume's box, in that order, kept for the same two boxes.</summary>
    internal bool OverlapsBody(in OrientedBox body, in OrientedBox own)
    {
        if (_tested && SameBits(in body, in _testedBody) && SameBits(in own, in _testedOwn)) return _testedOverlap;
        _testedOverlap = OrientedBox.Overlap(body, own);
        _testedBody = body;
        _testedOwn = own;
        _tested = true;
        return _testedOverlap;
    }

    private static bool SameBits(in OrientedBox a, in OrientedBox b) =>
        MemoryMarshal.AsBytes(new ReadOnlySpan<OrientedBox>(in a)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<OrientedBox>(in b)));

    protected override void OnEnable() => Engine.Physics.Add(this);
    protected override void OnDisable() => Engine.Physics.Remove(this);

    /// <summary>World-space bounds of this volume as an oriented box.</summary>
    public OrientedBox WorldBox { get { ComputeWorldBox(out var b); return b; } }
}

/// <summary>Marks an object (and its child volumes) as moving, so that its contacts are tested.</summary>
public sealed class PhysicsBody : Component
{
    public bool IsKinematic = true;
}

/// <summary>A box with centre, orthonormal axes and half sizes along them.</summary>
public struct OrientedBox
{
    public Vector3 Center;
    public Vector3 AxisX, AxisY, AxisZ;
    public Vector3 Half;

    public readonly Vector3 Axis(int i) => i == 0 ? AxisX : i == 1 ? AxisY : AxisZ;
    public readonly float HalfOf(int i) => i == 0 ? Half.X : i == 1 ? Half.Y : Half.Z;

    /// <summary>Radius of the box's projection on a unit axis.</summary>
    public readonly float Project(Vector3 axis) =>
        Half.X * MathF.Abs(Vector3.Dot(AxisX, axis)) + Half.Y * MathF.Abs(Vector3.Dot(AxisY, axis)) + Half.Z * MathF.Abs(Vector3.Dot(AxisZ, axis));

    /// <summary>Half extents of the axis-aligned box around this box.</summary>
    /// <remarks>
    /// <see cref="Project"/> on the three world axes, written out: a dot product with a unit axis is that
    /// component of the vector (the zero terms change at most the sign of a zero, which the absolute
    /// value takes away), so the sums are the same numbers.
    /// </remarks>
    public readonly Vector3 AabbHalf => new(
        Half.X * MathF.Abs(AxisX.X) + Half.Y * MathF.Abs(AxisY.X) + Half.Z * MathF.Abs(AxisZ.X),
        Half.X * MathF.Abs(AxisX.Y) + Half.Y * MathF.Abs(AxisY.Y) + Half.Z * MathF.Abs(AxisZ.Y),
        Half.X * MathF.Abs(AxisX.Z) + Half.Y * MathF.Abs(AxisY.Z) + Half.Z * MathF.Abs(AxisZ.Z));

    /// <summary>Separating-axis test of two oriented boxes.</summary>
    public static bool Overlap(in OrientedBox a, in OrientedBox b)
    {
        var d = b.Center - a.Center;
        if (!AabbsOverlap(a.Center, a.AabbHalf, b.Center, b.AabbHalf)) return false;
        for (int i = 0; i < 3; i++)
        {
            if (!OverlapOn(a.Axis(i), a, b, d)) return false;
            if (!OverlapOn(b.Axis(i), a, b, d)) return false;
        }
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(a.Axis(i), b.Axis(j));
                float len = axis.LengthSquared();
                if (len < 1e-8f) continue;
                if (!OverlapOn(axis / MathF.Sqrt(len), a, b, d)) return false;
            }
        return true;
    }

    /// <summary>Whether two axis-aligned boxes (centre, half sizes) overlap: the quick first test of <see cref="Overlap"/>.</summary>
    public static bool AabbsOverlap(Vector3 ca, Vector3 ah, Vector3 cb, Vector3 bh)
    {
        var d = cb - ca;
        return !(MathF.Abs(d.X) > ah.X + bh.X || MathF.Abs(d.Y) > ah.Y + bh.Y || MathF.Abs(d.Z) > ah.Z + bh.Z);
    }

    private static bool OverlapOn(Vector3 axis, in OrientedBox a, in OrientedBox b, Vector3 d) =>
        MathF.Abs(Vector3.Dot(d, axis)) <= a.Project(axis) + b.Project(axis);
}
