using System.Numerics;
using Kelvari;
using Quadrun.Game;
using Quadrun.Game.Content;
using Quadrun.Runtime;

namespace Quadrun.Game.Scenes;

/// <summary>
/// The gameplay world of a game scene: the tunnel with its side changer and corner zones, the player
/// body, and the spawner with its group and item templates.
/// </summary>
public static class WorldBuilder
{
    public const float MoveSpeed = 0.12f;
    public const float FlipLerp = 18f;
    /// <summary>Most groups on the way at once: the spawner pools twice as many copies.</summary>
    public const int MaxObstacles = 8;

    public static void Build(GameSceneContext ctx)
    {
        var mats = ctx.Materials ??= SharedWorld.For(ctx.Scene.Engine).Materials();
        mats.ApplyDefaultColours();
        BuildTunnel(ctx, mats);
        BuildPlayer(ctx, mats);
        BuildSpawner(ctx, mats);
    }

    #region Tunnel

    private static void BuildTunnel(GameSceneContext ctx, WorldMaterials mats)
    {
        var root = new SceneObject("Tunnel");
        ctx.TunnelRoot = root;
        var changer = root.AddComponent<kt_ChangerManager>();
        changer.LevelRoot = root.Transform;
        // Entry 3 is the side at creation: Down.
        changer.Sides = new List<kt_SidesInfo>
        {
            Side(LevelSides.Left, new Vector3(0, 0, 0), new Vector3(0, 0, -90)),
            Side(LevelSides.Right, new Vector3(0, 0, 0), new Vector3(0, 0, 90)),
            Side(LevelSides.Up, new Vector3(0, 0, 0), new Vector3(0, 0, 180)),
            Side(LevelSides.Down, new Vector3(0, 0, 0), new Vector3(0, 0, 0)),
        };
        ctx.Changer = changer;

        float w = TunnelLayout.HalfWidth, h = TunnelLayout.Height;
        float length = TunnelLayout.TunnelEndZ - TunnelLayout.TunnelStartZ;
        float midZ = (TunnelLayout.TunnelEndZ + TunnelLayout.TunnelStartZ) / 2f;
        Wall(root.Transform, "Floor", mats.Floor, new Vector3(0, -0.05f, midZ), new Vector3(2 * w, 0.1f, length));
        Wall(root.Transform, "Ceiling", mats.Floor, new Vector3(0, h + 0.05f, midZ), new Vector3(2 * w, 0.1f, length));
        Wall(root.Transform, "LeftWall", mats.Walls, new Vector3(-w - 0.05f, h / 2f, midZ), new Vector3(0.1f, h, length));
        Wall(root.Transform, "RightWall", mats.Walls, new Vector3(w + 0.05f, h / 2f, midZ), new Vector3(0.1f, h, length));

        // Corner zones at the player's depth: steering into a corner carries the body round it.
        Corner(root.Transform, "CornerDownRight", new Vector2(w, 0), LevelSides.Down, LevelSides.Right);
        Corner(root.Transform, "CornerRightUp", new Vector2(w, h), LevelSides.Right, LevelSides.Up);
        Corner(root.Transform, "CornerUpLeft", new Vector2(-w, h), LevelSides.Up, LevelSides.Left);
        Corner(root.Transform, "CornerLeftDown", new Vector2(-w, 0), LevelSides.Left, LevelSides.Down);
    }

    private static kt_SidesInfo Side(LevelSides side, Vector3 position, Vector3 rotation) => new()
    {
        Side = side,
        Oposite = TunnelLayout.Opposite(side),
        LevelPosition = position,
        LevelRotation = rotation,
        YOffSet = TunnelLayout.Offset(side),
    };

