/*
 * Checks the world values a Transform reports against slow reference versions that walk the parent
 * chain afresh on each call. Two tests grow a random tree from a fixed seed, change one node per
 * round and then read some of the nodes, so that a value left stale by a change higher up shows as
 * a mismatch. The first compares within a tolerance, the second compares world matrices bit for
 * bit. The last covers a parent whose scale is zero on one axis.
 */
using System.Numerics;
using Quadrun.Runtime;

namespace Quadrun.Runtime.Tests;

public class TransformTests
{
    // The plain definition: scale, rotate, translate, then the parent's.
    private static Vector3 Reference(Transform t, Vector3 local)
    {
        // The order matters: local (1,0,0) with scale 2, a quarter turn about Z and position
        // (5,0,0) becomes (2,0,0), then (0,2,0), then (5,2,0).
        var p = Vector3.Transform(local * t.LocalScale, t.LocalRotation) + t.LocalPosition;
        return t.Parent is null ? p : Reference(t.Parent, p);
    }

    private static Quaternion ReferenceRotation(Transform t) =>
        t.Parent is null ? t.LocalRotation : MathUtil.Mul(ReferenceRotation(t.Parent), t.LocalRotation);

    /// <summary>
    /// Multiplies axis by axis and ignores rotation, so (2,1,1) under (3,1,1) gives (6,1,1) however
    /// either is turned.
    /// </summary>
    private static Vector3 ReferenceScale(Transform t) =>
        t.Parent is null ? t.LocalScale : ReferenceScale(t.Parent) * t.LocalScale;

