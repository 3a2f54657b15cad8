/*
 * Works on the catalogue's templates alone, without a host or a run. The way-through test sorts a
 * variant's parts into those before and behind its gate by Z, turns each into boxes with Sweep,
 * and tries the body positions from Lane against them with Clear. Depth is dropped in that test,
 * so a part blocks its place in the cross-section for the whole passage. Sweep poses the template
 * itself and then puts the old pose back, because other parts of the same variant are measured
 * after it.
 */
using System.Numerics;
using Kelvari;
using Quadrun.Game.Scenes;
using Quadrun.Runtime;

namespace Quadrun.Game.Tests.World;

/// <summary>
/// Checks every authored variant geometrically: from whichever side the body is on when a group
/// arrives, there is a straight way through on that side or, after one flip, on the opposite side;
/// behind a gate, the whole lane of the gate's side is clear (the gate may drop the body anywhere on
/// it). Moving, spinning and growing parts count with everything their motion can cover.
/// </summary>
public class VariantPassabilityTests
{
    /// <summary>
    /// Half the body's hit box plus a margin of 0.05, so a gap that only just fits the body does
    /// not count as a way through.
    /// </summary>
    private const float Half = TunnelLayout.BodyHitSize / 2f + 0.05f;
    private static readonly LevelSides[] AllSides = { LevelSides.Left, LevelSides.Right, LevelSides.Up, LevelSides.Down };

    /// <summary>
    /// One row per ID from 0 to VariantCount - 1, so the catalogue's IDs must run without gaps.
    /// </summary>
    public static IEnumerable<object[]> VariantIds()
    {
        for (int id = 0; id < ObstacleCatalogue.VariantCount; id++) yield return new object[] { id };
    }

    [Fact]
    public void The_catalogue_has_sixteen_variants_with_sequences_rejects_and_every_kind_of_part()
    {
        var group = Templates().Group(0);
        var variants = group.GetComponent<kt_ObstacleRoot>()!.AllObstacles;
        Assert.Equal(ObstacleCatalogue.VariantCount, variants.Length);
        Assert.True(variants.Count(v => v.UseSecuence && v.Secuence.Length >= 2) >= 2);
        Assert.Contains(variants, v => v.ApplyRejects && v.Rejects.Length > 0);
        Assert.Contains(variants, v => v.ID == 0);
        Assert.Contains(variants, v => v.GetComponentsInChildren<kt_ChangeDetector>(true).Count > 0);
        Assert.Contains(variants, v => v.GetComponentsInChildren<kt_AutoRotate>(true).Count > 0);
        Assert.Contains(variants, v => v.GetComponent<kt_ObstacleDynamic>() is { } d && d.Objects.Any(o => o.Position.Enable));
        Assert.Contains(variants, v => v.GetComponent<kt_ObstacleDynamic>() is { } d && d.Objects.Any(o => o.Rotation.Enable));
        Assert.Contains(variants, v => v.GetComponent<kt_ObstacleDynamic>() is { } d && d.Objects.Any(o => o.Scale.Enable));
        // Every id a sequence or reject names exists.
        var ids = variants.Select(v => v.ID).ToHashSet();
        foreach (var v in variants)
        {
            // An empty list passes, so variants without a sequence or rejects need no special
            // case.
            Assert.All(v.Secuence, id => Assert.Contains(id, ids));
            Assert.All(v.Rejects, id => Assert.Contains(id, ids));
        }
    }

    [Theory]
    [MemberData(nameof(VariantIds))]
    public void Every_variant_has_a_way_through(int id)
    {
        // Single throws when an ID is missing or used twice, so this also checks that the IDs are
        // unique.
        var variant = Templates().Group(0).GetComponent<kt_ObstacleRoot>()!.AllObstacles.Single(v => v.ID == id);
        var gate = variant.GetComponentsInChildren<kt_ChangeDetector>(true).FirstOrDefault();
        // Without a gate every box goes into the list before it, whatever its Z, and the check
        // behind the gate is skipped.
        float gateZ = gate?.Transform.Position.Z ?? float.NegativeInfinity;
        var before = new List<OrientedBox>();
        var after = new List<OrientedBox>();
        foreach (var part in variant.GetComponentsInChildren<kt_ObstacleCollision>(true))
            foreach (var box in Sweep(part, variant))
                (gate is not null && box.Center.Z > gateZ ? after : before).Add(box);
        // Guards against an empty pass: with no boxes at all, every position would count as clear.
        Assert.NotEmpty(before.Concat(after));

        foreach (var side in AllSides)
        {
            // The second half stands for one flip. Only the boxes before the gate matter here,
            // since the gate then decides the side.
            bool through = Lane(side).Any(p => Clear(p, before)) || Lane(TunnelLayout.Opposite(side)).Any(p => Clear(p, before));
            Assert.True(through, $"variant {id}: no way through from {side}");
        }
        if (gate is not null)
            Assert.True(Lane(gate.Side).All(p => Clear(p, after)), $"variant {id}: the lane behind its {gate.Side} gate is not clear");
    }

