using System.Numerics;
using Kelvari;
using Quadrun.Game;
using Quadrun.Runtime;

namespace Quadrun.Game.Scenes;

/// <summary>
/// The obstacle groups of the game: one group template holding every variant, roughly in order of
/// difficulty (plain blocks, walls that call for a flip, moving, spinning and swinging parts, side
/// gates), with three authored sequences and a few rejects; the pick-up item; the explosion.
/// Coordinates are tunnel coordinates (x −3..3, y 0..6); within a variant, parts with a more negative
/// z reach the player first and z 0 is the group's rear.
/// </summary>
public static class ObstacleCatalogue
{
    /// <summary>Variant ids, from easy to hard.</summary>
    public const int Centre = 0, LeftHalf = 1, RightHalf = 2, OffsetBars = 3, Slalom = 4, FloorWall = 5,
        CeilingWall = 6, Slider = 7, Spinner = 8, GateLeft = 9, GateRight = 10, GateUp = 11, Sweepers = 12,
        DoubleSpinner = 13, Pendulum = 14, Breather = 15;

    public const int VariantCount = 16;

    /// <summary>The variants each obstacle level draws from when the spawner does not pool.</summary>
    public static readonly int[][] LevelSets =
    {
        new[] { Centre, LeftHalf, RightHalf, OffsetBars, Slalom, FloorWall, CeilingWall, Slider, Spinner, GateLeft, GateRight, GateUp, Sweepers, DoubleSpinner, Pendulum, Breather },
        new[] { Centre, OffsetBars, Slalom, FloorWall, CeilingWall, Slider, Spinner, GateLeft, GateRight, GateUp, Sweepers, DoubleSpinner, Pendulum, Breather },
        new[] { Centre, Slider, Spinner, GateLeft, GateRight, GateUp, Sweepers, DoubleSpinner, Pendulum, Breather },
    };

    private const float Low = 1.3f;       // height of a floor block
    private const float Depth = 1f;       // thickness of a part along the tunnel
    private const float GateZ = -7f;      // gates come this far ahead of the group's lethal rows

    /// <summary>
    /// The templates built for one scene. The pooling spawner copies only the first group (it holds every
    /// variant); the groups of the later obstacle levels serve a spawner that does not pool, and are built
    /// the first time one asks for them (<see cref="Group"/>), so a game that pools never builds them.
    /// </summary>
    public sealed class Templates : IObstacleGroupSource
    {
        /// <summary>One entry per obstacle level; null until built.</summary>
        public SceneObject?[] Groups = Array.Empty<SceneObject?>();
        public SceneObject Item = null!;
        public SceneObject Explosion = null!;
        internal WorldMaterials Materials = null!;

        /// <summary>The group template of obstacle level <paramref name="level"/>, built now if it was not yet (the templates may serve games on other threads).</summary>
        public SceneObject Group(int level)
        {
            lock (Groups) return Groups[level] ??= BuildGroup("ObstacleGroup" + level, LevelSets[level], Materials, Item, Explosion);
        }
    }

    public static Templates Build(WorldMaterials mats, SoundBankClips sounds)
    {
        var item = BuildItem(mats);
        var explosion = BuildExplosion(mats, sounds);
        var templates = new Templates { Groups = new SceneObject?[LevelSets.Length], Item = item, Explosion = explosion, Materials = mats };
        templates.Group(0);
        return templates;
    }

    /// <summary>The sounds the world plays; any may be missing.</summary>
    public readonly record struct SoundBankClips(AudioClip? Explosion, AudioClip? Pickup);

    #region Group

    private static SceneObject BuildGroup(string name, int[] ids, WorldMaterials mats, SceneObject item, SceneObject explosion)
    {
        var group = SceneObject.CreateTemplate(name);
        var root = group.AddComponent<kt_ObstacleRoot>();
        root.HorizontalLimit = TunnelLayout.ItemHorizontalLimit;
        root.VerticalLimit = TunnelLayout.ItemVerticalLimit;
        root.explosion = explosion;
        root.ItemPrefab = item;
        root.PickupEffect = BuildPickupEffect(group.Transform, mats);

        var variants = new List<kt_Obstacle>();
        foreach (int id in ids) variants.Add(BuildVariant(group.Transform, id, mats));
        root.AllObstacles = variants.ToArray();
        return group;
    }

