using System.Numerics;
using Quadrun.Runtime;

namespace Quadrun.Game.Scenes;

/// <summary>
/// The small clips of the overlay: panels that slide and fade in and out, pulses and flashes. Each
/// clip poses its object from the time into the clip; lengths are what the overlay's waits read.
/// </summary>
public static class HudAnimations
{
    public const float PanelTime = 0.45f;

    private static float Smooth(float u) => MathUtil.SmoothStep01(u);

    /// <summary>
    /// Sets a panel's group alpha and offset. A showing panel takes clicks once mostly visible; a
    /// hiding one takes none, so a second tap on a control that is fading out does nothing.
    /// </summary>
    private static void PosePanel(SceneObject o, float alpha, float slide, Vector2 home, bool showing)
    {
        var g = o.GetComponent<CanvasGroup>();
        if (g is not null)
        {
            g.Alpha = alpha;
            g.Interactable = showing && alpha > 0.6f;
            g.BlocksRaycasts = showing && alpha > 0.05f;
        }
        var r = o.GetComponent<UiRect>();
        if (r is not null) r.AnchoredPosition = home + new Vector2(0f, slide);
    }

    /// <summary>
    /// A panel driven by the bool "show": "Hidden" (default, already at its end) and "Shown", each one
    /// clip of <see cref="PanelTime"/> seconds sliding <paramref name="slide"/> units and fading.
    /// </summary>
    public static AnimatorController Panel(string name, Vector2 home, float slide = -60f)
    {
        var shown = new AnimationClip(name + "In", PanelTime, (o, t) =>
        {
            float k = Smooth(t / PanelTime);
            PosePanel(o, k, slide * (1f - k), home, showing: true);
        });
        var hidden = new AnimationClip(name + "Out", PanelTime, (o, t) =>
        {
            float k = Smooth(t / PanelTime);
            PosePanel(o, 1f - k, slide * k, home, showing: false);
        });
        return new AnimatorController(name)
            .State("Hidden", hidden)
            .State("Shown", shown)
            .When(null, "Shown", "show", true)
            .When(null, "Hidden", "show", false);
    }

    /// <summary>Adds an animator with the controller, starting at the end of its default state.</summary>
    public static Animator Attach(SceneObject o, AnimatorController controller, bool unscaled = false)
    {
        var a = o.AddComponent<Animator>();
        a.Controller = controller;
        a.UpdateMode = unscaled ? AnimatorUpdateMode.UnscaledTime : AnimatorUpdateMode.Normal;
        if (controller.DefaultState is { } d) a.Play(d, 0, 1f);
        return a;
    }

    /// <summary>A scale pulse: "Idle" and <paramref name="state"/> (grows to <paramref name="peak"/> and settles).</summary>
    public static AnimatorController Pulse(string name, string state, float length, float peak)
    {
        var idle = new AnimationClip(name + "Idle", 0.1f, (o, t) => o.Transform.LocalScale = Vector3.One);
        var pulse = new AnimationClip(name + "Pulse", length, (o, t) =>
        {
            float u = MathUtil.Clamp01(t / length);
            float s = 1f + (peak - 1f) * MathF.Sin(MathF.PI * MathF.Min(1f, u * 1.6f)) * (1f - u * 0.4f);
            if (u >= 1f) s = 1f;
            o.Transform.LocalScale = new Vector3(s, s, 1f);
        });
        return new AnimatorController(name).State("Idle", idle).State(state, pulse);
    }