    private static ObstacleCatalogue.Templates Templates() => ObstacleCatalogue.Build(new WorldMaterials(), default);

    /// <summary>Body centres along a side's lane, 2 cm apart.</summary>
    private static IEnumerable<Vector2> Lane(LevelSides side)
    {
        var h = TunnelLayout.HorizontalClamp;
        var v = TunnelLayout.VerticalClamp;
        float off = TunnelLayout.Offset(side);
        // Up and Down lanes run along X at a fixed Y, Left and Right lanes along Y at a fixed X.
        bool vertical = side == LevelSides.Up || side == LevelSides.Down;
        var (lo, hi) = vertical ? (h.X, h.Y) : (v.X, v.Y);
        // Adding 0.02 repeatedly gathers rounding error; the slack of 1e-4 keeps the far end of
        // the lane among the samples.
        for (float t = lo; t <= hi + 1e-4f; t += 0.02f)
            yield return vertical ? new Vector2(t, off) : new Vector2(off, t);
    }

    private static bool Clear(Vector2 p, List<OrientedBox> parts)
    {
        // The body reaches 50 units each way in Z, and each part is centred at Z 0 below, so that
        // the overlap is decided by X and Y.
        var body = new OrientedBox { Center = new Vector3(p, 0f), AxisX = Vector3.UnitX, AxisY = Vector3.UnitY, AxisZ = Vector3.UnitZ, Half = new Vector3(Half, Half, 50f) };
        foreach (var b in parts)
        {
            var flat = b;
            flat.Center.Z = 0f;
            if (OrientedBox.Overlap(body, flat)) return false;
        }
        return true;
    }

    /// <summary>The part's box at every pose its motion reaches (sampled), in the template's space.</summary>
    private static IEnumerable<OrientedBox> Sweep(kt_ObstacleCollision part, kt_Obstacle variant)
    {
        var box = part.GetComponent<BoxCollider>()!;
        var spinner = part.Transform.Parent?.Owner.GetComponent<kt_AutoRotate>();
        var dyn = variant.GetComponent<kt_ObstacleDynamic>();
        // The motion may belong to the part or to its parent; in both cases the part's own box is
        // what gets measured.
        var moved = dyn?.Objects.FirstOrDefault(o => o.Transform == part.Transform || o.Transform == part.Transform.Parent);
        var results = new List<OrientedBox>();
        if (spinner is not null)
        {
            // A full turn about Z in steps of 3 degrees gives 120 boxes. A spinner returns here,
            // before any other motion is looked at.
            var t = spinner.Transform;
            var keep = t.LocalRotation;
            for (int a = 0; a < 360; a += 3) { t.LocalEulerAngles = new Vector3(0, 0, a); results.Add(box.WorldBox); }
            t.LocalRotation = keep;
            return results;
        }
        if (moved?.Transform is { } mt)
        {
            var (p, r, s) = (mt.LocalPosition, mt.LocalEulerAngles, mt.LocalScale);
            // 41 poses include both ends: i = 0 is the start, i = 20 is halfway and i = 40 is the
            // full target. The enabled motions share the same k, so they advance together.
            for (int i = 0; i <= 40; i++)
            {
                float k = i / 40f;
                if (moved.Position.Enable) mt.LocalPosition = Vector3.Lerp(p, moved.Position.To, k);
                if (moved.Rotation.Enable) mt.LocalRotation = MathUtil.FromEulerDegrees(Vector3.Lerp(r, moved.Rotation.To, k));
                if (moved.Scale.Enable) mt.LocalScale = Vector3.Lerp(s, moved.Scale.To, k);
                results.Add(box.WorldBox);
            }
            (mt.LocalPosition, mt.LocalEulerAngles, mt.LocalScale) = (p, r, s);
            return results;
        }
        // A part that does not move is covered by its single resting box.
        results.Add(box.WorldBox);
        return results;
    }
}
