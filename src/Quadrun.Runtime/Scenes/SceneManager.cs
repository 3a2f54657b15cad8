namespace Quadrun.Runtime.Scenes;

/// <summary>
/// Scene builders registered by name, and the loaded scene. <see cref="Load"/> takes effect at the end
/// of the frame: the old scene is destroyed, the store flushed, the new one built and brought to life.
/// An unknown name writes an error line and the current scene stays.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly List<string> _order = new();
    private Scene? _building;
    private string? _pending;

    internal SceneManager(Engine engine) => _engine = engine;

    /// <summary>Copies of templates left by destroyed scenes, for the next copies of the same templates.</summary>
    internal CopyRecycler Recycler { get; } = new();

    /// <summary>
    /// From now on, a copy made into this engine's scenes holds <paramref name="replacement"/> wherever its
    /// template holds <paramref name="original"/>: templates that every game of the process copies point at
    /// values no game uses (their materials), and each game's copies get the game's own.
    /// </summary>
    public void SubstituteInCopies(object original, object replacement) => Substitutes[original] = replacement;

    internal Dictionary<object, object> Substitutes { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>Whether copies of templates left by destroyed scenes are taken back (<see cref="EngineOptions.ReuseCopies"/>).</summary>
    public bool ReusesCopies => Recycler.Enabled;

    public Scene? Active { get; private set; }
    public string ActiveName => Active?.Name ?? "";
    public IReadOnlyList<string> RegisteredNames => _order;
    public string? PendingLoad => _pending;

    /// <summary>Fires right after a scene's own builder ran, before it goes live; objects made here belong to the scene.</summary>
    public event Action<Scene>? SceneBuilt;

    /// <summary>Fires after a scene went live.</summary>
    public event Action<Scene>? SceneLoaded;

    internal Scene? SceneForNewObjects => _templates > 0 ? null : _building ?? Active;

    private int _templates;

    /// <summary>
    /// Until the returned scope ends, objects made without a parent are templates (<see cref="SceneObject.CreateTemplate"/>):
    /// a builder that makes a piece of a scene this way makes it once, to copy into every scene that needs it.
    /// </summary>
    public TemplateScope BuildingTemplates()
    {
        _templates++;
        return new TemplateScope(this);
    }

    /// <summary>See <see cref="BuildingTemplates"/>.</summary>
    public readonly struct TemplateScope : IDisposable
    {
        private readonly SceneManager _owner;
        internal TemplateScope(SceneManager owner) => _owner = owner;
        public void Dispose() => _owner._templates--;
    }

    public void Register(string name, Action<Scene> builder)
    {
        if (!_builders.ContainsKey(name)) _order.Add(name);
        _builders[name] = builder;
    }

    public bool Exists(string name) => _builders.ContainsKey(name);

    /// <summary>Asks for <paramref name="name"/> to replace the current scene at the end of this frame.</summary>
    public void Load(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            _engine.Log.Error($"Scene '{name}' couldn't be loaded because it is not a registered scene.");
            return;
        }
        _pending = name;
    }

    /// <summary>Replaces the current scene now (used between frames by hosts).</summary>
    public bool LoadNow(string name)
    {
        if (!_builders.TryGetValue(name, out var build))
        {
            _engine.Log.Error($"Scene '{name}' couldn't be loaded because it is not a registered scene.");
            return false;
        }
        _pending = null;
        var previous = Engine.Current;
        Engine.Current = _engine;
        try
        {
            if (Active is not null)
            {
                Active.DestroyAll();
                Recycler.Park(Active.Copies);
                _engine.ResetFrameSystems();
                _engine.Prefs.Flush();
            }
            var scene = new Scene(name, _engine);
            _building = scene;
            try
            {
                build(scene);
                SceneBuilt?.Invoke(scene);
            }
            finally { _building = null; }
            Active = scene;
            scene.IsLive = true;
            for (int i = 0; i < scene.Roots.Count; i++) scene.Roots[i].Activate();
            _engine.Log.Info($"Scene '{name}' loaded.");
            SceneLoaded?.Invoke(scene);
            return true;
        }
        finally { Engine.Current = previous ?? _engine; }
    }

    /// <summary>
    /// For a scene built on another thread (beside the window's opening): makes this engine the current
    /// one on the calling thread, which runs the frames from now on, tells that thread's caches of
    /// scene walks that the hierarchy is new to them, and makes that thread's shared timed waits.
    /// </summary>
    public void TakeOverOnThisThread()
    {
        Engine.Current = _engine;
        SceneObject.StructureChanged();
        RoutineRunner.MakeSharedWaitsHere();
    }

    /// <summary>Destroys the loaded scene (at shutdown).</summary>
    internal void UnloadAll()
    {
        _pending = null;
        if (Active is null) return;
        Active.DestroyAll();
        _engine.ResetFrameSystems();
        Active = null;
    }

    internal void ApplyPending()
    {
        if (_pending is null) return;
        var name = _pending;
        _pending = null;
        LoadNow(name);
    }

    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        // The walk fills a list kept per type and thread, so finding one component in play makes nothing.
        var list = FindScratch<T>.List ??= new List<T>();
        list.Clear();
        try
        {
            Active?.FindComponents(list, includeInactive);
            return list.Count > 0 ? list[0] : null;
        }
        finally { list.Clear(); }
    }

    private static class FindScratch<T>
    {
        [ThreadStatic] public static List<T>? List;
    }

    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Active?.FindComponents(list, includeInactive);
        return list;
    }

    private readonly List<Camera> _cameras = new(4);
    private Scene? _camerasOf;
    private int _camerasVersion, _camerasMembership;

    /// <summary>
    /// The cameras of the loaded scene, shown or hidden, in scene order; walked again only when objects
    /// or components come, go or move, so asking for the main camera in play makes nothing.
    /// </summary>
    internal List<Camera> Cameras()
    {
        int version = SceneObject.StructureVersion;
        if (ReferenceEquals(_camerasOf, Active) && Active is not null)
        {
            if (_camerasVersion == version) return _cameras;
            // Objects moved under other parents (pools handing out groups, every few frames in play) can
            // only reorder the cameras; with one camera or none there is no order, and the set is the same
            // while no object or component came or went.
            if (_cameras.Count <= 1 && _camerasMembership == SceneObject.MembershipVersion)
            {
                _camerasVersion = version;
                return _cameras;
            }
        }
        _cameras.Clear();
        Active?.FindComponents(_cameras, includeInactive: true);
        _camerasOf = Active;
        _camerasVersion = version;
        _camerasMembership = SceneObject.MembershipVersion;
        return _cameras;
    }

    public SceneObject? Find(string name, bool includeInactive = false) => Active?.Find(name, includeInactive);

    public SceneObject? FindWithTag(string tag)
    {
        if (Active is null) return null;
        foreach (var o in Active.AllObjects(activeOnly: true)) if (o.Tag == tag && o.ActiveInHierarchy) return o;
        return null;
    }
}
