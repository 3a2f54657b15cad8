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
