/*
 * Runs the obstacle spawner in a real level scene and inspects its pools, templates and
 * collisions. Most tests start a run, switch the player's body off so that nothing is hit, step
 * the host for some simulated seconds and then read the groups and items. The collision test keeps
 * the body and builds its own lethal parts instead. Obstacle templates are shared between games
 * while materials belong to one game, so some tests run two fixtures one after the other to tell
 * the two apart.
 */
using System.Numerics;
using Kelvari;
using Quadrun.Game.Scenes;
using Quadrun.Runtime;

namespace Quadrun.Game.Tests.World;

public class ObstacleTests
{
    [Fact]
    public void In_level_mode_items_go_on_the_walls_or_ceiling_never_the_floor()
    {
        using var f = new WorldFixture();
        f.StartRun(waitIntro: false);
        f.Pc.CanControll = false;
        f.Pc.Owner.SetActive(false); // keep the body out of the way: nothing is collected or hit
        int placed = 0;
        // Covers 40 s at 60 frames a second. An item is checked again in every frame it stays out,
        // so placed counts sightings, not separate items.
        for (int frame = 0; frame < 60 * 40; frame++)
        {
            f.Host.Step();
            foreach (var group in f.Om.PoolArray)
            {
                if (!group.ActiveSelf) continue;
                var root = group.GetComponent<kt_ObstacleRoot>()!;
                var variant = root.TheObstacle;
                if (variant?.cacheObject is null || !variant.cacheObject.ActiveSelf) continue;
                // Only an item still parented to its variant is judged; one that hangs elsewhere
                // no longer belongs to this spot.
                if (!ReferenceEquals(variant.cacheObject.Transform.Parent, variant.Transform)) continue;
                var spot = variant.InstancePosition;
                // HorizontalLimit holds the two walls as X and Y, VerticalLimit the floor and the
                // ceiling. The comparison is exact, so the spot must carry the limit's own value.
                // An item low on a wall passes; one on the floor between the walls does not.
                bool wall = spot.X == root.HorizontalLimit.X || spot.X == root.HorizontalLimit.Y;
                bool ceiling = spot.Y == root.VerticalLimit.Y;
                Assert.True(wall || ceiling, $"item at {spot} is not on a wall or the ceiling");
                Assert.InRange(spot.Y, root.VerticalLimit.X, root.VerticalLimit.Y);
                placed++;
            }
        }
        // Without this the test would pass when no item appeared at all.
        Assert.True(placed > 0);
    }

    [Fact]
    public void In_infinity_mode_no_item_is_placed()
    {
        using var f = new WorldFixture(seed: p => p.SetInt(KeyMasters.GameMode, 2));
        Assert.Equal(GameMode.Free, f.Gm.m_GameMode);
        f.StartRun(waitIntro: false);
        f.Pc.Owner.SetActive(false);
        for (int i = 0; i < 20; i++)
        {
            f.Host.StepSeconds(1f);
            Assert.DoesNotContain(f.Om.PoolItemArray, item => item.ActiveInHierarchy);
        }
        // Shows that groups did spawn, so the absence of items is not just an idle spawner.
        Assert.Contains(f.Om.PoolArray, g => g.ActiveSelf);
    }

