/*
 * Checks that the component types under the templates a scene holds are all collected, and that
 * compiling copiers for them creates no scene object. The scene holds its templates in a plain
 * field, an array and an inherited list, one of them on an inactive object, with one unrelated
 * component beside them.
 */
using Quadrun.Runtime;

namespace Quadrun.Runtime.Tests;

public class CopyPreparationTests
{
    private class Spawner : Component
    {
        public SceneObject? One;
        public SceneObject[] Many = System.Array.Empty<SceneObject>();
    }

    // The list is a field of the base class: found all the same.
    private sealed class ListSpawner : Spawner { }
    private class Pooled : Component { public List<SceneObject> Pool = new(); }
    private sealed class PooledSpawner : Pooled { }

    private sealed class InOne : Component { }
    private sealed class InOnesChild : Component { }
    private sealed class InMany : Component { }
    private sealed class InPool : Component { }
    private sealed class NotHeld : Component { }

    [Fact]
    public void The_types_under_every_held_template_are_found_and_compiling_their_copiers_makes_no_object()
    {
        var templates = new List<SceneObject>();
        using var host = TestScenes.Host(scene =>
        {
            var one = SceneObject.CreateTemplate("One");
            one.AddComponent<InOne>();
            new SceneObject("Child", one.Transform).AddComponent<InOnesChild>();
            var many = SceneObject.CreateTemplate("Many");
            many.AddComponent<InMany>();
            var pooled = SceneObject.CreateTemplate("Pooled");
            pooled.AddComponent<InPool>();
            templates.AddRange(new[] { one, many, pooled });

            var spawner = new SceneObject("Spawner").AddComponent<ListSpawner>();
            spawner.One = one;
            // The null stands for an array slot left empty, which the search has to pass over.
            spawner.Many = new[] { many, null! };
            var hidden = new SceneObject("Hidden");
            hidden.AddComponent<PooledSpawner>().Pool.Add(pooled);
            hidden.SetActive(false);
            // No field refers to this object as a template, so NotHeld must be missing from the
            // result.
            new SceneObject("Elsewhere").AddComponent<NotHeld>();
        });

        var types = CopyPreparation.TemplateTypes(host.Engine.Scenes.Active!);
        // Transform is left out of the comparison, and sorting by name makes it independent of the
        // order of the search.
        Assert.Equal(
            new[] { typeof(InMany), typeof(InOne), typeof(InOnesChild), typeof(InPool) },
            types.Where(t => t != typeof(Transform)).OrderBy(t => t.Name).ToArray());

        // The test relies on hash codes rising by one with each object made, so a difference of
        // exactly one means none was created between Before and After.
        int before = new SceneObject("Before").GetHashCode();
        CopyPreparation.Compile(types);
        // The same for a template's own types compiled side by side, as a piece is before its first copy.
        foreach (var template in templates) CopyPreparation.CompileUnder(template);
        Assert.Equal(before + 1, new SceneObject("After").GetHashCode());
    }
}
