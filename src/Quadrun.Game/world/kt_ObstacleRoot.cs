using System.Numerics;
using Quadrun.Game;
using Quadrun.Runtime;

namespace Kelvari;

/// <summary>
/// An obstacle group: shows one of its variants, travels from the spawn point towards the player,
/// and is recycled once it has passed the camera.
/// </summary>
public class kt_ObstacleRoot : Component
{
    public Vector2 HorizontalLimit;
    public Vector2 VerticalLimit;
    public SceneObject? explosion;
    public SceneObject? PickupEffect;
    public SceneObject? ItemPrefab;
    public kt_Obstacle[] AllObstacles = Array.Empty<kt_Obstacle>();
    public bool PassPlayer;
    public kt_GameManager? m_GameManager;
    public kt_ObstaclesManager? OM;
    public kt_Obstacle? ActiveObstacle;
    public float distance;

    /// <summary>Seconds an explosion stays in the scene.</summary>
    public const float ExplosionLife = 5f;

    private Transform? _camera;

    public kt_Obstacle? TheObstacle => ActiveObstacle;

    protected override void OnCreate()
    {
        m_GameManager = kt_GameManager.Instance;
        OM = kt_ObstaclesManager.Instance;
    }

    protected override void OnEnable()
    {
        for (int i = 0; i < AllObstacles.Length; i++) AllObstacles[i]?.Owner.SetActive(false);
        PickupEffect?.SetActive(false);
        PassPlayer = false;
        if (OM == null) return;
        int id = OM.SelectNext(AllObstacles);
        for (int i = 0; i < AllObstacles.Length; i++)
        {
            var variant = AllObstacles[i];
            if (variant == null) continue;
            if (variant.ID == id)
            {
                variant.Owner.SetActive(true);
                OM.LastObstacle = variant;
                ActiveObstacle = variant;
            }
            else variant.Owner.SetActive(false);
        }
    }

    protected override void OnUpdate()
    {
        float speed = OM != null ? OM.SpeedMultiplier : 2f;
        float level = m_GameManager != null ? m_GameManager.GetLevelSpeed() : 1f;
        Transform.Translate(0f, 0f, -speed * level * 5f * Clock.DeltaTime);

        if (_camera is null || _camera.Owner.IsDestroyed) _camera = Camera.Main(Engine)?.Transform;
        float cameraZ = _camera?.Position.Z ?? 0f;
        distance = Transform.Position.Z - cameraZ;
        if (distance < 10f) PassPlayer = true;

        if (PassPlayer && distance < 1f)
        {
            if (m_GameManager != null && m_GameManager.m_GameMode == GameMode.Free && OM != null)
                m_GameManager.SetProgresivePoint(OM.ProgresivePointsPerObstacles);
            Destroy();
        }
    }

    /// <summary>Takes the group out of play: back to the pool, or gone.</summary>
    public void Destroy()
    {
        if (OM != null && OM.UsePoolMethod) Owner.SetActive(false);
        else SceneObject.Destroy(Owner);
    }

    public void OnPickUp(Transform t)
    {
        if (PickupEffect is null) return;
        PickupEffect.Transform.Position = t.Position;
        PickupEffect.SetActive(true);
    }

    public void DoExplosion(Transform t)
    {
        if (explosion is null) return;
        var copy = SceneObject.Instantiate(explosion, t.Position, Quaternion.Identity);
        // The copy outlives the group that made it (a group may be destroyed first when not pooled).
        SceneObject.Destroy(copy, ExplosionLife);
    }
}
