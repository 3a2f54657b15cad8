using System.Collections;
using Quadrun.Game;
using Quadrun.Runtime;

namespace Kelvari;

/// <summary>Makes the group template of an obstacle level on demand.</summary>
public interface IObstacleGroupSource
{
    SceneObject Group(int level);
}

/// <summary>
/// Releases obstacle groups at the spawn point while a run lasts, paces them by points and mode,
/// chooses which variant each group shows (at random without immediate repeats and listed rejects,
/// or following an authored sequence) and keeps the pools of groups and pick-up items.
/// </summary>
public class kt_ObstaclesManager : Singleton<kt_ObstaclesManager>
{
    public static kt_ObstaclesManager? Instance => mInstance;

    public const int ItemPoolSize = 10;

    public bool StartObstacles = true;
    public bool UsePoolMethod = true;
    public float SpeedMultiplier = 2f;
    public int SpaceBetweenSecuences = 4;
    public int SpaceBetweenSecuencesInfinity = 4;
    public int maxObstacles = 5;
    public float maxWaitBetweenObstacles = 2f;
    public float maxWaitBetweenObstaclesInfinity = 2f;
    public int ProgresivePointsPerObstacles = 5;
    /// <summary>The group template of each obstacle level; an entry may be null until <see cref="GroupSource"/> builds it.</summary>
    public SceneObject?[] ObstaclePrefabs = Array.Empty<SceneObject?>();
    /// <summary>Builds the group templates missing from <see cref="ObstaclePrefabs"/> when they are first needed.</summary>
    public IObstacleGroupSource? GroupSource;
    public SceneObject? ItemPrefab;
    public Transform? SpawnObtacles;
    public Transform? ItemParent;
    public kt_Obstacle? LastObstacle;
    public bool isGameOver = true;
    public int Score;
    public List<int> SecuenceArray = new();
    public int CurrentSecuence;
    public bool isInSecuence;
    public int DefaultSpaceBetwwenSecuences;
    public List<SceneObject> PoolArray = new();
    public int CurrenPoolObject;
    public List<SceneObject> PoolItemArray = new();
    public int CurrenItemObject;
    public kt_GameManager? m_GameManager;

    private const string SpawnRoutine = "SpawnSecunce";
    private readonly List<int> _candidates = new();
    private readonly List<kt_ObstacleRoot> _roots = new();
    private int _mode = 1;

    private Action<kt_GlobalEvents.OnStartPlay>? _onStart;
    private Action<kt_GlobalEvents.OnFailGame>? _onFail;
    private Action<kt_GlobalEvents.OnPoint>? _onPoint;

    public int LastObstacleID => LastObstacle != null ? LastObstacle.ID : 0;
    public bool CanSecuence => CurrentSecuence <= DefaultSpaceBetwwenSecuences;

    protected override void OnCreate()
    {
        mInstance = this;
        m_GameManager = kt_GameManager.Instance;
        _mode = Prefs.GetInt(KeyMasters.GameMode, 1);
        int space = _mode == (int)GameMode.Free ? SpaceBetweenSecuences : SpaceBetweenSecuencesInfinity;
        DefaultSpaceBetwwenSecuences = CurrentSecuence - space;
        // Room made as the scene is built, so a sequence chosen or the obstacles cleared in play make nothing.
        SecuenceArray.EnsureCapacity(SequenceRoom);
        _roots.EnsureCapacity(2 * maxObstacles + SequenceRoom);
    }

    // More than the longest obstacle sequence.
    private const int SequenceRoom = 8;

    protected override void OnEnable()
    {
        _onStart ??= OnStartPlay;
        _onFail ??= OnFailGame;
        _onPoint ??= OnPoint;
        kt_Event.Global.AddListener(_onStart);
        kt_Event.Global.AddListener(_onFail);
        kt_Event.Global.AddListener(_onPoint);
    }

    protected override void OnDisable()
    {
        if (_onStart is not null) kt_Event.Global.RemoveListener(_onStart);
        if (_onFail is not null) kt_Event.Global.RemoveListener(_onFail);
        if (_onPoint is not null) kt_Event.Global.RemoveListener(_onPoint);
    }

    protected override void OnStart()
    {
        if (!UsePoolMethod) return;
        if (ObstaclePrefabs.Length > 0 && ObstaclePrefabs[0] is { } group && SpawnObtacles is not null)
        {
            for (int i = 0, n = GroupPoolSize(maxObstacles); i < n; i++)
            {
                var copy = SceneObject.Instantiate(group, SpawnObtacles);
                PoolArray.Add(copy);
                copy.SetActive(false);
            }
        }
        if (ItemPrefab is not null && ItemParent is not null)
        {
            for (int i = 0; i < ItemPoolSize; i++)
            {
                var copy = SceneObject.Instantiate(ItemPrefab, ItemParent);
                PoolItemArray.Add(copy);
                copy.SetActive(false);
            }
        }
    }

    /// <summary>How many copies of the first group template the pool holds for a spawner of <paramref name="maxObstacles"/>.</summary>
    public static int GroupPoolSize(int maxObstacles) => 2 * maxObstacles;