    [Fact]
    public void Groups_of_later_obstacle_levels_are_built_only_for_a_spawner_that_does_not_pool()
    {
        using (var pooled = new WorldFixture())
        {
            pooled.StartRun(waitIntro: false);
            pooled.Pc.Owner.SetActive(false);
            pooled.Host.StepSeconds(10f);
            Assert.Contains(pooled.Om.PoolArray, g => g.ActiveSelf);
            // A null entry means that the group was not built. The pooled spawner has been running
            // for 10 s by now, so its spawning did not need the later groups.
            Assert.Null(pooled.Ctx.ObstacleTemplates!.Groups[1]);
            Assert.Null(pooled.Ctx.ObstacleTemplates!.Groups[2]);
        }

        using var f = new WorldFixture();
        var templates = f.Ctx.ObstacleTemplates!;
        // Checked before the run starts, so that a group found in this entry afterwards must have
        // been built during it.
        Assert.Null(templates.Groups[2]);
        f.Om.UsePoolMethod = false;
        f.StartRun(waitIntro: false);
        // Set after StartRun and before the first steps, so the groups released below come from
        // level 2. Group 1 is skipped over and must stay unbuilt.
        f.Gm.currentObstacleLevel = 2;
        f.Pc.Owner.SetActive(false);
        f.Host.StepSeconds(4f);
        var released = f.Om.SpawnObtacles!.Children.Select(c => c.Owner).Where(o => o.Name == "ObstacleGroup2(Clone)").ToList();
        Assert.NotEmpty(released);
        var built = templates.Groups[2]!;
        // Asking for the group again must hand back the one already built, not a second copy.
        Assert.Same(built, templates.Group(2));
        var ids = built.GetComponent<kt_ObstacleRoot>()!.AllObstacles.Select(v => v.ID);
        Assert.Equal(Quadrun.Game.Scenes.ObstacleCatalogue.LevelSets[2], ids);
        Assert.Null(templates.Groups[1]);
    }

