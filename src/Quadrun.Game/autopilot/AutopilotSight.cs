using System.Numerics;
using Kelvari;
using Quadrun.Runtime;

namespace Quadrun.Game.Autopilot;

/// <summary>A shape ahead as the autopilot sees it: a box (min/max in x, y) or a disc, over a z range.</summary>
internal struct SeenShape
{
    public Vector2 Min, Max, Centre;
    public float Radius, Z0, Z1;
    public bool Disc;
}

/// <summary>
/// What the autopilot sees, as a player would: the visible lethal parts, gates and pick-ups ahead (where
/// they are, how big, whether they move or spin and how far), the body and the start control. What it
/// learns of the scene (which parts belong to which group variant) is gathered once the pools exist.
/// </summary>
internal sealed class AutopilotSight
{
    private readonly Engine _engine;
    private readonly List<Hazard> _hazards = new();
    private readonly Dictionary<kt_Obstacle, List<Hazard>> _byVariant = new();
    private readonly List<kt_ObstacleRoot> _groups = new();
    private readonly List<kt_ItemPickUp> _items = new();
    private readonly List<kt_ObstacleCollision> _scanParts = new();
    // What a scan made, kept for the next scan (a level played again): a new run's look makes nothing.
    private readonly Stack<Hazard> _spareHazards = new();
    private readonly Stack<List<Hazard>> _spareLists = new();
    // Room for every button of the busiest screen, so a look in play does not grow it.
    private readonly List<UiButton> _buttons = new(128);
    private SeenShape[] _hazardsAhead = new SeenShape[64];
    private SeenShape[] _itemsAhead = new SeenShape[16];
    private int _scannedColliders = -1;

    public AutopilotSight(Engine engine) => _engine = engine;

    /// <summary>The gates of the scene (each turns the floor to its side).</summary>
    public List<kt_ChangeDetector> Gates { get; } = new();

    /// <summary>Lethal parts known in the scene.</summary>
    public int KnownHazards => _hazards.Count;

    /// <summary>The lethal parts that can reach the body, as of the last <see cref="Look"/>.</summary>
    public ReadOnlySpan<SeenShape> HazardsAhead => _hazardsAhead.AsSpan(0, HazardsAheadCount);
    public int HazardsAheadCount { get; private set; }

    /// <summary>The pick-ups that can reach the body, as of the last <see cref="Look"/>.</summary>
    public ReadOnlySpan<SeenShape> ItemsAhead => _itemsAhead.AsSpan(0, ItemsAheadCount);
    public int ItemsAheadCount { get; private set; }

    /// <summary>Forgets a scene that was replaced.</summary>
    public void Forget()
    {
        KeepForNextScan();
        _items.Clear();
        Gates.Clear();
        _scannedColliders = -1;
    }

    public static SceneObject? FindPlayer(Scene scene)
    {
        // Asked every frame of a scene with no player (the menu): the look-up fills no list.
        return scene.FirstComponent<kt_PlayerController>(includeInactive: true, out _)?.Owner;
    }

    /// <summary>The visible, interactable control tagged "Submit" that a tap at its centre would press.</summary>
    public UiButton? FindStartControl(Scene scene, out Vector2 at)
    {
        at = default;
        _buttons.Clear();
        scene.FindComponents(_buttons, includeInactive: false);
        UiButton? found = null;
        foreach (var b in _buttons)
        {
            if (b.Owner.Tag != "Submit" || !b.IsActiveAndEnabled || !b.IsInteractable()) continue;
            var centre = _engine.Interface.ScreenRectOf(b).Center;
            var hit = _engine.Interface.ControlAt(centre);
            if (hit is null || !ReferenceEquals(hit.Owner, b.Owner)) continue;
            found = b;
            at = centre;
            break;
        }
        _buttons.Clear();
        return found;
    }

    /// <summary>Learns the scene's lethal parts, groups, pick-ups and gates (again only when the scene changed).</summary>
    public void Scan(Scene scene)
    {
        int colliders = _engine.Physics.ColliderCount;
        if (_hazards.Count > 0 && colliders == _scannedColliders) return;
        var om = kt_ObstaclesManager.Instance;
        if (om is null || (om.UsePoolMethod && om.PoolArray.Count == 0)) return;
        if (_hazards.Count > 0 && om.UsePoolMethod) return;
        _scannedColliders = colliders;
        KeepForNextScan();
        _scanParts.Clear();
        scene.FindComponents(_scanParts, includeInactive: true);
        foreach (var part in _scanParts)
        {
            var box = part.GetComponent<BoxCollider>();
            if (box is null) continue;
            var h = _spareHazards.Count > 0 ? _spareHazards.Pop() : new Hazard();
            h.Box = box;
            for (var t = part.Transform; t is not null; t = t.Parent)
            {
                if (t.Owner.GetComponent<kt_AutoRotate>() is not null) { h.Pivot = t; break; }
                var dyn = t.Parent?.Owner.GetComponent<kt_ObstacleDynamic>() ?? t.Owner.GetComponent<kt_ObstacleDynamic>();
                if (dyn is null) continue;
                foreach (var info in dyn.Objects)
                {
                    if (!ReferenceEquals(info.Transform, t)) continue;
                    if (info.Rotation.Enable) h.Pivot = t;
                    if (info.Position.Enable) h.Slide = info.Position;
                    if (info.Scale.Enable) h.Grow = info.Scale;
                }
                if (h.Pivot is not null || h.Slide is not null || h.Grow is not null) break;
            }
            _hazards.Add(h);
            var variant = part.GetComponentInParent<kt_Obstacle>();
            if (variant is not null)
            {
                if (!_byVariant.TryGetValue(variant, out var list)) _byVariant[variant] = list = _spareLists.Count > 0 ? _spareLists.Pop() : new List<Hazard>();
                list.Add(h);
            }
        }
        _groups.Clear();
        scene.FindComponents(_groups, includeInactive: true);
        _scanParts.Clear();
        _items.Clear();
        scene.FindComponents(_items, includeInactive: true);
        Gates.Clear();
        scene.FindComponents(Gates, includeInactive: true);
    }