    private static SceneObject BuildPickupEffect(Transform parent, WorldMaterials mats)
    {
        var fx = new SceneObject("PickupEffect", parent);
        var r = fx.AddComponent<MeshRenderer>();
        r.Shape = MeshShape.Sphere;
        r.Material = mats.PickUp;
        r.Transparent = true;
        fx.Transform.LocalScale = new Vector3(0.6f);
        var grow = fx.AddComponent<kt_ObstacleDynamic>();
        grow.Objects.Add(new kt_DynamicInfo
        {
            Transform = fx.Transform,
            Scale = new kt_ScaleDynamic { Enable = true, To = new Vector3(2.4f), Lerp = 10f, Delay = 5f },
        });
        fx.AddComponent<kt_DesactiveInTime>().Time = 0.2f;
        fx.SetActive(false);
        return fx;
    }

    #endregion

    #region Variants

    private static kt_Obstacle BuildVariant(Transform group, int id, WorldMaterials mats)
    {
        var v = new SceneObject("Variant" + id, group);
        var o = v.AddComponent<kt_Obstacle>();
        o.ID = id;
        var t = v.Transform;
        switch (id)
        {
            case Centre:
                Block(t, mats, -1.1f, 1.1f, 0f, Low);
                break;
            case LeftHalf:
                Block(t, mats, -3f, 0.2f, 0f, Low);
                // Zig-zag: right half, left half, then the centre block.
                o.UseSecuence = true;
                o.Secuence = new[] { RightHalf, LeftHalf, Centre };
                break;
            case RightHalf:
                Block(t, mats, -0.2f, 3f, 0f, Low);
                break;
            case OffsetBars:
                Block(t, mats, -3f, 1.4f, 0f, Low);
                Block(t, mats, -1.4f, 3f, TunnelLayout.Height - Low, TunnelLayout.Height);
                break;
            case Slalom:
                Block(t, mats, -0.8f, 0.8f, 0f, Low, -5f);
                Block(t, mats, -2.1f, -1f, 0f, Low);
                Block(t, mats, 1f, 2.1f, 0f, Low);
                o.ExtraSpaceTime = 3f;
                break;
            case FloorWall:
                Block(t, mats, -3f, 3f, 0f, 1f);
                // Two floor walls in a row would leave only the ceiling for too long.
                o.ApplyRejects = true;
                o.Rejects = new[] { GateUp, CeilingWall };
                break;
            case CeilingWall:
                Block(t, mats, -3f, 3f, 5f, TunnelLayout.Height);
                Block(t, mats, -1.1f, 1.1f, 0f, Low);
                o.ApplyRejects = true;
                o.Rejects = new[] { FloorWall };
                break;
            case Slider:
                {
                    var part = Block(t, mats, -2.2f, -0.8f, 0f, Low, material: mats.Moving);
                    Animate(v, part, position: new Vector3(1.5f, Low / 2f, 0f), lerp: 3f, delay: 0.25f);
                    break;
                }
            case Spinner:
                {
                    var pivot = Pivot(t, 0f, 90f);
                    Bar(pivot, mats, 0f);
                    Bar(pivot, mats, 90f);
                    o.ExtraSpaceTime = 4f;
                    o.UseSecuence = true;
                    o.Secuence = new[] { DoubleSpinner, Pendulum, Centre };
                    break;
                }
            case GateLeft:
                Gate(t, mats, LevelSides.Left);
                Block(t, mats, -1.7f, 3f, 0f, Low);
                Block(t, mats, -1.7f, 3f, TunnelLayout.Height - Low, TunnelLayout.Height);
                Block(t, mats, 1.8f, 3f, Low, TunnelLayout.Height - Low);
                o.ExtraSpaceTime = 6f;
                break;
            case GateRight:
                Gate(t, mats, LevelSides.Right);
                Block(t, mats, -3f, 1.7f, 0f, Low);
                Block(t, mats, -3f, 1.7f, TunnelLayout.Height - Low, TunnelLayout.Height);
                Block(t, mats, -3f, -1.8f, Low, TunnelLayout.Height - Low);
                o.ExtraSpaceTime = 6f;
                break;
            case GateUp:
                Gate(t, mats, LevelSides.Up);
                Block(t, mats, -3f, 3f, 0f, 1.4f);
                Block(t, mats, -3f, -1.6f, 1.4f, 3.6f);
                Block(t, mats, 1.6f, 3f, 1.4f, 3.6f);
                o.ExtraSpaceTime = 6f;
                // Round the tunnel: left gate, right gate, then the centre block.
                o.UseSecuence = true;
                o.Secuence = new[] { GateLeft, GateRight, Centre };
                o.ApplyRejects = true;
                o.Rejects = new[] { FloorWall };
                break;
            case Sweepers:
                {
                    var floor = Block(t, mats, -2.2f, -1f, 0f, 1.2f, material: mats.Moving);
                    Animate(v, floor, position: new Vector3(1.6f, 0.6f, 0f), lerp: 2.5f, delay: 0.2f);
                    var ceiling = Block(t, mats, 1f, 2.2f, 4.8f, TunnelLayout.Height, material: mats.Moving);
                    Animate(v, ceiling, position: new Vector3(-1.6f, 5.4f, 0f), lerp: 2.5f, delay: 0.2f);
                    Block(t, mats, -3f, -2f, 2.2f, 3.8f);
                    Block(t, mats, 2f, 3f, 2.2f, 3.8f);
                    o.ExtraSpaceTime = 3f;
                    break;
                }
            case DoubleSpinner:
                {
                    var front = Pivot(t, -5f, 120f);
                    Bar(front, mats, 0f);
                    var back = Pivot(t, 0f, -120f);
                    Bar(back, mats, 60f);
                    o.ExtraSpaceTime = 6f;
                    break;
                }
            case Pendulum:
                {
                    var pivot = new SceneObject("Pendulum", t);
                    pivot.Transform.LocalPosition = new Vector3(0f, TunnelLayout.CentreY, 0f);
                    Bar(pivot.Transform, mats, 0f);
                    var dyn = v.AddComponent<kt_ObstacleDynamic>();
                    dyn.Objects.Add(new kt_DynamicInfo
                    {
                        Transform = pivot.Transform,
                        Rotation = new kt_RotationDynamic { Enable = true, To = new Vector3(0f, 0f, 90f), Lerp = 2.5f, Delay = 0.2f },
                    });
                    o.ExtraSpaceTime = 4f;
                    break;
                }
            case Breather:
                {
                    var part = Block(t, mats, -0.5f, 0.5f, 0f, Low, material: mats.Moving);
                    var dyn = v.AddComponent<kt_ObstacleDynamic>();
                    dyn.Objects.Add(new kt_DynamicInfo
                    {
                        Transform = part.Transform,
                        Scale = new kt_ScaleDynamic { Enable = true, To = new Vector3(3.2f, Low, Depth), Lerp = 4f, Delay = 0.3f },
                    });
                    Block(t, mats, -1f, 1f, TunnelLayout.Height - Low, TunnelLayout.Height);
                    break;
                }
        }
        return o;
    }

