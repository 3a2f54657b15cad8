using System.Numerics;
using Kelvari;
using Quadrun.Runtime;

namespace Quadrun.Game.Tests.World;

/// <summary>Copies of an obstacle template with a sliding part: each copy moves its own part, and only it.</summary>
public class MovingPartCopyTests
{
    private static readonly Vector3 Start = new(0f, 1f, 0f), End = new(3f, 1f, 0f);

    private sealed class Fixture : IDisposable
    {
        public readonly SceneObject Template = SceneObject.CreateTemplate("Slider");
        public readonly SceneObject Outside = SceneObject.CreateTemplate("Outside");
        public readonly List<SceneObject> Copies = new();
        public readonly HeadlessHost Host;

        public Fixture(int copiesPerLoad)
        {
            var part = new SceneObject("Part", Template.Transform);
            part.Transform.LocalPosition = Start;
            var dyn = Template.AddComponent<kt_ObstacleDynamic>();
            dyn.Objects.Add(new kt_DynamicInfo
            {
                Transform = part.Transform,
                Position = new kt_PositionDynamic { Enable = true, To = End, Lerp = 6f, Delay = 0.5f },
            });
            // A part the template does not own: a copy keeps pointing at it and never moves it.
            dyn.Objects.Add(new kt_DynamicInfo { Transform = Outside.Transform });
            Host = new HeadlessHost(new HeadlessHostOptions
            {
                InMemory = true,
                RegisterScenes = e =>
                {
                    e.Scenes.Register("Play", _ =>
                    {
                        Copies.Clear();
                        var spawner = new SceneObject("Spawner");
                        for (int i = 0; i < copiesPerLoad; i++) Copies.Add(SceneObject.Instantiate(Template, spawner.Transform));
                    });
                    e.Scenes.Register("Empty", _ => { });
                },
            });
            Host.LoadScene("Play");
        }

        public static kt_DynamicInfo Info(SceneObject o, int i = 0) => o.GetComponent<kt_ObstacleDynamic>()!.Objects[i];
        public static Vector3 PartAt(SceneObject o) => o.Transform.GetChild(0).LocalPosition;

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Each_copy_moves_its_own_part_independently_and_the_template_stays_as_built()
    {
        using var f = new Fixture(copiesPerLoad: 2);
        var (a, b) = (f.Copies[0], f.Copies[1]);
        Assert.Same(a.Transform.GetChild(0), Fixture.Info(a).Transform);
        Assert.Same(f.Outside.Transform, Fixture.Info(a, 1).Transform);

        // b's slider is switched off: a's must move on regardless, b's must stay.
        Fixture.Info(b).Position.Enable = false;
        f.Host.StepSeconds(0.5f);

        Assert.True(Fixture.PartAt(a).X > Start.X + 0.5f, $"a's part did not move: {Fixture.PartAt(a)}");
        Assert.Equal(Start, Fixture.PartAt(b));
        Assert.Equal(Start, Fixture.PartAt(f.Template));
        Assert.Equal(Vector3.Zero, f.Outside.Transform.LocalPosition);
        var template = Fixture.Info(f.Template);
        Assert.True(template.Position.Enable);
        Assert.Null(template.Position.m_Transform);
    }

    [Fact]
    public void A_copy_taken_back_on_a_new_load_starts_its_animators_afresh()
    {
        using var f = new Fixture(copiesPerLoad: 1);
        var first = f.Copies[0];
        var firstInfo = Fixture.Info(first);
        var path = new List<Vector3>();
        // Until the part has reached the far end and turned round, and a few frames of its rest.
        while (firstInfo.Position.isForward && path.Count < 600) { f.Host.Step(); path.Add(Fixture.PartAt(first)); }
        for (int i = 0; i < 10; i++) { f.Host.Step(); path.Add(Fixture.PartAt(first)); }
        Assert.False(firstInfo.Position.isForward);

        f.Host.LoadScene("Empty");
        f.Host.LoadScene("Play");
        var again = f.Copies[0];
        Assert.Same(first, again);
        var info = Fixture.Info(again);
        // Its own part record is filled again from the template, not made anew, and starts over.
        Assert.Same(firstInfo, info);
        Assert.True(info.Position.isForward);
        Assert.Same(again.Transform.GetChild(0), info.Position.m_Transform);
        Assert.Equal(Start, info.Position.defaultPosition);

        // It plays the same path as the first copy did, frame for frame.
        for (int i = 0; i < path.Count; i++)
        {
            f.Host.Step();
            Assert.Equal(path[i], Fixture.PartAt(again));
        }
    }
}