    /// <summary>Measures the visible lethal parts and pick-ups that can reach the body within <paramref name="horizon"/> game seconds.</summary>
    public void Look(Vector3 body, float speed, float horizon)
    {
        float reach = body.Z + speed * horizon + 4f;
        HazardsAheadCount = 0;
        foreach (var g in _groups)
        {
            if (!g.IsActiveAndEnabled || g.TheObstacle is not { } shown) continue;
            if (!_byVariant.TryGetValue(shown, out var list)) continue;
            foreach (var h in list) See(h, body, reach);
        }
        ItemsAheadCount = 0;
        foreach (var item in _items)
        {
            if (!item.IsActiveAndEnabled) continue;
            var ib = item.GetComponent<BoxCollider>();
            if (ib is null) continue;
            var box = ib.WorldBox;
            var ih = box.AabbHalf;
            if (box.Center.Z + ih.Z < body.Z - 2f || box.Center.Z - ih.Z > reach) continue;
            if (ItemsAheadCount == _itemsAhead.Length) Array.Resize(ref _itemsAhead, _itemsAhead.Length * 2);
            _itemsAhead[ItemsAheadCount++] = new SeenShape
            {
                Min = new Vector2(box.Center.X - ih.X, box.Center.Y - ih.Y),
                Max = new Vector2(box.Center.X + ih.X, box.Center.Y + ih.Y),
                Z0 = box.Center.Z - ih.Z, Z1 = box.Center.Z + ih.Z,
            };
        }
    }

    private void See(Hazard h, Vector3 body, float reach)
    {
        if (!h.Box.IsActiveAndEnabled) return;
        var e = Envelope(h);
        if (e.Z1 < body.Z - 2f || e.Z0 > reach) return;
        if (HazardsAheadCount == _hazardsAhead.Length) Array.Resize(ref _hazardsAhead, _hazardsAhead.Length * 2);
        _hazardsAhead[HazardsAheadCount++] = e;
    }

    // The hazards and per-variant lists of the last scan go back to the spares, emptied.
    private void KeepForNextScan()
    {
        foreach (var h in _hazards)
        {
            h.Box = null!; h.Pivot = null; h.Slide = null; h.Grow = null;
            _spareHazards.Push(h);
        }
        _hazards.Clear();
        foreach (var (_, list) in _byVariant)
        {
            list.Clear();
            _spareLists.Push(list);
        }
        _byVariant.Clear();
    }

    /// <summary>A lethal part and how far its motion can carry it.</summary>
    private sealed class Hazard
    {
        public BoxCollider Box = null!;
        public Transform? Pivot;               // spins or swings about this point
        public kt_PositionDynamic? Slide;       // slides between two local positions
        public kt_ScaleDynamic? Grow;           // grows between two local scales
    }

    /// <summary>The cross-section a hazard can occupy: a box or a disc; plus its z range.</summary>
    private static SeenShape Envelope(Hazard h)
    {
        var b = h.Box.WorldBox;
        var half = b.AabbHalf;
        var e = new SeenShape { Z0 = b.Center.Z - half.Z, Z1 = b.Center.Z + half.Z };
        if (h.Pivot is not null)
        {
            var p = h.Pivot.Position;
            var centre = new Vector2(p.X, p.Y);
            // The farthest corner of the part from the pivot bounds everything it sweeps.
            float r = 0f;
            for (int i = 0; i < 8; i++)
            {
                var c = b.Center + ((i & 1) == 0 ? -1f : 1f) * b.AxisX * b.Half.X + ((i & 2) == 0 ? -1f : 1f) * b.AxisY * b.Half.Y;
                r = MathF.Max(r, Vector2.Distance(new Vector2(c.X, c.Y), centre));
            }
            e.Centre = centre;
            e.Radius = r;
            e.Disc = true;
            e.Min = centre - new Vector2(r);
            e.Max = centre + new Vector2(r);
            return e;
        }
        var c2 = new Vector2(b.Center.X, b.Center.Y);
        var h2 = new Vector2(half.X, half.Y);
        var min = c2 - h2;
        var max = c2 + h2;
        var t = h.Box.Transform;
        if (h.Slide is not null && t.Parent is not null)
        {
            var a = t.Parent.TransformPoint(h.Slide.defaultPosition);
            var to = t.Parent.TransformPoint(h.Slide.To);
            min = Vector2.Min(min, Vector2.Min(new Vector2(a.X, a.Y), new Vector2(to.X, to.Y)) - h2);
            max = Vector2.Max(max, Vector2.Max(new Vector2(a.X, a.Y), new Vector2(to.X, to.Y)) + h2);
        }
        if (h.Grow is not null)
        {
            var s = t.LocalScale;
            var big = Vector3.Max(h.Grow.To, h.Grow.defaultPosition);
            var grow = new Vector2(s.X > 0 ? big.X / s.X : 1f, s.Y > 0 ? big.Y / s.Y : 1f);
            var gh = h2 * Vector2.Max(grow, Vector2.One);
            min = Vector2.Min(min, c2 - gh);
            max = Vector2.Max(max, c2 + gh);
        }
        e.Min = min;
        e.Max = max;
        return e;
    }
}