    /// <summary>A lethal box from (x0, y0) to (x1, y1) across the tunnel, at depth z of the variant.</summary>
    private static SceneObject Block(Transform variant, WorldMaterials mats, float x0, float x1, float y0, float y1, float z = 0f, Material? material = null)
    {
        var part = new SceneObject("Lethal", variant);
        part.Transform.LocalPosition = new Vector3((x0 + x1) / 2f, (y0 + y1) / 2f, z);
        part.Transform.LocalScale = new Vector3(x1 - x0, y1 - y0, Depth);
        Lethal(part, material ?? mats.Lethal);
        return part;
    }

    private static void Lethal(SceneObject part, Material material)
    {
        part.AddComponent<MeshRenderer>().Material = material;
        part.AddComponent<BoxCollider>().IsTrigger = true;
        part.AddComponent<kt_ObstacleCollision>();
    }

    /// <summary>A spinning pivot at the tunnel's centre line.</summary>
    private static Transform Pivot(Transform variant, float z, float degreesPerSecond)
    {
        var pivot = new SceneObject("Spinner", variant);
        pivot.Transform.LocalPosition = new Vector3(0f, TunnelLayout.CentreY, z);
        pivot.AddComponent<kt_AutoRotate>().Speed = degreesPerSecond;
        return pivot.Transform;
    }

    /// <summary>A lethal bar through a pivot, short enough to leave the corners of every side free.</summary>
    private static void Bar(Transform pivot, WorldMaterials mats, float angle)
    {
        var bar = new SceneObject("Bar", pivot);
        bar.Transform.LocalEulerAngles = new Vector3(0f, 0f, angle);
        bar.Transform.LocalScale = new Vector3(5.8f, 0.5f, Depth);
        Lethal(bar, mats.Moving);
    }