    /// <summary>Every material a component under <paramref name="root"/> holds in a field.</summary>
    private static IEnumerable<(string Where, Material Material)> MaterialsUnder(SceneObject root)
    {
        // Climbs from the component's own type to just below Component, because reflection does
        // not return a base type's private fields from a derived type. DeclaredOnly keeps a field
        // from being listed twice. Only fields holding a material directly are found; materials
        // inside arrays or lists are not.
        foreach (var c in root.GetComponentsInChildren<Component>(includeInactive: true))
            for (var t = c.GetType(); t is not null && t != typeof(Component); t = t.BaseType)
                foreach (var field in t.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly))
                    if (field.GetValue(c) is Material m) yield return ($"{c.Owner.Name}.{t.Name}.{field.Name}", m);
    }

    [Fact]
    public void Games_copy_the_same_obstacle_templates_each_onto_its_own_materials()
    {
        Material[] firstMaterials;
        ObstacleCatalogue.Templates firstTemplates;
        using (var first = new WorldFixture())
        {
            first.StartRun(waitIntro: false);
            first.Pc.Owner.SetActive(false);
            first.Host.StepSeconds(5f);
            // The first game recolours its world, as palettes and timelines do.
            foreach (var m in first.Ctx.Materials!.All) m.SetColor(ShaderProperty.Color, new Color(0.5f, 0.5f, 0.5f));
            firstMaterials = first.Ctx.Materials.All;
            firstTemplates = first.Ctx.ObstacleTemplates!;
        }

        using var f = new WorldFixture();
        // The templates outlive the first game, so a copy that kept a template's or the first
        // game's material would show up in the search below.
        Assert.Same(firstTemplates, f.Ctx.ObstacleTemplates);
        f.StartRun(waitIntro: false);
        f.Pc.Owner.SetActive(false);
        f.Host.StepSeconds(5f);
        var root = f.Om.PoolArray[0].GetComponent<kt_ObstacleRoot>()!;
        // Sets off an explosion by hand, so that its copy, which sits at the scene root and not in
        // a pool, is searched as well.
        root.DoExplosion(f.Body);
        var own = f.Ctx.Materials!.All;
        var copies = new List<SceneObject>(f.Om.PoolArray);
        copies.AddRange(f.Om.PoolItemArray);
        foreach (var r in f.Host.Engine.Scenes.Active!.Roots) if (r.Name == "Explosion(Clone)") copies.Add(r);
        Assert.Contains(copies, c => c.Name == "Explosion(Clone)");
        int held = 0;
        foreach (var copy in copies)
            foreach (var (where, m) in MaterialsUnder(copy))
            {
                Assert.True(Array.IndexOf(own, m) >= 0, $"{where} holds {m.Name}, not one of this game's materials");
                held++;
            }
        // Guards against a search that found next to nothing and so proved nothing.
        Assert.True(held > 100, $"only {held} materials held");
        Assert.DoesNotContain(own, m => Array.IndexOf(firstMaterials, m) >= 0);
        Assert.NotEqual(new Color(0.5f, 0.5f, 0.5f), f.Ctx.Materials.Lethal.GetColor(ShaderProperty.Color));
    }

    [Fact]
    public void Two_lethal_parts_touched_in_one_step_give_two_explosions_and_one_failure()
    {
        using var f = new WorldFixture();
        f.StartRun();
        // With spawning stopped and the group's own variants switched off, the two parts added
        // below are the lethal ones meant to reach the body.
        f.Om.StartObstacles = false;
        // A group with two lethal parts over the body.
        var group = SceneObject.Instantiate(f.Ctx.ObstacleTemplates!.Group(0));
        var root = group.GetComponent<kt_ObstacleRoot>()!;
        foreach (var v in root.AllObstacles) v.Owner.SetActive(false);
        for (int i = 0; i < 2; i++)
        {
            var part = new SceneObject("Lethal", group.Transform);
            // The parts sit at the body's position and 0.2 to its side, close enough for both to
            // touch it in the same step.
            part.Transform.Position = f.Body.Position + new Vector3(i * 0.2f, 0, 0);
            part.AddComponent<BoxCollider>();
            part.AddComponent<kt_ObstacleCollision>();
        }
        f.Messages.Clear();
        f.Host.Step(3);
        // Messages were cleared just before the touch, so exactly one "fail" must stem from it,
        // although both parts explode.
        Assert.Equal(new[] { "fail" }, f.Messages.FindAll(m => m == "fail"));
        int explosions = 0;
        foreach (var r in f.Host.Engine.Scenes.Active!.Roots) if (r.Name == "Explosion(Clone)") explosions++;
        Assert.Equal(2, explosions);
        Assert.False(f.Body.Owner.ActiveSelf);
        // Explosions clear away after their life.
        f.Host.StepSeconds(kt_ObstacleRoot.ExplosionLife + 0.1f);
        foreach (var r in f.Host.Engine.Scenes.Active!.Roots) Assert.NotEqual("Explosion(Clone)", r.Name);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void A_passed_group_scores_only_in_infinity_mode_and_is_recycled(int mode, bool scores)
    {
        using var f = new WorldFixture(seed: p => p.SetInt(KeyMasters.GameMode, mode));
        f.StartRun(waitIntro: false);
        f.Pc.Owner.SetActive(false);
        Assert.True(f.Host.StepUntil(() => f.Om.PoolArray[1].ActiveSelf, 600));
        var g = f.Om.PoolArray[1];
        var root = g.GetComponent<kt_ObstacleRoot>()!;
        // Holds the score from the last frame in which the group was still active. The frame that
        // recycles it returns before updating this, so the difference is what that one frame
        // added: 40 before and 52 after gives 12.
        int before = 0;
        Assert.True(f.Host.StepUntil(() =>
        {
            if (!g.ActiveSelf) return true;
            before = f.Gm.progresiveScore;
            return false;
        }, 60 * 30));
        // The flag and the distance are still readable on the inactive group, and show that it
        // went because it was passed.
        Assert.True(root.PassPlayer);
        Assert.True(root.distance < 1f);
        // What the recycling frame added (the time-driven score adds 3 to 7 now and then as well).
        int gained = f.Gm.progresiveScore - before;
        // A lower bound, since the time-driven score may fall in the same frame; in level mode the
        // gain must be exactly zero.
        if (scores) Assert.True(gained >= f.Om.ProgresivePointsPerObstacles);
        else Assert.Equal(0, gained);
    }
}
