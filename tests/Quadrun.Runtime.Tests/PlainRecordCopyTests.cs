/*
 * Checks how SceneObject.Instantiate treats plain data records held by a component. Holder keeps
 * Part records in a list, an array and a single field, so one graph covers shared references, a
 * self reference, a derived type and an unmarked object. The first test copies a template and
 * compares the two graphs by identity. The second has a headless host load a scene twice and
 * checks that the returned copy is refilled from its template.
 */
using Quadrun.Runtime;

namespace Quadrun.Runtime.Tests;

public class PlainRecordCopyTests
{
    [PlainRecord]
    private class Part
    {
        public Transform? Target;
        public Transform? Elsewhere;
        public Inner Values = new();
        public Part? Self;
    }

    /// <summary>
    /// Carries no attribute of its own, yet the copy has to come out as this type with Extra kept,
    /// so copying must follow the runtime type and not the element type of the list.
    /// </summary>
    private sealed class DerivedPart : Part { public int Extra; }

    [PlainRecord]
    private sealed class Inner { public float Rate; }

    /// <summary>Not marked: a shared value like a material, kept as it is.</summary>
    private sealed class SharedThing { }

    private sealed class Holder : Component
    {
        public List<Part> Parts = new();
        public Part[] Array = System.Array.Empty<Part>();
        public Part? Single;
        public SharedThing? Shared;
    }

    [Fact]
    public void A_copy_owns_its_records_and_their_references_point_into_the_copy()
    {
        var outside = SceneObject.CreateTemplate("Outside");
        var template = SceneObject.CreateTemplate("T");
        var child = new SceneObject("Child", template.Transform);
        var holder = template.AddComponent<Holder>();
        var first = new Part { Target = child.Transform, Elsewhere = outside.Transform, Values = { Rate = 2f } };
        // The cycle would make a plain recursive copy run forever; the copier has to remember
        // which records it has already met.
        first.Self = first;
        var derived = new DerivedPart { Target = template.Transform, Extra = 7 };
        holder.Parts.Add(first);
        holder.Parts.Add(derived);
        holder.Array = new Part[] { first };
        holder.Single = derived;
        holder.Shared = new SharedThing();

        var copy = SceneObject.Instantiate(template);
        var c = copy.GetComponent<Holder>()!;
        var copyChild = copy.Transform.GetChild(0);

        var a = c.Parts[0];
        var b = Assert.IsType<DerivedPart>(c.Parts[1]);
        Assert.NotSame(first, a);
        Assert.NotSame(derived, b);
        Assert.NotSame(first.Values, a.Values);
        Assert.Equal(2f, a.Values.Rate);
        Assert.Equal(7, b.Extra);
        // Inside the copied hierarchy → the copy's own; outside → kept.
        Assert.Same(copyChild, a.Target);
        Assert.Same(copy.Transform, b.Target);
        Assert.Same(outside.Transform, a.Elsewhere);
        Assert.Same(holder.Shared, c.Shared);
        // One record met several times is one copy, also from inside itself.
        Assert.Same(a, a.Self);
        Assert.Same(a, c.Array[0]);
        Assert.Same(b, c.Single);

        // The template's records are untouched by what happens to the copy's.
        a.Values.Rate = 9f;
        Assert.Equal(2f, first.Values.Rate);
        Assert.Same(child.Transform, first.Target);
    }

    [Fact]
    public void A_copy_taken_back_fills_its_own_records_again_each_for_one_value_only()
    {
        var template = SceneObject.CreateTemplate("T");
        var holder = template.AddComponent<Holder>();
        holder.Parts.Add(new Part { Values = { Rate = 1f } });
        holder.Parts.Add(new Part { Values = { Rate = 2f } });
        SceneObject? copy = null;
        using var host = new HeadlessHost(new HeadlessHostOptions
        {
            InMemory = true,
            RegisterScenes = e =>
            {
                // The copy hangs under a new Spawner in the loaded scene, so it goes away with
                // that scene, and the captured variable is overwritten on the next load of Play.
                e.Scenes.Register("Play", _ => copy = SceneObject.Instantiate(template, new SceneObject("Spawner").Transform));
                e.Scenes.Register("Empty", _ => { });
            },
        });
        host.LoadScene("Play");
        var first = copy!;
        var parts = first.GetComponent<Holder>()!.Parts;
        var (a, b) = (parts[0], parts[1]);
        // Play puts one record in both places and changes it.
        parts[1] = a;
        a.Values.Rate = 50f;
        parts.Add(new Part());

        host.LoadScene("Empty");
        host.LoadScene("Play");
        // Loading Empty gave the copy back, and the next Instantiate hands out the same object
        // instead of building one.
        Assert.Same(first, copy);
        var again = copy!.GetComponent<Holder>()!.Parts;
        Assert.Same(parts, again);
        Assert.Equal(2, again.Count);
        Assert.Same(a, again[0]);
        // Before the reload the list was [a, a, new Part] with a at 50. Refilling must cut it to
        // two, put 1 into a and find a separate record for 2; writing both values into a would
        // leave 2 and 2.
        Assert.NotSame(again[0], again[1]);
        Assert.Equal(new[] { 1f, 2f }, new[] { again[0].Values.Rate, again[1].Values.Rate });
        Assert.Equal(new[] { 1f, 2f }, new[] { holder.Parts[0].Values.Rate, holder.Parts[1].Values.Rate });
        Assert.NotSame(b, holder.Parts[1]);
    }
}
