using System.Numerics;
using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>Arranges the children of its object in a grid of fixed cells, left to right and top to bottom.</summary>
public class UiGridLayout : Component
{
    public Vector2 CellSize = new(240, 200);
    public Vector2 Spacing = new(30, 30);
    public int Columns = 6;

    protected override void OnLateUpdate() => Arrange();

    public void Arrange()
    {
        var children = Transform.Children;
        int columns = Math.Max(1, Columns);
        for (int i = 0; i < children.Count; i++)
        {
            var rect = children[i].Owner.GetComponent<UiRect>();
            if (rect is null) continue;
            int col = i % columns, row = i / columns;
            rect.AnchorMin = rect.AnchorMax = new Vector2(0f, 1f);
            rect.Pivot = new Vector2(0f, 1f);
            rect.SizeDelta = CellSize;
            rect.AnchoredPosition = new Vector2(col * (CellSize.X + Spacing.X), -row * (CellSize.Y + Spacing.Y));
        }
    }
}

/// <summary>Shows a slider's value as the fill of an image.</summary>
public class SliderFillView : Component
{
    public UiSlider? Slider;
    public UiImage? Fill;
    public UiRect? Handle;
    public float TrackWidth = 600f;

    protected override void OnLateUpdate()
    {
        if (Slider is null) return;
        if (Fill is not null) Fill.FillAmount = Slider.NormalizedValue;
        if (Handle is not null) Handle.AnchoredPosition = new Vector2(Slider.NormalizedValue * TrackWidth, 0f);
    }
}

/// <summary>The neon frames of the menu's backdrop, drifting towards the viewer like a tunnel.</summary>
public class MenuTunnel : Component
{
    public UiRect[] Frames = Array.Empty<UiRect>();
    public UiImage[] Images = Array.Empty<UiImage>();
    public float Period = 6f;
    public Vector2 BaseSize = new(2200, 1240);
    public int EdgesPerFrame = 4;
    public float MaxAlpha = 0.45f;

    /// <summary>Size (a fraction of <see cref="BaseSize"/>) at which a frame has faded out.</summary>
    public float FadeFrom = 0.42f;

    protected override void OnUpdate()
    {
        int n = Frames.Length;
        if (n == 0) return;
        float phase = Clock.RealTimeSinceStartup / Period;
        for (int i = 0; i < n; i++)
        {
            float u = (phase + i / (float)n) % 1f;
            // Depth grows from far (small) to near (large): size follows 1/z.
            float scale = 0.08f + u * u * 0.92f;
            Frames[i].SizeDelta = BaseSize * scale;
            float alpha = MaxAlpha * MathF.Min(1f, u * 2.5f) * MathF.Min(1f, (1f - u) * 4f);
            // Frames fade before they grow into the title above the carousel.
            alpha *= Math.Clamp((FadeFrom - scale) / 0.12f, 0f, 1f);
            // Each frame is drawn by EdgesPerFrame images.
            for (int k = i * EdgesPerFrame; k < (i + 1) * EdgesPerFrame && k < Images.Length; k++)
                Images[k].Color = Images[k].Color.WithAlpha(alpha);
        }
    }
}

/// <summary>A level button's look: dimmed with a lock while it cannot be pressed.</summary>
public class LevelButtonLook : Component
{
    public UiButton? Button;
    public CanvasGroup? Group;
    public SceneObject? Lock;

    protected override void OnLateUpdate()
    {
        if (Button is null) return;
        bool open = Button.Interactable;
        if (Group is not null) Group.Alpha = open ? 1f : 0.45f;
        Lock?.SetActive(!open);
    }
}