    private static void Animate(SceneObject variant, SceneObject part, Vector3 position, float lerp, float delay)
    {
        var dyn = variant.GetComponent<kt_ObstacleDynamic>() ?? variant.AddComponent<kt_ObstacleDynamic>();
        dyn.Objects.Add(new kt_DynamicInfo
        {
            Transform = part.Transform,
            Position = new kt_PositionDynamic { Enable = true, To = position, Lerp = lerp, Delay = delay },
        });
    }

    /// <summary>A side gate across the whole tunnel, ahead of the variant's lethal rows.</summary>
    private static void Gate(Transform variant, WorldMaterials mats, LevelSides side)
    {
        var gate = new SceneObject("Gate" + side, variant);
        gate.Transform.LocalPosition = new Vector3(0f, TunnelLayout.CentreY, GateZ);
        gate.Transform.LocalScale = new Vector3(2f * TunnelLayout.HalfWidth, TunnelLayout.Height, Depth);
        var r = gate.AddComponent<MeshRenderer>();
        r.Material = mats.Gate;
        r.Transparent = true;
        gate.AddComponent<BoxCollider>().IsTrigger = true;
        gate.AddComponent<kt_ChangeDetector>().Side = side;
        // An arrow towards the new floor.
        var arrow = new SceneObject("Arrow", gate.Transform);
        var a = arrow.AddComponent<MeshRenderer>();
        a.Shape = MeshShape.Quad;
        a.Material = mats.Gate;
        arrow.Transform.LocalScale = new Vector3(0.2f, 0.2f, 1f);
        arrow.Transform.LocalPosition = side switch
        {
            LevelSides.Left => new Vector3(-0.35f, 0f, 0f),
            LevelSides.Right => new Vector3(0.35f, 0f, 0f),
            LevelSides.Up => new Vector3(0f, 0.35f, 0f),
            _ => new Vector3(0f, -0.35f, 0f),
        };
    }

    #endregion

    #region Item and explosion

    private static SceneObject BuildItem(WorldMaterials mats)
    {
        var item = SceneObject.CreateTemplate("PickUp");
        item.Transform.LocalScale = new Vector3(0.7f);
        var r = item.AddComponent<MeshRenderer>();
        r.Shape = MeshShape.Sphere;
        r.Material = mats.PickUp;
        item.AddComponent<BoxCollider>().IsTrigger = true;
        item.AddComponent<kt_ItemPickUp>();
        var core = new SceneObject("Core", item.Transform);
        core.Transform.LocalScale = new Vector3(0.5f, 1.4f, 0.5f);
        core.AddComponent<MeshRenderer>().Material = mats.PickUp;
        core.AddComponent<kt_AutoRotate>().Speed = 180f;
        return item;
    }

    private static SceneObject BuildExplosion(WorldMaterials mats, SoundBankClips sounds)
    {
        var fx = SceneObject.CreateTemplate("Explosion");
        fx.Transform.LocalScale = new Vector3(0.5f);
        var r = fx.AddComponent<MeshRenderer>();
        r.Shape = MeshShape.Sphere;
        r.Material = mats.Lethal;
        r.Transparent = true;
        var grow = fx.AddComponent<kt_ObstacleDynamic>();
        grow.Objects.Add(new kt_DynamicInfo
        {
            Transform = fx.Transform,
            Scale = new kt_ScaleDynamic { Enable = true, To = new Vector3(4f), Lerp = 8f, Delay = 10f },
        });
        var spin = new SceneObject("Shards", fx.Transform);
        spin.AddComponent<kt_AutoRotate>().Speed = 240f;
        for (int i = 0; i < 4; i++)
        {
            var shard = new SceneObject("Shard", spin.Transform);
            shard.Transform.LocalPosition = new Vector3(MathF.Cos(i * MathF.PI / 2f), MathF.Sin(i * MathF.PI / 2f), 0f) * 0.8f;
            shard.Transform.LocalScale = new Vector3(0.25f);
            shard.AddComponent<MeshRenderer>().Material = mats.Lethal;
        }
        if (sounds.Explosion is not null)
        {
            var src = fx.AddComponent<AudioSource>();
            src.Clip = sounds.Explosion;
            src.PlayOnAwake = true;
        }
        return fx;
    }

    #endregion
}