    /// <summary>The next pooled pick-up item, handed out cyclically.</summary>
    public SceneObject? GetItem()
    {
        if (PoolItemArray.Count == 0) return null;
        CurrenItemObject = (CurrenItemObject + 1) % ItemPoolSize;
        return CurrenItemObject < PoolItemArray.Count ? PoolItemArray[CurrenItemObject] : null;
    }

    public void SetLastObstacle(kt_Obstacle obs) => LastObstacle = obs;

    public void OnStartPlay(kt_GlobalEvents.OnStartPlay e)
    {
        RemoveAllObstacles();
        StopAllRoutines();
        isGameOver = false;
        if (StartObstacles && Owner.ActiveInHierarchy) StartRoutine(SpawnSecunce(), SpawnRoutine);
    }

    public void OnFailGame(kt_GlobalEvents.OnFailGame e)
    {
        isGameOver = true;
        StopAllRoutines();
    }

    public void OnPoint(kt_GlobalEvents.OnPoint e)
    {
        Score = e.Point;
        if (!isInSecuence) CurrentSecuence -= 1;
    }

    /// <summary>Takes every group on the way out of play.</summary>
    public void RemoveAllObstacles()
    {
        _roots.Clear();
        Engine.Scenes.Active?.FindComponents(_roots, false);
        for (int i = 0; i < _roots.Count; i++)
            if (_roots[i] != null && _roots[i].IsActiveAndEnabled) _roots[i].Destroy();
        _roots.Clear();
    }

    /// <summary>Seconds to wait after a release: each point takes a tenth of a second off, down to a third of the base.</summary>
    public float WaitAfterRelease()
    {
        float baseWait = m_GameManager != null && m_GameManager.m_GameMode == GameMode.PickUp
            ? maxWaitBetweenObstacles
            : maxWaitBetweenObstaclesInfinity;
        float w = MathF.Max(baseWait - Score / 10f, baseWait / 3f);
        if (UsePoolMethod && LastObstacle != null) w += LastObstacle.ExtraSpaceTime / 10f;
        return w;
    }

    private IEnumerator SpawnSecunce()
    {
        var wait = new WaitSeconds(1.5f);
        yield return wait;
        while (true)
        {
            if (SpawnObtacles is not null)
            {
                if (UsePoolMethod)
                {
                    if (PoolArray.Count > 0)
                    {
                        CurrenPoolObject = (CurrenPoolObject + 1) % PoolArray.Count;
                        var group = PoolArray[CurrenPoolObject];
                        group.Transform.Position = SpawnObtacles.Position;
                        group.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
                        group.SetActive(true);
                    }
                }
                else
                {
                    int level = m_GameManager != null ? m_GameManager.GetCurrentObstacleLevel : 0;
                    if (level >= 0 && level < ObstaclePrefabs.Length && (ObstaclePrefabs[level] ?? GroupSource?.Group(level)) is { } prefab)
                    {
                        var copy = SceneObject.Instantiate(prefab, SpawnObtacles);
                        copy.Transform.Position = SpawnObtacles.Position;
                        copy.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
                    }
                }
            }
            wait.Seconds = WaitAfterRelease();
            yield return wait;
            if (!UsePoolMethod && SpawnObtacles is not null)
                while (SpawnObtacles.ChildCount >= maxObstacles) yield return null;
            if (isGameOver) yield break;
            yield return null;
        }
    }

    /// <summary>The id the group becoming active must show.</summary>
    public int SelectNext(kt_Obstacle[] all)
    {
        if (isInSecuence)
        {
            CurrentSecuence += 1;
            if (CurrentSecuence >= SecuenceArray.Count - 1)
            {
                CurrentSecuence = 0;
                isInSecuence = false;
                return 0;
            }
            return SecuenceArray[CurrentSecuence];
        }
        if (CurrentSecuence > DefaultSpaceBetwwenSecuences) return NormalChoice(all);
        if (LastObstacle != null && LastObstacle.UseSecuence) return SecuenceChoice(all);
        return NormalChoice(all);
    }

    private int SecuenceChoice(kt_Obstacle[] all)
    {
        var last = LastObstacle!;
        int r = Random.Range(0, last.Possibilities);
        if (r != 0 || last.Secuence.Length == 0) return NormalChoice(all);
        SecuenceArray.Clear();
        for (int i = 0; i < last.Secuence.Length; i++) SecuenceArray.Add(last.Secuence[i]);
        CurrentSecuence = 0;
        isInSecuence = true;
        return SecuenceArray[0];
    }

    private int NormalChoice(kt_Obstacle[] all)
    {
        _candidates.Clear();
        for (int i = 0; i < all.Length; i++) if (all[i] != null) _candidates.Add(all[i].ID);
        if (LastObstacle != null)
        {
            if (LastObstacle.ApplyRejects)
                for (int i = 0; i < LastObstacle.Rejects.Length; i++) _candidates.Remove(LastObstacle.Rejects[i]);
            _candidates.Remove(LastObstacle.ID);
        }
        // Rejects and the no-repeat rule can leave nothing: then keep showing the last variant.
        if (_candidates.Count == 0) return LastObstacle != null ? LastObstacle.ID : (all.Length > 0 && all[0] != null ? all[0].ID : 0);
        return _candidates[Random.Range(0, _candidates.Count)];
    }
}