    private static void Wall(Transform parent, string name, Material mat, Vector3 position, Vector3 size)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = size;
        o.AddComponent<MeshRenderer>().Material = mat;
    }

    /// <summary>
    /// A corner zone. Steering right on <paramref name="leftChange"/> moves onto
    /// <paramref name="rightChange"/> and steering left there moves back; the zone only reaches the
    /// body when it is pressed against that corner.
    /// </summary>
    private static void Corner(Transform parent, string name, Vector2 corner, LevelSides leftChange, LevelSides rightChange)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = new Vector3(corner.X, corner.Y, 0f);
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(1f, 1f, 2f);
        var d = o.AddComponent<kt_SideLimitDetector>();
        d.LeftChange = leftChange;
        d.RightChange = rightChange;
    }

    #endregion

    #region Player

    private static void BuildPlayer(GameSceneContext ctx, WorldMaterials mats)
    {
        float size = TunnelLayout.BodySize;
        var player = new SceneObject("Player") { Tag = "Player" };
        player.Transform.LocalPosition = new Vector3(0f, TunnelLayout.Offset(LevelSides.Down), 0f);
        player.Transform.LocalScale = new Vector3(size);
        player.AddComponent<MeshRenderer>().Material = mats.Player;
        var hit = player.AddComponent<BoxCollider>();
        hit.IsTrigger = true;
        hit.Size = new Vector3(TunnelLayout.BodyHitSize / size);
        player.AddComponent<PhysicsBody>();

        var anim = player.AddComponent<Animator>();
        var rest = new Vector3(size);
        anim.Controller = new AnimatorController("Player")
            .State("Idle", new AnimationClip("Idle", 1f))
            .State("InitGame", new AnimationClip("InitGame", 1f, (o, t) =>
            {
                // Pops out of the floor: grows past its size, then settles.
                float u = MathUtil.Clamp01(t);
                float s = u < 0.6f ? MathUtil.SmoothStep01(u / 0.6f) * 1.25f : 1.25f - 0.25f * MathUtil.SmoothStep01((u - 0.6f) / 0.4f);
                o.Transform.LocalScale = rest * s;
            }));
        anim.Controller.DefaultState = "Idle";
        anim.Enabled = false;

        var pc = player.AddComponent<kt_PlayerController>();
        pc.MoveSpeed = MoveSpeed;
        pc.FlipLerp = FlipLerp;
        pc.HorizontalClamp = TunnelLayout.HorizontalClamp;
        pc.VerticalClamp = TunnelLayout.VerticalClamp;
        pc.m_Scale = new kt_PlayerScale
        {
            FlipScaleVertical = new Vector3(size * 1.3f, size * 0.55f, size * 1.3f),
            FlipScaleHorizontal = new Vector3(size * 0.55f, size * 1.3f, size * 1.3f),
            OnChangeSide = new Vector3(size * 1.2f, size * 1.2f, size * 0.6f),
            OnMoveHorizontal = new Vector3(size * 0.9f, size * 1.1f, size),
            OnMoveVertical = new Vector3(size * 1.1f, size * 0.9f, size),
            OnDeath = Vector3.Zero,
            Lerp = 8f,
            TimeMaintain = 0.35f,
        };
        // The body waits on the floor until the run starts (the controller gives no control before).
        ctx.Player = player;
        ctx.PlayerController = pc;
    }

    #endregion

    #region Spawner

    private static void BuildSpawner(GameSceneContext ctx, WorldMaterials mats)
    {
        var templates = SharedWorld.For(ctx.Scene.Engine).Templates(ctx.Scene.Engine, mats, Clips(ctx.Sounds));
        var spawnerObj = new SceneObject("ObstaclesManager");
        var spawn = new SceneObject("SpawnPoint", spawnerObj.Transform);
        spawn.Transform.LocalPosition = new Vector3(0f, 0f, TunnelLayout.SpawnZ);
        var items = new SceneObject("Items", spawnerObj.Transform);
        var om = spawnerObj.AddComponent<kt_ObstaclesManager>();
        om.ObstaclePrefabs = templates.Groups;
        om.GroupSource = templates;
        om.ItemPrefab = templates.Item;
        om.SpawnObtacles = spawn.Transform;
        om.ItemParent = items.Transform;
        om.maxObstacles = MaxObstacles;
        om.maxWaitBetweenObstacles = ctx.Options.ObstacleWait;
        om.maxWaitBetweenObstaclesInfinity = ctx.Options.ObstacleWait;
        om.SpeedMultiplier = 2f;
        ctx.Obstacles = om;
        ctx.ObstacleTemplates = templates;
        // The explosion comes at a game over, in play: its copy is made with the scene unless the game made
        // it ahead (GameAhead), once per game, as a scene loaded again takes back the copy of the visit before.
        SceneObject.MakeCopiesAhead(templates.Explosion, 1);
    }

    /// <summary>The sounds the world's templates play: those of the bank, or none in a scene without sound.</summary>
    public static ObstacleCatalogue.SoundBankClips Clips(GameSounds? sounds) => new(sounds?.Explosion, sounds?.Pickup);

    #endregion
}
