/*
 * Covers copies of templates that are taken back when their scene goes, or made ahead, and later
 * handed out in place of new ones. World builds the templates, Host registers and loads a scene
 * that copies one, and Play changes that copy as a game would. The tests then load scenes again or
 * take a copy made ahead, and compare what comes out with what the template holds. The recycler's
 * counts, and checks for the same object, tell a reused copy from a new one.
 */
using System.Numerics;
using Quadrun.Runtime;

namespace Quadrun.Runtime.Tests;

public class CopyReuseTests
{
    /// <summary>Points inside and outside its own copy, and has a value and a list play changes.</summary>
    private sealed class Holder : Component
    {
        public int Value = 1;
        public List<int> Numbers = new() { 1, 2 };
        public SceneObject? Part;
        public SceneObject? Outside;
        public Dictionary<string, bool> Table = new(StringComparer.Ordinal) { ["a"] = true };
        /// <summary>
        /// A slot of this array refers to a child of the template, so copying has to redirect
        /// references inside arrays as well as in fields.
        /// </summary>
        public SceneObject?[] Parts = new SceneObject?[1];
        public UiEvent OnPress = new();
        public int Pressed;

        public void Press() => Pressed++;
    }

    /// <summary>
    /// Has no behaviour; adding it changes which components an object has, and so its shape.
    /// </summary>
    private sealed class Extra : Component { }

    /// <summary>
    /// The template refers to its own child through a field and an array slot, to its own holder
    /// through a listener, and to Shared outside itself. A copy must redirect the first three and
    /// keep the last.
    /// </summary>
    private sealed class World
    {
        public readonly SceneObject Template = SceneObject.CreateTemplate("T");
        public readonly SceneObject Other = SceneObject.CreateTemplate("Other");
        public readonly SceneObject Shared = SceneObject.CreateTemplate("Shared");
        public SceneObject? Copy;

        public World()
        {
            var part = new SceneObject("Part", Template.Transform);
            part.Transform.LocalPosition = new Vector3(0, 2, 0);
            part.AddComponent<Journal>();
            var holder = Template.AddComponent<Holder>();
            holder.Part = part;
            holder.Parts[0] = part;
            holder.Outside = Shared;
            holder.OnPress.AddListener(holder.Press);
            // The part is switched off, so a copy's part starts asleep and its journal stays empty
            // until a test switches it on.
            part.SetActive(false);
        }
    }

    /// <summary>
    /// The copy is in w.Copy when this returns, since loading Play runs the builder that sets it;
    /// the caller owns the host and disposes it.
    /// </summary>
    private static HeadlessHost Host(World w, bool reuse)
    {
        var host = new HeadlessHost(new HeadlessHostOptions
        {
            ReuseCopies = reuse,
            RegisterScenes = e =>
            {
                e.Scenes.Register("Play", _ =>
                {
                    var spawner = new SceneObject("Spawner");
                    w.Copy = SceneObject.Instantiate(w.Template, spawner.Transform);
                });
                // Loading this scene makes Play go away, and its copy with it.
                e.Scenes.Register("Empty", _ => { });
            },
        });
        host.LoadScene("Play");
        host.Step(2);
        return host;
    }

    /// <summary>What play does to a copy: values, lists, transforms, activity, added parts.</summary>
    private static void Play(World w)
    {
        var copy = w.Copy!;
        var holder = copy.GetComponent<Holder>()!;
        holder.Value = 99;
        holder.Numbers.Add(3);
        holder.Table["a"] = false;
        holder.Table["b"] = true;
        holder.Parts[0] = null;
        // The template already has this listener once, so if the second survived reuse, a single
        // Invoke would raise Pressed to 2.
        holder.OnPress.AddListener(holder.Press);
        copy.Transform.LocalPosition = new Vector3(5, 5, 5);
        holder.Part!.SetActive(true);
        holder.Part.Transform.LocalScale = new Vector3(3);
        copy.AddComponent<Extra>();
        SceneObject.Instantiate(w.Other, copy.Transform);
        new SceneObject("Loose", copy.Transform);
    }

