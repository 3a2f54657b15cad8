using System.Numerics;
using Quadrun.Runtime;

namespace Quadrun.Runtime.Tests;

public class PhysicsAndSceneTests
{
    [Fact]
    public void A_trigger_reports_enter_once_stay_every_step_and_exit_when_left()
    {
        Journal? j = null;
        SceneObject? mover = null;
        using var host = TestScenes.Host(_ =>
        {
            var gate = new SceneObject("Gate");
            gate.AddComponent<BoxCollider>();
            j = gate.AddComponent<Journal>();
            mover = new SceneObject("Mover");
            mover.Transform.Position = new Vector3(5, 0, 0);
            mover.AddComponent<BoxCollider>();
            mover.AddComponent<PhysicsBody>();
        });
        host.Engine.Clock.FixedDeltaTime = 1f / 60f;
        host.Step(2);
        Assert.DoesNotContain(j!.Calls, c => c.StartsWith("enter", StringComparison.Ordinal));
        mover!.Transform.Position = new Vector3(0.5f, 0, 0);
        host.Step(3);
        Assert.Equal(1, j.Calls.Count(c => c == "enter:Mover"));
        Assert.Equal(2, j.Calls.Count(c => c == "stay:Mover"));
        mover.Transform.Position = new Vector3(5, 0, 0);
        host.Step();
        Assert.Equal("exit:Mover", j.Calls.Last(c => c.Contains(':')));
    }