    /// <summary>The combo badge: bool "show" pops it in, "Pum" punches it, losing "show" fades it out.</summary>
    public static AnimatorController Combo()
    {
        const float pop = 0.25f, pum = 0.22f, fade = 0.3f;
        static void Pose(SceneObject o, float alpha, float scale)
        {
            var g = o.GetComponent<CanvasGroup>();
            if (g is not null) g.Alpha = alpha;
            o.Transform.LocalScale = new Vector3(scale, scale, 1f);
        }
        var hidden = new AnimationClip("ComboOut", fade, (o, t) => Pose(o, 1f - Smooth(t / fade), 1f));
        var enter = new AnimationClip("ComboIn", pop, (o, t) =>
        {
            float u = MathUtil.Clamp01(t / pop);
            Pose(o, u, 0.6f + 0.55f * Smooth(u) - 0.15f * Smooth(MathUtil.Clamp01(u * 2f - 1f)));
        });
        var on = new AnimationClip("ComboOn", 1f, (o, t) => Pose(o, 1f, 1f), loop: true);
        var punch = new AnimationClip("ComboPum", pum, (o, t) =>
        {
            float u = MathUtil.Clamp01(t / pum);
            Pose(o, 1f, 1f + 0.35f * MathF.Sin(MathF.PI * u));
        });
        return new AnimatorController("Combo")
            .State("Hidden", hidden)
            .State("Enter", enter)
            .State("On", on)
            .State("Pum", punch)
            .When("Hidden", "Enter", "show", true)
            .When(null, "Hidden", "show", false)
            .Then("Enter", "On")
            .Then("Pum", "On");
    }

    /// <summary>
    /// The screen flash: "idle" (invisible) and the flashes "middle", "little" and "full", each
    /// fading the image from a peak to nothing.
    /// </summary>
    public static AnimatorController Flash()
    {
        static AnimationClip Fade(string name, float length, float peak) => new(name, length, (o, t) =>
        {
            var g = o.GetComponent<Graphic>();
            if (g is null) return;
            float u = MathUtil.Clamp01(t / length);
            g.SetAlpha(peak * (1f - Smooth(u)));
        });
        return new AnimatorController("Flash")
            .State("idle", new AnimationClip("FlashIdle", 0.1f, (o, t) => o.GetComponent<Graphic>()?.SetAlpha(0f)))
            .State("middle", Fade("FlashMiddle", 0.45f, 0.75f))
            .State("little", Fade("FlashLittle", 0.3f, 0.4f))
            .State("full", Fade("FlashFull", 0.9f, 1f));
    }

    /// <summary>The white wash of the slow-motion buttons: one state that flares and fades.</summary>
    public static AnimatorController WhiteWash()
    {
        const float length = 0.7f;
        return new AnimatorController("WhiteMotion").State("wash", new AnimationClip("WhiteWash", length, (o, t) =>
        {
            var g = o.GetComponent<Graphic>();
            if (g is null) return;
            float u = MathUtil.Clamp01(t / length);
            g.SetAlpha(u < 0.15f ? u / 0.15f * 0.85f : 0.85f * (1f - Smooth((u - 0.15f) / 0.85f)));
        }));
    }

    /// <summary>The pause pages' switch: the page area dips out and back while the page changes.</summary>
    public static AnimatorController PageChange()
    {
        const float length = 0.4f;
        return new AnimatorController("PauseWindows")
            .State("idle", new AnimationClip("PagesIdle", 0.1f, (o, t) => SetGroup(o, 1f)))
            .State("change", new AnimationClip("PagesChange", length, (o, t) =>
            {
                float u = MathUtil.Clamp01(t / length);
                SetGroup(o, MathF.Abs(1f - 2f * u));
            }));

        static void SetGroup(SceneObject o, float a)
        {
            var g = o.GetComponent<CanvasGroup>();
            if (g is not null) g.Alpha = a;
        }
    }

    /// <summary>The new-high-score stamp: drops in large, settles, holds and fades.</summary>
    public static AnimatorController HighScoreStamp()
    {
        const float length = 2.4f;
        var show = new AnimationClip("StampShow", length, (o, t) =>
        {
            float s = t < 0.3f ? 2.2f - 1.2f * Smooth(t / 0.3f) : 1f + 0.04f * MathF.Sin(t * 9f) * MathF.Max(0f, 1f - t);
            float a = t < 0.2f ? t / 0.2f : t > length - 0.4f ? MathUtil.Clamp01((length - t) / 0.4f) : 1f;
            o.Transform.LocalScale = new Vector3(s, s, 1f);
            var g = o.GetComponent<CanvasGroup>();
            if (g is not null) g.Alpha = a;
        });
        return new AnimatorController("NewHighScore")
            .State("idle", new AnimationClip("StampIdle", 0.1f, (o, t) => { if (o.GetComponent<CanvasGroup>() is { } g) g.Alpha = 0f; }))
            .State("show", show);
    }
}