    [Fact]
    public void A_copy_of_a_scene_gone_is_taken_back_and_comes_out_as_a_new_copy_would()
    {
        var w = new World();
        using var host = Host(w, reuse: true);
        var first = w.Copy!;
        var firstPart = first.GetComponent<Holder>()!.Part!;
        var firstParts = first.GetComponent<Holder>()!.Parts;
        Play(w);
        host.Step(1);

        // The first load ends the scene that holds the copy, and the second asks for a copy of the
        // same template, which is when the kept one can come out.
        host.LoadScene("Empty");
        host.LoadScene("Play");
        host.Step(2);
        var again = w.Copy!;

        Assert.Same(first, again);
        // The comparison is the engine's own, under which a destroyed object equals null;
        // Assert.NotNull would look at the reference alone.
        Assert.True(again != null, "the copy taken back is alive again");
        Assert.Equal("T(Clone)", again.Name);
        Assert.Equal(Vector3.Zero, again.Transform.LocalPosition);
        Assert.Equal("Spawner", again.Transform.Parent!.Name);
        Assert.True(again.Transform.Parent.Owner.Scene == again.Scene);
        var holder = again.GetComponent<Holder>()!;
        Assert.Equal(1, holder.Value);
        Assert.Equal(new[] { 1, 2 }, holder.Numbers);
        // With a list shared between the two, numbers added in play would end up in the template
        // and in later copies.
        Assert.NotSame(w.Template.GetComponent<Holder>()!.Numbers, holder.Numbers);
        // Inside references point at its own parts again, outside ones stay shared.
        Assert.Same(firstPart, holder.Part);
        Assert.Same(again.Transform, holder.Part!.Transform.Parent);
        Assert.Same(w.Shared, holder.Outside);
        // Its table and array are its own, filled again as the template's are; its event calls it, once.
        var built = w.Template.GetComponent<Holder>()!;
        Assert.Equal(new Dictionary<string, bool> { ["a"] = true }, holder.Table);
        Assert.NotSame(built.Table, holder.Table);
        Assert.Same(firstParts, holder.Parts);
        Assert.Same(holder.Part, holder.Parts[0]);
        holder.OnPress.Invoke();
        // One press on the copy and none on the template show that the listener was redirected and
        // that the one added in play is gone.
        Assert.Equal((1, 0), (holder.Pressed, built.Pressed));
        Assert.False(holder.Part.ActiveSelf);
        Assert.Equal(Vector3.One, holder.Part.Transform.LocalScale);
        Assert.Equal(new Vector3(0, 2, 0), holder.Part.Transform.LocalPosition);
        // What play added is gone: no extra component, only the template's child.
        Assert.Null(again.GetComponent<Extra>());
        Assert.Equal(1, again.Transform.ChildCount);
        // The Holder is the single entry, so the transform is not counted among the components.
        Assert.Single(again.Components);

        // Life starts over: the part's journal is the template's (empty) until it is switched on.
        var journal = holder.Part.GetComponent<Journal>()!;
        Assert.Empty(journal.Calls);
        holder.Part.SetActive(true);
        host.Step(1);
        Assert.Equal(new[] { "create", "enable", "start" }, journal.Calls.Take(3));
    }

    private sealed class CountsLife : Component
    {
        /// <summary>
        /// A count for each thread keeps tests running in parallel on other threads out of it.
        /// </summary>
        [ThreadStatic] public static int Creates;
        protected override void OnCreate() => Creates++;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_copy_made_ahead_runs_nothing_until_taken_and_then_comes_out_as_a_new_copy_would(bool reuse)
    {
        var w = new World();
        w.Template.AddComponent<CountsLife>();
        using var host = new HeadlessHost(new HeadlessHostOptions
        {
            ReuseCopies = reuse,
            RegisterScenes = e => e.Scenes.Register("Ahead", _ =>
            {
                SceneObject.MakeCopiesAhead(w.Template, 1);
                SceneObject.MakeCopiesAhead(w.Template, 1); // one is kept already
            }),
        });
        // Set to zero after the template is built, as the thread may also carry a count from the
        // other case.
        CountsLife.Creates = 0;
        host.LoadScene("Ahead");
        host.Step(2);
        var recycler = host.Engine.Scenes.Recycler;
        // Two requests for one copy leave one, so the number asked for is a total and not an
        // addition. With reuse off none is kept, and the rest of the test has to hold all the
        // same.
        Assert.Equal(reuse ? 1 : 0, recycler.Kept(w.Template));
        Assert.Equal(0, CountsLife.Creates);
        // Taken before the copy comes out: a kept copy must not be among the scene's roots, so
        // taking it adds exactly one.
        int objects = host.Engine.Scenes.Active!.Roots.Count;

        var copy = SceneObject.Instantiate(w.Template);
        host.Step(1);

        Assert.Equal(0, recycler.Kept(w.Template));
        // OnCreate runs when the copy is taken, once, and not when it was made.
        Assert.Equal(1, CountsLife.Creates);
        Assert.Equal(objects + 1, host.Engine.Scenes.Active.Roots.Count);
        Assert.Equal("T(Clone)", copy.Name);
        var holder = copy.GetComponent<Holder>()!;
        Assert.Equal(1, holder.Value);
        Assert.Equal(new[] { 1, 2 }, holder.Numbers);
        Assert.Same(copy.Transform, holder.Part!.Transform.Parent);
        Assert.Same(holder.Part, holder.Parts[0]);
        Assert.Same(w.Shared, holder.Outside);
        holder.OnPress.Invoke();
        Assert.Equal(1, holder.Pressed);
        var journal = holder.Part.GetComponent<Journal>()!;
        holder.Part.SetActive(true);
        host.Step(1);
        Assert.Equal(new[] { "create", "enable", "start" }, journal.Calls.Take(3));
    }

