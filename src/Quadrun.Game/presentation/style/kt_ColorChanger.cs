using System.Collections;
using Quadrun.Runtime;

namespace Kelvari;

/// <summary>
/// A decoration whose own material drifts between colours drawn at random from a list. The draws
/// come from a stream of its own, seeded from the run's seed: a decoration never moves the run's one
/// random source, so the obstacles of a seed stay the same with or without it.
/// </summary>
public class kt_ColorChanger : Component
{
    private static readonly int ColorId = ShaderProperty.Color;
    private static readonly int RimColorId = ShaderProperty.RimColor;

    public List<Color> ColorArray = new();
    public bool StartInAwake = true;
    public float Lerp = 5.0f;
    public float ColorRate = 3.0f;
    public Color TargetColor = new(0f, 0f, 0f, 0f);
    public MeshRenderer? m_MeshRender;

    private Material? _own;
    // A value, seeded at the first draw: a decoration's first colour change makes nothing.
    private Quadrun.Runtime.Time.RandomStream _draws;
    private bool _seeded;

    protected override void OnEnable()
    {
        m_MeshRender = GetComponent<MeshRenderer>();
        if (m_MeshRender == null || !StartInAwake) return;
        InvokeRepeating(nameof(NextColor), 1f, ColorRate);
        StartRoutine(Drift(), DriftRoutine);
    }

    protected override void OnDisable() => CancelInvoke();

    public void NextColor()
    {
        if (!_seeded)
        {
            _draws.Reseed(Random.Seed ^ 0x5eed);
            _seeded = true;
        }
        TargetColor = ColorArray[_draws.Range(0, ColorArray.Count)];
    }

    private const string DriftRoutine = "Drift";
    private DriftBody? _drift = new();

    /// <summary>At the end of every frame the colour moves a step towards the target.</summary>
    public IEnumerator Drift() => RoutineBody.Reuse(ref _drift).For(this);

    // Kept, so a decoration shown again makes nothing, and resumed through its class.
    private sealed class DriftBody : RoutineBody<kt_ColorChanger>
    {
        public override bool MoveNext()
        {
            if (Step == 1) Of.DriftStep();
            Step = 1;
            Current = WaitEndOfFrame.Instance;
            return true;
        }
    }

    private void DriftStep()
    {
        var mat = OwnMaterial();
        if (mat is null) return;
        var c = mat.GetColor(ColorId);
        float t = MathUtil.Clamp01(Clock.DeltaTime * Lerp);
        var n = new Color(
            c.R + (TargetColor.R - c.R) * t,
            c.G + (TargetColor.G - c.G) * t,
            c.B + (TargetColor.B - c.B) * t,
            c.A + (TargetColor.A - c.A) * t);
        mat.SetColor(ColorId, n);
        mat.SetColor(RimColorId, n);
    }

    // The renderer's own copy of its material, so only this object changes colour.
    private Material? OwnMaterial()
    {
        if (m_MeshRender == null || m_MeshRender.Material is null) return null;
        if (!ReferenceEquals(_own, m_MeshRender.Material))
        {
            _own = m_MeshRender.Material.Copy(m_MeshRender.Material.Name + " (Instance)");
            m_MeshRender.Material = _own;
        }
        return _own;
    }
}
