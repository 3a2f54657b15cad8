using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Quadrun.Runtime.Physics;

/// <summary>
/// How far a box volume can reach, told from transforms whose values are at hand: the contact tests pass
/// over a volume far from every body without working out its box or bringing its transforms up to date.
/// </summary>
/// <remarks>
/// From the volume's transform up its chain to the first one whose world values are current (the anchor:
/// a group that moved and read its place this frame), each link adds its translation and multiplies by
/// its largest scale; a unit turn keeps lengths. The box's centre then lies within that reach times the
/// anchor's axis lengths of the anchor's place, and its half sizes are at most the size times every scale
/// on the way. Lengths are taken as sums of absolute values (never less than the length), and a generous
/// allowance covers the rounding of the exact box, so a volume said to be apart is apart by the exact
/// test as well. Not a number or no end anywhere compares as not apart: the exact test decides.
/// The reach is kept while nothing below the anchor changed how far it reaches
/// (<see cref="Transform.ReachChangesBelow"/>), the size and centre stay, and the anchor keeps its first
/// three rows (<see cref="Transform.UpperVersion"/>): a spinning part keeps it.
/// </remarks>
internal struct BoxReach
{
    private const int MaxLinks = 16;
    private const float Slack = 1.0625f, PlaceSlack = 1f / 1024f, LeastSlack = 1f / 1024f;

    private Transform? _anchor;
    private int _anchorBelow;
    private long _anchorUpper;
    private Vector3 _center, _size;
    // Half sizes of a world-axis box around every place the volume's box can be, about the anchor's place
    // (with the allowance for them).
    private Vector3 _extent;

    /// <summary>
    /// The room a body's box (centre, half sizes) leaves around it in <see cref="SurelyApart"/>: its half sizes and
    /// its share of the allowance, worked out once a step for every volume to compare with.
    /// </summary>
    public static Vector3 BodyRoom(Vector3 center, Vector3 half) => half * Slack + Vector3.Abs(center) * PlaceSlack + new Vector3(LeastSlack);

    /// <summary>
    /// Whether the box of the volume on <paramref name="t"/> surely misses each of the given axis-aligned boxes,
    /// given by their centres and <see cref="BodyRoom"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool SurelyApart(Transform t, in Vector3 center, in Vector3 size, ReadOnlySpan<Vector3> centers, ReadOnlySpan<Vector3> rooms)
    {
        var anchor = _anchor;
        if (anchor is null || !anchor.IsSettled || anchor.ReachChangesBelow != _anchorBelow || anchor.UpperVersion != _anchorUpper
            || center != _center || size != _size)
        {
            // Its own values are current: its exact box costs no recompute.
            if (t.IsSettled || !Measure(t, center, size)) return false;
            anchor = _anchor!;
        }
        ref var w = ref anchor.CurrentWorld;
        var place = new Vector3(w.M41, w.M42, w.M43);
        var own = _extent + Vector3.Abs(place) * PlaceSlack;
        for (int k = 0; k < centers.Length; k++)
        {
            var gap = Vector3.Abs(place - centers[k]);
            var room = own + rooms[k];
            // Apart along any one axis (the fourth lane, zero against zero, never counts).
            if ((Vector128.ExtractMostSignificantBits(Vector128.GreaterThan(gap.AsVector128(), room.AsVector128())) & 0b111) == 0) return false;
        }
        return true;
    }

    // Walks the links up to the first transform whose world values are current and keeps the reach.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool Measure(Transform t, Vector3 center, Vector3 size)
    {
        _anchor = null;
        float reach = SumOfAbs(center), stretch = 1f;
        var link = t;
        int links = 0;
        do
        {
            if (++links > MaxLinks || !Transform.IsUnitTurn(link.LocalRotation)) return false;
            float most = LargestAbs(link.LocalScale);
            reach = (reach * most + SumOfAbs(link.LocalPosition)) * Slack;
            stretch *= most * Slack;
            link = link.Parent;
            if (link is null) return false;
        }
        while (!link.IsSettled);

        ref var w = ref link.CurrentWorld;
        var axisSums = Vector3.Abs(new Vector3(w.M11, w.M12, w.M13)) + Vector3.Abs(new Vector3(w.M21, w.M22, w.M23)) + Vector3.Abs(new Vector3(w.M31, w.M32, w.M33));
        float half = 0.5f * SumOfAbs(size) * LargestAbs(link.CurrentWorldScale) * stretch;
        // Kept with its share of the allowance.
        _extent = (axisSums * reach + new Vector3(half)) * Slack;
        _center = center;
        _size = size;
        _anchorBelow = link.ReachChangesBelow;
        _anchorUpper = link.UpperVersion;
        _anchor = link;
        return true;
    }

    private static float SumOfAbs(Vector3 v) => MathF.Abs(v.X) + MathF.Abs(v.Y) + MathF.Abs(v.Z);

    private static float LargestAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}