    [Fact]
    public void A_copy_kept_of_one_template_of_a_family_comes_out_as_a_new_copy_of_another_of_the_same_shape_only()
    {
        // Passing the same object for all three templates is what ties them together as one
        // family.
        var family = new object();
        World a = new(), b = new(), odd = new();
        var bHolder = b.Template.GetComponent<Holder>()!;
        // b differs from a in values only: 5 instead of 1, a third number, and a part at height 4
        // instead of 2. Components and children match, so a kept copy of a can become one of b.
        bHolder.Value = 5;
        bHolder.Numbers.Add(7);
        bHolder.Part!.Transform.LocalPosition = new Vector3(0, 4, 0);
        odd.Template.AddComponent<Extra>();
        foreach (var w in new[] { a, b, odd }) SceneObject.CopiesAlike(w.Template, family);
        // ReuseCopies is left at its default, and the counts below rely on that keeping copies.
        using var host = new HeadlessHost(new HeadlessHostOptions
        {
            RegisterScenes = e => e.Scenes.Register("Ahead", _ => SceneObject.MakeCopiesAhead(a.Template, 1)),
        });
        host.LoadScene("Ahead");
        var recycler = host.Engine.Scenes.Recycler;
        // The copy was made for a but is counted when asking through b, as both share family and
        // shape.
        Assert.Equal(1, recycler.Kept(b.Template));

        // Shaped otherwise: a new copy, and the kept one waits.
        var oddCopy = SceneObject.Instantiate(odd.Template);
        Assert.NotNull(oddCopy.GetComponent<Extra>());
        Assert.Equal(1, recycler.Kept(a.Template));

        var copy = SceneObject.Instantiate(b.Template);
        host.Step(1);
        Assert.Equal(0, recycler.Kept(a.Template));
        Assert.Equal("T(Clone)", copy.Name);
        var holder = copy.GetComponent<Holder>()!;
        // These values are b's, although the object was first made as a copy of a.
        Assert.Equal(5, holder.Value);
        Assert.Equal(new[] { 1, 2, 7 }, holder.Numbers);
        Assert.Same(copy.Transform, holder.Part!.Transform.Parent);
        Assert.Equal(new Vector3(0, 4, 0), holder.Part.Transform.LocalPosition);
        Assert.Same(holder.Part, holder.Parts[0]);
        holder.OnPress.Invoke();
        // The press reaches the copy alone; a listener still bound to either template would raise
        // one of the other two counts.
        Assert.Equal((1, 0, 0), (holder.Pressed, bHolder.Pressed, a.Template.GetComponent<Holder>()!.Pressed));

        // Once its scene is gone, the copy is kept as the copy it last was (of b), for the family.
        host.LoadScene("Ahead");
        Assert.Equal(2, recycler.Kept(b.Template));
    }