    [Fact]
    public void A_volume_box_follows_every_turn_scale_and_size_change_and_a_copy_has_its_own()
    {
        var root = SceneObject.CreateTemplate("Root");
        var part = new SceneObject("Part", root.Transform);
        part.Transform.LocalPosition = new Vector3(1, 2, 3);
        var box = part.AddComponent<BoxCollider>();
        box.Size = new Vector3(1, 2, 4);
        void Check(BoxCollider b, string when)
        {
            var t = b.Transform;
            var w = b.WorldBox;
            Assert.True(Vector3.Distance(t.Position, w.Center) < 1e-5f, when + ": centre");
            Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitX, t.Rotation), w.AxisX) < 1e-5f, when + ": x axis");
            Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitZ, t.Rotation), w.AxisZ) < 1e-5f, when + ": z axis");
            Assert.True(Vector3.Distance(Vector3.Abs(b.Size * t.LossyScale) * 0.5f, w.Half) < 1e-5f, when + ": half sizes");
        }
        Check(box, "at first");
        root.Transform.LocalPosition = new Vector3(4, 0, 0);
        Check(box, "parent moved");
        root.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        Check(box, "parent turned");
        part.Transform.LocalEulerAngles = new Vector3(30, 0, 10);
        Check(box, "turned");
        root.Transform.LocalScale = new Vector3(2, 1, 3);
        Check(box, "parent scaled");
        box.Size = new Vector3(3, 3, 3);
        Check(box, "resized");

        // A copy starts with the template's fields, kept box included, and must not take it for its own.
        var copyRoot = SceneObject.Instantiate(root);
        copyRoot.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        var copy = copyRoot.Transform.GetChild(0).Owner.GetComponent<BoxCollider>()!;
        Check(copy, "copy turned");
        Check(box, "template after the copy");
    }

    [Fact]
    public void A_copy_turned_as_often_as_its_template_does_not_take_the_template_box_for_its_own()
    {
        // Each transform has worked out its world turn once when its volume's box is read: a stamp
        // counted per transform from the same start would name both, and the copy would keep the
        // template's axes it was copied with.
        var template = SceneObject.CreateTemplate("Bar");
        template.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var box = template.AddComponent<BoxCollider>();
        box.Size = new Vector3(4, 1, 1);
        var turned = box.WorldBox;
        var copy = SceneObject.Instantiate(template);
        copy.Transform.LocalRotation = Quaternion.Identity;
        var own = copy.GetComponent<BoxCollider>()!.WorldBox;
        Assert.True(Vector3.Distance(Vector3.UnitX, own.AxisX) < 1e-6f, $"copy's x axis {own.AxisX}, template's {turned.AxisX}");
        Assert.True(Vector3.Distance(Vector3.UnitY, own.AxisY) < 1e-6f, $"copy's y axis {own.AxisY}");
    }

    // The world matrix as a full product up the chain, every time.
    private static Matrix4x4 FullProduct(Transform t)
    {
        Transform.LocalMatrix(t.LocalScale, t.LocalRotation, t.LocalPosition, out var local);
        return t.Parent is null ? local : local * FullProduct(t.Parent);
    }

    private static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    // Obstacle-like groups under a spawn point: two variants each, with three parts, the third on a pivot of
    // its own (a spinner). Every transform goes to `all`, every group to `groups`, every part's volume to
    // `boxes`; `placeGroups` spreads the groups along the tunnel, `turnSomeParts` says which parts get a tilt.
    private static void AddTravellingGroups(Transform spawn, int count, Func<float> r, List<Transform> groups, List<Transform> all,
        List<BoxCollider> boxes, bool placeGroups, Func<bool>? turnSomeParts)
    {
        for (int g = 0; g < count; g++)
        {
            var group = new SceneObject("group" + g, spawn).Transform;
            if (placeGroups) group.LocalPosition = new Vector3(r(), r(), 10 * g);
            groups.Add(group);
            all.Add(group);
            for (int v = 0; v < 2; v++)
            {
                var variant = new SceneObject("variant", group).Transform;
                all.Add(variant);
                for (int k = 0; k < 3; k++)
                {
                    var parent = k == 2 ? new SceneObject("pivot", variant).Transform : variant;
                    if (k == 2) all.Add(parent);
                    var part = new SceneObject("part" + boxes.Count, parent);
                    part.Transform.LocalPosition = new Vector3(r(), r(), r());
                    if (turnSomeParts?.Invoke() == true) part.Transform.LocalEulerAngles = new Vector3(0, 0, r() * 30);
                    part.Transform.LocalScale = new Vector3(1 + r() / 4, 1 + r() / 4, 1);
                    all.Add(part.Transform);
                    boxes.Add(part.AddComponent<BoxCollider>());
                }
            }
        }
    }

    [Fact]
    public void A_box_found_again_from_kept_sums_is_the_box_worked_out_in_full_bit_for_bit()
    {
        // Groups travelling under a spawn point, with parts and spinning pivots, and now and then any other
        // change anywhere: a part or its parent moved, turned, scaled or moved to another parent, a group or
        // the spawn point turned or scaled, a size changed, translations through -0, +0 and infinities.
        var rng = new GameRandom(5);
        float R() => rng.Range(0, 8) switch { 0 => 0f, 1 => -0f, _ => rng.Range(-3f, 3f) };
        float P() => rng.Range(0, 80) switch { 0 => float.PositiveInfinity, 1 => float.NegativeInfinity, _ => R() };
        var root = SceneObject.CreateTemplate("root");
        var spawn = new SceneObject("spawn", root.Transform).Transform;
        var all = new List<Transform> { root.Transform, spawn };
        var boxes = new List<BoxCollider>();
        var groups = new List<Transform>();
        AddTravellingGroups(spawn, 4, R, groups, all, boxes, placeGroups: false, turnSomeParts: () => rng.Range(0, 2) == 0);
        for (int round = 0; round < 3000; round++)
        {
            foreach (var group in groups) group.LocalPosition += new Vector3(0, 0, -rng.Range(0f, 0.5f));
            if (rng.Range(0, 3) == 0) groups[rng.Range(0, groups.Count)].LocalPosition = new Vector3(P(), P(), P());
            var t = all[rng.Range(0, all.Count)];
            switch (rng.Range(0, 12))
            {
                case 0: t.LocalPosition = new Vector3(P(), R(), R()); break;
                case 1: t.LocalEulerAngles = new Vector3(R() * 40, R() * 40, R() * 40); break;
                case 2: t.LocalScale = new Vector3(1 + R() / 4, R(), 1); break;
                case 3: t.Rotate(0, 0, R() * 10); break;
                case 4:
                    var to = all[rng.Range(0, all.Count)];
                    bool below = false;
                    for (var p = to; p is not null; p = p.Parent) below |= ReferenceEquals(p, t);
                    if (!below) t.SetParent(to, keepWorld: rng.Range(0, 2) == 0);
                    break;
                case 5: boxes[rng.Range(0, boxes.Count)].Size = new Vector3(1 + R(), 1, 1); break;
                case 6: boxes[rng.Range(0, boxes.Count)].Center = rng.Range(0, 2) == 0 ? Vector3.Zero : new Vector3(R(), 0, 0); break;
            }
            foreach (var c in boxes)
            {
                // Mostly only the contact tests read a part, so its transform and its parent's stay stale;
                // now and then something else reads it in full.
                c.ComputeStepBox(c.Transform, out var box, out var half);
                var world = FullProduct(c.Transform);
                var expected = c.Center == Vector3.Zero ? world.Translation : Vector3.Transform(c.Center, world);
                Assert.True(SameBits(expected, box.Center), $"round {round}: {c.Owner.Name} centre {box.Center}, worked out in full {expected}");
                if (rng.Range(0, 6) != 0) continue;
                c.ComputeWorldBox(c.Transform, out var full, out var fullHalf);
                Assert.True(SameBits(full.Center, box.Center) && SameBits(full.AxisX, box.AxisX) && SameBits(full.AxisY, box.AxisY)
                    && SameBits(full.AxisZ, box.AxisZ) && SameBits(full.Half, box.Half) && SameBits(fullHalf, half), $"round {round}: {c.Owner.Name} box differs");
            }
        }
    }

    [Fact]
    public void Volumes_passed_over_as_far_from_the_body_are_never_ones_it_touches()
    {
        // Groups travelling under a spawn point with parts (some on spinning pivots) that are mostly left
        // stale, and now and then any other change: a part or its parent moved, turned by a unit or other
        // rotation, scaled or moved to another parent, a group or the spawn point turned or scaled, a size or
        // centre changed. The body is put down by a part each step; its contacts must be exactly those the
        // volumes' full boxes give.
        var rng = new GameRandom(11);
        float R() => rng.Range(0, 8) switch { 0 => 0f, _ => rng.Range(-3f, 3f) };
        var groups = new List<Transform>();
        var all = new List<Transform>();
        var parts = new List<BoxCollider>();
        Journal? journal = null;
        BoxCollider? player = null;
        using var host = TestScenes.Host(_ =>
        {
            var spawn = new SceneObject("spawn").Transform;
            all.Add(spawn);
            AddTravellingGroups(spawn, 6, R, groups, all, parts, placeGroups: true, turnSomeParts: null);
            var body = new SceneObject("player");
            player = body.AddComponent<BoxCollider>();
            body.AddComponent<PhysicsBody>();
            journal = body.AddComponent<Journal>();
        });
        host.Engine.Clock.FixedDeltaTime = 1f / 60f;
        int contacts = 0;
        BoxCollider? changed = null;
        for (int round = 0; round < 3000; round++)
        {
            foreach (var group in groups)
            {
                group.LocalPosition += new Vector3(0, 0, -rng.Range(0f, 0.5f));
                // A group reads its turn and place as it moves (the contact tests then measure from it).
                if (rng.Range(0, 8) != 0) _ = group.Rotation + new Quaternion(group.Position, 0);
            }
            var t = all[rng.Range(0, all.Count)];
            switch (rng.Range(0, 14))
            {
                case 0: t.LocalPosition = new Vector3(R(), R(), R()) * rng.Range(1f, 6f); break;
                case 1: t.LocalEulerAngles = new Vector3(R() * 40, R() * 40, R() * 40); break;
                case 2: t.LocalScale = new Vector3(1 + R() / 2, R(), 1 + R()) * rng.Range(1f, 3f); break;
                case 3: t.Rotate(0, 0, R() * 10); break;
                case 4: t.LocalRotation = rng.Range(0, 3) == 0 ? new Quaternion(R(), R(), R(), R()) * 2 : Quaternion.Identity; break;
                case 5:
                    // A part or pivot to another variant or group.
                    var moved = parts[rng.Range(0, parts.Count)].Transform;
                    if (rng.Range(0, 3) == 0 && moved.Parent!.Owner.Name == "pivot") moved = moved.Parent;
                    var to = groups[rng.Range(0, groups.Count)];
                    if (rng.Range(0, 2) == 0 && to.ChildCount > 0) to = to.GetChild(rng.Range(0, to.ChildCount));
                    if (to.Owner.Name is "group0" or "group1" or "group2" or "group3" or "group4" or "group5" or "variant") moved.SetParent(to, keepWorld: rng.Range(0, 2) == 0);
                    break;
                case 6: (changed = parts[rng.Range(0, parts.Count)]).Size = new Vector3(1 + R(), 1 + R(), 1 + R()) * rng.Range(1f, 12f); break;
                case 7: (changed = parts[rng.Range(0, parts.Count)]).Center = rng.Range(0, 2) == 0 ? Vector3.Zero : new Vector3(R(), R(), R()) * rng.Range(1f, 8f); break;
            }
            // Spinning pivots, as the game's spinners turn every frame.
            foreach (var p in all) if (p.Owner.Name == "pivot") p.Rotate(0, 0, 7);

            // Put the body down near one part, worked out aside so that no transform is brought up to date.
            var near = changed is not null && rng.Range(0, 2) == 0 ? changed : parts[rng.Range(0, parts.Count)];
            changed = null;
            var at = Vector3.Transform(near.Center, FullProduct(near.Transform));
            player!.Size = new Vector3(rng.Range(0.2f, 2f), rng.Range(0.2f, 2f), rng.Range(0.2f, 2f));
            var scale = Vector3.One;
            for (var p = near.Transform; p is not null; p = p.Parent) scale *= p.LocalScale;
            var reach = Vector3.Abs(near.Size * scale) * 0.5f + player.Size * 0.5f;
            player.Transform.Position = at + new Vector3(rng.Range(-1f, 1f), rng.Range(-1f, 1f), rng.Range(-1f, 1f)) * reach * rng.Range(0.5f, 1.5f);

            int before = journal!.Calls.Count;
            host.Step();
            var got = new SortedSet<string>(StringComparer.Ordinal);
            for (int i = before; i < journal.Calls.Count; i++)
            {
                var call = journal.Calls[i];
                if (call.StartsWith("enter:", StringComparison.Ordinal) || call.StartsWith("stay:", StringComparison.Ordinal))
                    got.Add(call[(call.IndexOf(':') + 1)..]);
            }
            var expected = new SortedSet<string>(StringComparer.Ordinal);
            var body = player.WorldBox;
            foreach (var c in parts)
            {
                var box = c.WorldBox;
                if (OrientedBox.AabbsOverlap(body.Center, body.AabbHalf, box.Center, box.AabbHalf) && OrientedBox.Overlap(body, box))
                    expected.Add(c.Owner.Name);
            }
            Assert.True(expected.SetEquals(got), $"round {round}: touching {string.Join(' ', expected)}, reported {string.Join(' ', got)}");
            contacts += expected.Count;
        }
        Assert.True(contacts > 1000, $"only {contacts} contacts: the body seldom met a part");
    }

    [Fact]
    public void A_volume_moves_with_the_body_it_is_given_later_and_stops_when_the_body_goes()
    {
        Journal? j = null;
        SceneObject? rig = null;
        using var host = TestScenes.Host(_ =>
        {
            var gate = new SceneObject("Gate");
            gate.AddComponent<BoxCollider>();
            j = gate.AddComponent<Journal>();
            rig = new SceneObject("Rig");
            var hand = new SceneObject("Hand", rig.Transform);
            hand.AddComponent<BoxCollider>();
        });
        host.Engine.Clock.FixedDeltaTime = 1f / 60f;
        host.Step(2);
        Assert.DoesNotContain(j!.Calls, c => c.StartsWith("enter", StringComparison.Ordinal)); // two still volumes: no contact
        var body = rig!.AddComponent<PhysicsBody>();
        host.Step(2);
        Assert.Equal(1, j.Calls.Count(c => c == "enter:Hand"));
        SceneObject.Destroy(body);
        host.Step(2);
        int stays = j.Calls.Count(c => c == "stay:Hand");
        host.Step(2);
        Assert.Equal(stays, j.Calls.Count(c => c == "stay:Hand"));
    }

    [Fact]
    public void Contacts_follow_volumes_that_leave_return_change_kind_change_body_or_go_mid_step()
    {
        // Every gate overlaps the runner; what the step keeps between steps (the volume list, each volume's
        // body) must follow each change, whether made between steps or by a contact callback.
        Journal? j = null, j2 = null;
        SceneObject? runner = null;
        BoxCollider? a = null, b = null, c = null;
        using var host = TestScenes.Host(_ =>
        {
            runner = new SceneObject("Runner");
            runner.AddComponent<BoxCollider>().IsTrigger = false;
            runner.AddComponent<PhysicsBody>();
            j = runner.AddComponent<Journal>();
            a = new SceneObject("A").AddComponent<BoxCollider>();
            b = new SceneObject("B").AddComponent<BoxCollider>();
            c = new SceneObject("C").AddComponent<BoxCollider>();
            // Away from the rest, a second body touching E alone, last in the list.
            var far = new SceneObject("E");
            far.Transform.Position = new Vector3(5, 0, 0);
            far.AddComponent<BoxCollider>();
            var second = new SceneObject("Second");
            second.Transform.Position = new Vector3(5, 0, 0);
            second.AddComponent<BoxCollider>();
            second.AddComponent<PhysicsBody>();
            j2 = second.AddComponent<Journal>();
        });
        host.Engine.Clock.FixedDeltaTime = 1f / 60f;
        List<string> Step()
        {
            j!.Calls.Clear();
            host.Step();
            return j.Calls.Where(x => x.Contains(':')).ToList();
        }

        Assert.Equal(new[] { "enter:A", "enter:B", "enter:C" }, Step());
        b!.Enabled = false;
        Assert.Equal(6, host.Engine.Physics.ColliderCount); // one that left is counted until the next step
        Assert.Equal(new[] { "stay:A", "stay:C" }, Step()); // one switched off hears no exit
        Assert.Equal(5, host.Engine.Physics.ColliderCount);
        b.Enabled = true; // back at the end of the list
        Assert.Equal(new[] { "stay:A", "stay:C", "enter:B" }, Step());
        c!.IsTrigger = false; // two solid volumes report nothing
        Assert.Equal(new[] { "stay:A", "stay:B", "exit:C" }, Step());
        c.IsTrigger = true;
        Assert.Equal(new[] { "stay:A", "enter:C", "stay:B" }, Step());

        // Put under the runner, B moves with the runner's body: no contact of its own with it any more.
        b.Owner.Transform.SetParent(runner!.Transform, keepWorld: false);
        var moved = Step();
        Assert.Contains("exit:B", moved);
        Assert.DoesNotContain("stay:B", moved);
        b.Owner.Transform.SetParent(null, keepWorld: false);
        Assert.Contains("enter:B", Step());

        // A destroyed by a callback in the middle of the dispatch: B and C still hear theirs, then A is gone,
        // and the volumes after it (the second body among them) are found where they now stand.
        var breaker = runner.AddComponent<Breaker>();
        breaker.Target = a!.Owner;
        Assert.Equal(new[] { "stay:A", "stay:C", "stay:B" }, Step());
        Assert.Equal(new[] { "stay:C", "stay:B" }, Step());
        // The second body heard of E every step and of nothing else, whoever stood before it in the list.
        var heard = j2!.Calls.Where(x => x.Contains(':')).ToList();
        Assert.Equal(new[] { "enter:E" }.Concat(Enumerable.Repeat("stay:E", 8)), heard);
        Assert.Equal(5, host.Engine.Physics.ColliderCount); // the runner, C, E, B and the second body
    }

    private sealed class Breaker : Component
    {
        public SceneObject? Target;
        protected override void OnTriggerStay(Collider other)
        {
            if (Target is not null && ReferenceEquals(other.Owner, Target)) { SceneObject.Destroy(Target); Target = null; }
        }
    }

    [Fact]
    public void Rotated_boxes_overlap_by_their_true_shape_and_the_box_query_finds_triggers()
    {
        var a = new OrientedBox { Center = Vector3.Zero, AxisX = Vector3.UnitX, AxisY = Vector3.UnitY, AxisZ = Vector3.UnitZ, Half = new Vector3(0.5f) };
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
        var b = new OrientedBox { Center = new Vector3(1.15f, 1.15f, 0), AxisX = Vector3.Transform(Vector3.UnitX, q), AxisY = Vector3.Transform(Vector3.UnitY, q), AxisZ = Vector3.UnitZ, Half = new Vector3(0.5f) };
        Assert.False(OrientedBox.Overlap(a, b)); // their axis-aligned bounds touch, the boxes don't
        b.Center = new Vector3(0.9f, 0.2f, 0);
        Assert.True(OrientedBox.Overlap(a, b));

        using var host = TestScenes.Host(_ => new SceneObject("Item").AddComponent<BoxCollider>());
        var found = new List<Collider>();
        Assert.Equal(1, host.Engine.Physics.OverlapBox(new Vector3(0.6f, 0, 0), new Vector3(0.2f), Quaternion.Identity, found));
        Assert.Equal(0, host.Engine.Physics.OverlapBox(new Vector3(3f, 0, 0), new Vector3(0.2f), Quaternion.Identity, new List<Collider>()));
    }

    [Fact]
    public void A_scene_load_happens_at_the_end_of_the_frame_and_an_unknown_name_keeps_the_scene()
    {
        Journal? j = null;
        using var host = TestScenes.Host(_ => j = new SceneObject("A").AddComponent<Journal>());
        host.Step();
        host.Engine.Scenes.Load("Nowhere");
        Assert.Contains("Scene 'Nowhere' couldn't be loaded", host.Log.Lines[^1].Text);
        Assert.Equal(LogLevel.Error, host.Log.Lines[^1].Level);
        host.Step();
        Assert.Equal("Test", host.SceneName);

        host.Engine.Scenes.Load("Empty");
        host.Engine.Update(1f / 60);
        Assert.Equal("Test", host.SceneName);
        Assert.Equal("late", j!.Calls[^1]);
        host.Engine.EndFrame();
        Assert.Equal("Empty", host.SceneName);
        Assert.Equal("destroy", j.Calls[^1]);
        Assert.True(j == null);
    }

    [Fact]
    public void Finding_components_sees_active_ones_or_also_inactive_ones()
    {
        using var host = TestScenes.Host(_ =>
        {
            new SceneObject("On").AddComponent<Journal>();
            var off = new SceneObject("Off");
            off.AddComponent<Journal>();
            off.SetActive(false);
            new SceneObject("Disabled").AddComponent<Journal>().Enabled = false;
        });
        Assert.Single(host.Engine.Scenes.FindComponents<Journal>());
        Assert.Equal(3, host.Engine.Scenes.FindComponents<Journal>(includeInactive: true).Count);
    }

    [Theory]
    [InlineData("none")]
    [InlineData("one")]
    [InlineData("nested")]
    [InlineData("only-hidden")]
    public void The_first_component_is_the_one_finding_them_lists_first(string layout)
    {
        using var host = TestScenes.Host(_ =>
        {
            if (layout == "none") { new SceneObject("Bare"); return; }
            if (layout == "one") { new SceneObject("One").AddComponent<Journal>(); return; }
            var root = new SceneObject("Root");
            var off = new SceneObject("Off");
            off.Transform.SetParent(root.Transform);
            off.AddComponent<Journal>();
            off.SetActive(false);
            var disabled = new SceneObject("Disabled");
            disabled.Transform.SetParent(root.Transform);
            disabled.AddComponent<Journal>().Enabled = false;
            if (layout == "only-hidden") return;
            var deep = new SceneObject("Deep");
            deep.Transform.SetParent(disabled.Transform);
            deep.AddComponent<Journal>();
            new SceneObject("Later").AddComponent<Journal>();
        });
        var scene = host.Engine.Scenes.Active!;
        foreach (bool inactive in new[] { false, true })
        {
            var all = host.Engine.Scenes.FindComponents<Journal>(includeInactive: inactive);
            var first = scene.FirstComponent<Journal>(inactive, out bool more);
            Assert.Same(all.Count > 0 ? all[0] : null, first);
            Assert.Equal(all.Count > 1, more);
        }
    }

    [Fact]
    public void The_main_camera_follows_cameras_shown_hidden_added_and_retagged_between_asks()
    {
        SceneObject? a = null;
        using var host = TestScenes.Host(_ =>
        {
            a = new SceneObject("A");
            a.AddComponent<Camera>();
        });
        host.Step();
        var engine = host.Engine;
        var first = a!.GetComponent<Camera>();
        Assert.Same(first, Camera.Main(engine));

        var b = new SceneObject("B") { Tag = "MainCamera" };
        var tagged = b.AddComponent<Camera>();
        host.Step();
        Assert.Same(tagged, Camera.Main(engine));

        b.Tag = "Untagged";
        Assert.Same(first, Camera.Main(engine));
        b.Tag = "MainCamera";
        b.SetActive(false);
        Assert.Same(first, Camera.Main(engine));
        a.SetActive(false);
        Assert.Null(Camera.Main(engine));
        b.SetActive(true);
        Assert.Same(tagged, Camera.Main(engine));
        SceneObject.Destroy(b);
        host.Step();
        a.SetActive(true);
        Assert.Same(first, Camera.Main(engine));
    }
}