    [Fact]
    public void Cached_world_values_follow_every_change_up_the_chain()
    {
        // All draws come from this one seeded generator, so a failing round can be repeated.
        // Adding or removing a draw changes everything after it.
        var rng = new GameRandom(7);
        float R() => rng.Range(-3f, 3f);
        var root = SceneObject.CreateTemplate("root");
        var nodes = new List<Transform> { root.Transform };
        for (int i = 0; i < 12; i++)
        {
            // Picking among the nodes built so far keeps the tree free of cycles.
            var parent = nodes[rng.Range(0, nodes.Count)];
            var o = new SceneObject("n" + i, parent);
            nodes.Add(o.Transform);
        }
        // Starts at t itself, so a node counts as below itself and is not made its own parent
        // either.
        static bool Below(Transform t, Transform of)
        {
            for (var p = t; p is not null; p = p.Parent) if (ReferenceEquals(p, of)) return true;
            return false;
        }
        for (int round = 0; round < 180; round++)
        {
            var t = nodes[rng.Range(0, nodes.Count)];
            switch (round % 6)
            {
                case 0: t.LocalPosition = new Vector3(R(), R(), R()); break;
                case 1: t.LocalEulerAngles = new Vector3(R() * 60, R() * 60, R() * 60); break;
                // R() lies within -3 to 3, so each factor stays between 0.25 and 1.75. A zero
                // would break the inverse mapping checked below.
                case 2: t.LocalScale = new Vector3(1 + R() / 4, 1 + R() / 4, 1 + R() / 4); break;
                case 3: t.Position = new Vector3(R(), R(), R()); break;
                case 4:
                    var to = nodes[rng.Range(0, nodes.Count)];
                    if (!Below(to, t)) t.SetParent(to, keepWorld: rng.Range(0, 2) == 0);
                    break;
                case 5:
                    // A world rotation set under a parent that may have turned or changed since the last one.
                    var want = MathUtil.FromEulerDegrees(R() * 60, R() * 60, R() * 60);
                    t.Rotation = want;
                    // Compares what the rotations do to a direction, not their components, because
                    // q and -q are the same rotation.
                    var probeDir = new Vector3(0.3f, 1f, -0.7f);
                    Assert.True(Vector3.Distance(Vector3.Transform(probeDir, want), Vector3.Transform(probeDir, t.Rotation)) < 1e-3f, $"round {round}: {t.Name} not turned as set");
                    break;
            }
            // Some rounds read only a few transforms, so stale ones sit below and above fresh ones; some
            // read only rotations or only positions, so one part of a cache is fresh and the other stale.
            bool all = round % 3 == 0;
            foreach (var n in nodes)
            {
                if (!all && rng.Range(0, 4) != 0) continue;
                var dir = new Vector3(0.3f, 1f, -0.7f);
                // 0 reads position only, 1 rotation and scale only, 2 both; a full round takes 2
                // for each node.
                int reads = all ? 2 : rng.Range(0, 3);
                if (reads != 0)
                {
                    Assert.True(Vector3.Distance(Vector3.Transform(dir, ReferenceRotation(n)), Vector3.Transform(dir, n.Rotation)) < 1e-3f, $"round {round}: {n.Name} turned wrong");
                    Assert.True(Vector3.Distance(ReferenceScale(n), n.LossyScale) < 1e-3f, $"round {round}: {n.Name} scaled wrong");
                    if (reads == 1) continue;
                }
                // The local origin maps to the node's own world position.
                var expected = Reference(n, Vector3.Zero);
                Assert.True(Vector3.Distance(expected, n.Position) < 1e-3f, $"round {round}: {n.Name} at {n.Position}, expected {expected}");
                var probe = new Vector3(0.5f, -1f, 2f);
                Assert.True(Vector3.Distance(Reference(n, probe), n.TransformPoint(probe)) < 1e-3f);
                Assert.True(Vector3.Distance(probe, n.InverseTransformPoint(n.TransformPoint(probe))) < 1e-3f);
            }
        }
        var mover = nodes[^1];
        mover.Position = new Vector3(1, 2, 3);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), mover.Position) < 1e-4f);
    }

    // The world matrix as a full product up the chain, every time.
    private static Matrix4x4 ReferenceMatrix(Transform t)
    {
        // The local part comes from Transform's own function, so what is tested is the product up
        // the chain. The local matrix stands on the left because System.Numerics treats vectors as
        // rows.
        Transform.LocalMatrix(t.LocalScale, t.LocalRotation, t.LocalPosition, out var local);
        return t.Parent is null ? local : local * ReferenceMatrix(t.Parent);
    }

    private static bool SameBits(Matrix4x4 a, Matrix4x4 b)
    {
        // The == operator would take 0 and -0 as equal and NaN as unequal to itself. Comparing
        // bits tells the zeros apart and accepts an identical NaN, which infinity times zero can
        // produce here.
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                if (BitConverter.SingleToInt32Bits(a[r, c]) != BitConverter.SingleToInt32Bits(b[r, c])) return false;
        return true;
    }

    [Fact]
    public void World_matrices_kept_across_moves_equal_the_full_product_bit_for_bit()
    {
        // Mostly moves (groups travelling, parts sliding), with positions crossing zero and landing on -0
        // and +0, so that only the sign of a zero differs, and now and then to an infinity and back; now and
        // then a turn, a scale or a new parent.
        var rng = new GameRandom(11);
        float R() => rng.Range(0, 8) switch { 0 => 0f, 1 => -0f, _ => rng.Range(-2f, 2f) };
        // Infinities are drawn for positions only; turns and scales use R() and stay finite.
        float P() => rng.Range(0, 60) switch { 0 => float.PositiveInfinity, 1 => float.NegativeInfinity, _ => R() };
        var root = SceneObject.CreateTemplate("root");
        var nodes = new List<Transform> { root.Transform };
        for (int i = 0; i < 14; i++)
        {
            var o = new SceneObject("n" + i, nodes[rng.Range(0, nodes.Count)]);
            o.Transform.LocalEulerAngles = rng.Range(0, 3) == 0 ? Vector3.Zero : new Vector3(R() * 90, R() * 90, R() * 90);
            o.Transform.LocalScale = rng.Range(0, 3) == 0 ? Vector3.One : new Vector3(1 + R() / 4, 1 + R() / 4, R());
            nodes.Add(o.Transform);
        }
        for (int round = 0; round < 4000; round++)
        {
            var t = nodes[rng.Range(0, nodes.Count)];
            // Out of 40 values, 30 set a position, 4 translate, 3 turn, 2 scale and 1 tries a new
            // parent.
            int kind = rng.Range(0, 40);
            if (kind < 30) t.LocalPosition = new Vector3(P(), P(), P());
            else if (kind < 34) t.Translate(R(), R(), R());
            else if (kind < 37) t.LocalEulerAngles = new Vector3(R() * 90, R() * 90, R() * 90);
            else if (kind < 39) t.LocalScale = new Vector3(1 + R() / 4, R(), 1 + R() / 4);
            else
            {
                var to = nodes[rng.Range(0, nodes.Count)];
                bool below = false;
                for (var p = to; p is not null; p = p.Parent) below |= ReferenceEquals(p, t);
                // Scales may be zero in this test, so the local values are kept and no world pose
                // has to be converted back through the new parent.
                if (!below) t.SetParent(to, keepWorld: false);
            }
            // Some transforms are read every round and some seldom, so caches are kept over several changes.
            foreach (var n in nodes)
            {
                if (rng.Range(0, 3) == 0) continue;
                Assert.True(SameBits(ReferenceMatrix(n), n.LocalToWorld), $"round {round}: {n.Name} world matrix differs from the full product");
            }
        }
    }

    [Fact]
    public void A_flattened_parent_still_maps_points_back_without_failing()
    {
        var root = SceneObject.CreateTemplate("flat");
        root.Transform.LocalScale = new Vector3(1, 0, 1);
        var child = new SceneObject("c", root.Transform).Transform;
        // World height 5 cannot be reached under a Y scale of 0: whatever finite local Y is
        // stored, the parent flattens it to 0, while X and Z arrive unchanged.
        child.Position = new Vector3(2, 5, 1);
        Assert.Equal(new Vector3(2, 0, 1), child.Position);
        // A plain division of 5 by the zero scale would store infinity here, and infinity times
        // zero would then turn the world position into NaN.
        Assert.True(float.IsFinite(child.LocalPosition.Y));
    }
}