    [Fact]
    public void A_part_made_ahead_is_taken_by_a_copy_for_a_lone_part_of_its_kind_and_comes_out_as_a_new_one()
    {
        var w = new World();
        w.Template.GetComponent<Holder>()!.Part!.GetComponent<Journal>()!.Tag2 = "t";
        var box = SceneObject.CreateTemplate("Box");
        // The stale entry and the missing tag mark the box's own journal, so a part that kept its
        // old contents would show it below.
        box.AddComponent<Journal>().Calls.Add("stale");
        using var host = new HeadlessHost(new HeadlessHostOptions
        {
            RegisterScenes = e => e.Scenes.Register("Ahead", _ => SceneObject.MakePartsAhead(box, 2)),
        });
        host.LoadScene("Ahead");
        var recycler = host.Engine.Scenes.Recycler;
        Assert.Equal(2, recycler.PartsKept(typeof(Journal)));

        // The copy's root has a component and a child: only its lone part takes one.
        var copy = SceneObject.Instantiate(w.Template);
        // T's child has a Journal as its one component and no children, which matches the parts
        // kept, so one of the two is used.
        Assert.Equal(1, recycler.PartsKept(typeof(Journal)));
        var part = copy.GetComponent<Holder>()!.Part!;
        Assert.Equal("Part", part.Name);
        Assert.Same(copy.Transform, part.Transform.Parent);
        Assert.Same(copy.Scene, part.Scene);
        Assert.Equal(new Vector3(0, 2, 0), part.Transform.LocalPosition);
        Assert.False(part.ActiveSelf);
        var journal = part.GetComponent<Journal>()!;
        Assert.Single(part.Components);
        Assert.Equal("t", journal.Tag2);
        Assert.Empty(journal.Calls);
        part.SetActive(true);
        host.Step(1);
        // The tag shows in the very first entry, so the template's values were in place before the
        // part's life began.
        Assert.Equal(new[] { "t.create", "t.enable", "t.start" }, journal.Calls.Take(3));
        SceneObject.Instantiate(w.Template);
        Assert.Equal(0, recycler.PartsKept(typeof(Journal)));
        // With none kept, a copy makes its part anew.
        Assert.NotNull(SceneObject.Instantiate(w.Template).GetComponent<Holder>()!.Part!.GetComponent<Journal>());
    }

    [Fact]
    public void Nothing_is_taken_back_when_reuse_is_off_or_the_template_changed_its_shape()
    {
        var w = new World();
        // The block disposes the first host before the second one starts.
        using (var off = Host(w, reuse: false))
        {
            var first = w.Copy!;
            off.LoadScene("Empty");
            off.LoadScene("Play");
            Assert.NotSame(first, w.Copy);
            Assert.True(first == null, "the old copy stays destroyed");
        }

        var v = new World();
        using var host = Host(v, reuse: true);
        var before = v.Copy!;
        host.LoadScene("Empty");
        // The template now has a component that the copy taken back lacks, so that copy no longer
        // fits and a new one has to be made.
        v.Template.AddComponent<Extra>();
        host.LoadScene("Play");
        Assert.NotSame(before, v.Copy);
        Assert.NotNull(v.Copy!.GetComponent<Extra>());
        Assert.True(before == null);
    }

    [Fact]
    public void Objects_made_while_building_templates_belong_to_no_scene_and_their_parts_are_found_in_a_copy()
    {
        SceneObject? template = null, copy = null;
        Holder? built = null;
        using var host = new HeadlessHost(new HeadlessHostOptions
        {
            RegisterScenes = e => e.Scenes.Register("Play", scene =>
            {
                // Objects made inside this block stay out of the scene. The block ends before
                // Instantiate, and the copy made after it belongs to the scene.
                using (scene.Engine.Scenes.BuildingTemplates())
                {
                    template = new SceneObject("Piece");
                    new SceneObject("First", template.Transform);
                    built = new SceneObject("Second", template.Transform).AddComponent<Holder>();
                }
                copy = SceneObject.Instantiate(template);
            }),
        });
        host.LoadScene("Play");
        host.Step(1);

        Assert.Null(template!.Scene);
        Assert.Null(built!.Owner.Scene);
        Assert.NotNull(copy!.Scene);
        // The holder sits on Second, the template's child at index 1, so its counterpart is on the
        // copy's child at index 1.
        var part = SceneObject.PartOfCopy(built, template, copy)!;
        Assert.Same(copy.Transform.GetChild(1).Owner, part.Owner);
        Assert.True(part.IsActiveAndEnabled);
        // The template's component reports itself inactive although nothing switched it off, while
        // its counterpart in the copy is active.
        Assert.False(built.IsActiveAndEnabled);
        // The object passed in is the copy's own root, not a part of the template, so it has no
        // counterpart and the answer is null.
        Assert.Null(SceneObject.PartOfCopy(host.Engine.Scenes.Find("Piece(Clone)")!, template, copy));
    }
}
