/*
 * Checks that pieces shared between games stay independent of every game that copies them. One
 * test changes a first game's copies heavily, then compares full dumps of later games, including
 * four on parallel threads, with a game that reuses nothing. The other fetches a kept template
 * straight from ScenePieces and follows its fields by reflection, looking for references that lead
 * out of the piece. The games share one process, so what an earlier host built is still there for
 * the next one after that host is disposed.
 */
using System.Collections;
using System.Reflection;
using Quadrun.Game.Scenes;
using Quadrun.Runtime;

namespace Quadrun.Game.Tests.World;

/// <summary>The overlay and the levels' interfaces and sets are built once in the process and copied into every game's scenes.</summary>
public class SharedPiecesTests
{
    private static HeadlessHost Game(bool reuse)
    {
        WorldFixture.ClearSlots();
        return new HeadlessHost(new HeadlessHostOptions { Seed = 7, InMemory = true, ReuseCopies = reuse, RegisterScenes = GameScenes.Register });
    }

    /// <summary>A fresh game's scene two frames after its load, every field written out.</summary>
    private static string FreshScene(string scene, bool reuse)
    {
        using var host = Game(reuse);
        Assert.True(host.LoadScene(scene));
        host.Step(2);
        return SceneDump.Of(host);
    }

    /// <summary>Every material a component of the loaded scene holds in a field.</summary>
    private static HashSet<Material> MaterialsOf(HeadlessHost host)
    {
        var found = new HashSet<Material>(ReferenceEqualityComparer.Instance);
        // GetFields does not return private fields of base classes, so each level of the type
        // chain is read separately. Only materials held directly in a field are found, not those
        // inside lists.
        foreach (var c in host.Engine.Scenes.FindComponents<Component>(includeInactive: true))
            for (var t = c.GetType(); t is not null && t != typeof(Component); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (f.GetValue(c) is Material m) found.Add(m);
        return found;
    }

    [Fact]
    public void A_game_copying_pieces_another_game_built_and_changed_holds_what_a_game_that_keeps_nothing_builds()
    {
        const string scene = "Level8";
        string afresh = FreshScene(scene, reuse: false);
        HashSet<Material> firstGames;
        // The first game is disposed at the end of this block, before the next one is created, so
        // only the shared pieces can carry its changes over.
        using (var first = Game(reuse: true))
        {
            Assert.True(first.LoadScene(scene));
            first.Step(2);
            // Everything the first game can change in its copies, changed.
            firstGames = MaterialsOf(first);
            foreach (var m in firstGames) m.SetColor(ShaderProperty.Color, new Color(0.5f, 0.5f, 0.5f));
            foreach (var label in first.Engine.Scenes.FindComponents<Label>(includeInactive: true)) label.Text = "changed";
            foreach (var image in first.Engine.Scenes.FindComponents<UiImage>(includeInactive: true)) image.Color = new Color(1f, 0f, 1f, 1f);
            foreach (var button in first.Engine.Scenes.FindComponents<UiButton>(includeInactive: true)) button.OnClick.AddListener(() => { });
            foreach (var rect in first.Engine.Scenes.FindComponents<UiRect>(includeInactive: true)) rect.Owner.SetActive(!rect.Owner.ActiveSelf);
            first.Step(60);
        }
        Assert.Equal(afresh, FreshScene(scene, reuse: true));
        using (var second = Game(reuse: true))
        {
            Assert.True(second.LoadScene(scene));
            var seconds = MaterialsOf(second);
            // Guards the next check, which an empty set would pass without proving anything.
            Assert.True(seconds.Count > 10, $"only {seconds.Count} materials in the scene");
            Assert.DoesNotContain(seconds, m => firstGames.Contains(m));
        }

        // Games on threads of their own copy the same templates at once.
        var scenes = new string[4];
        var threads = new Thread[scenes.Length];
        for (int i = 0; i < threads.Length; i++)
        {
            // A for loop has a single variable shared by its lambdas, so each thread needs its own
            // copy to write to its own slot.
            int at = i;
            threads[i] = new Thread(() => scenes[at] = FreshScene(scene, reuse: true));
            threads[i].Start();
        }
        foreach (var t in threads) t.Join();
        Assert.All(scenes, s => Assert.Equal(afresh, s));
    }

    [Theory]
    [InlineData("HUD", 0)]
    [InlineData("LevelCanvas", 8)]
    [InlineData("LevelCanvas", 13)]
    [InlineData("LevelSet", 1)]
    [InlineData("LevelSet", 8)]
    public void A_shared_piece_is_not_built_again_in_another_game_and_reaches_nothing_of_the_game_that_built_it(string kind, int variant)
    {
        // Loading the level makes the piece exist before the second game asks for it. Variant 0 of
        // the HUD belongs to no level, so Math.Max turns it into Level1, while 8 stays Level8.
        using (var builder = Game(reuse: true)) Assert.True(builder.LoadScene("Level" + Math.Max(1, variant)));
        using var other = Game(reuse: true);
        Assert.True(other.LoadScene("Level" + Math.Max(1, variant)));
        var key = new ScenePieces.Key(kind, variant, kind == "HUD" ? Quadrun.Game.Content.GameSounds.Get().Click : null);
        // The factory throws, so the call can succeed only if the piece is already kept under an
        // equal key.
        var piece = ScenePieces.For(other.Engine).Shared(key, other.Engine, 0,
            static _ => throw new Xunit.Sdk.XunitException("the piece was built again"));

        var inside = new HashSet<object>(ReferenceEqualityComparer.Instance);
        void Collect(SceneObject o)
        {
            inside.Add(o);
            inside.Add(o.Transform);
            foreach (var c in o.Components) inside.Add(c);
            foreach (var child in o.Transform.Children) Collect(child.Owner);
        }
        // The set must be complete before any field is followed, because a component may refer to
        // a part that comes later in the tree.
        Collect(piece.Template);
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var o in inside)
            if (o is Component c) Reach(c, c.GetType().Name, 0);

        void Reach(object value, string path, int depth)
        {
            // A reference already seen is skipped, which ends cycles. Value types are boxed anew
            // at each read, so they are never recognised as seen, and the depth limit of 6 bounds
            // them instead.
            if (depth > 6 || value is string || value.GetType().IsPrimitive || value.GetType().IsEnum || !seen.Add(value) && !value.GetType().IsValueType) return;
            // The order of cases matters: an engine object outside the piece fails first, so the
            // later case that stops at engine objects meets only the piece's own, whose components
            // are each walked from depth 0.
            switch (value)
            {
                case EngineObject e when !inside.Contains(e):
                    Assert.Fail($"{path} reaches {e}, which is not part of the piece");
                    return;
                case Scene or Engine or PreferenceStore:
                    Assert.Fail($"{path} reaches a game's {value.GetType().Name}");
                    return;
                case Material when kind != "LevelSet":
                    Assert.Fail($"{path} holds a material, which play recolours");
                    return;
                case Material:
                    // A set's materials stand in for each game's own (a game's copies hold those: see above).
                    return;
                case EngineObject when depth > 0:
                    return;
                case Delegate d:
                    // A delegate may combine several listeners, so each target is followed; static
                    // methods have none and are passed over.
                    foreach (var one in d.GetInvocationList())
                        if (one.Target is { } target) Reach(target, path + "→" + one.Method.Name, depth + 1);
                    return;
                case IEnumerable items when value is not EngineObject:
                    int n = 0;
                    foreach (var item in items) if (item is not null) Reach(item, $"{path}[{n++}]", depth + 1);
                    // For arrays, lists and dictionaries the items are enough; any other
                    // enumerable goes on to have its fields searched too.
                    if (value is Array or IList or IDictionary) return;
                    break;
            }
            for (var t = value.GetType(); t is not null && t != typeof(object) && t != typeof(EngineObject); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (f.GetValue(value) is { } v) Reach(v, path + "." + f.Name, depth + 1);
        }
    }
}
