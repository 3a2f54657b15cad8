/*
 * Listens for first-time unlocks from the local game services and shows each one's title on a
 * panel. While enabled, the component is subscribed to the services' unlock event, whose handler
 * passes the title to Show; Show fills the labels and restarts one fade routine. Create builds the
 * hierarchy in code and wires the fields. The component sits on the root and only the child panel
 * is hidden, so hiding the notice does not end the subscription.
 */
using Quadrun.Runtime;
using Quadrun.Runtime.Scheduling;

namespace Quadrun.Game;

/// <summary>
/// A short notice at the top of the screen when an achievement is unlocked for the first time:
/// "ACHIEVEMENT UNLOCKED" (in the current language) and its title, for a few seconds of real time.
/// </summary>
public class AchievementToast : Component
{
    public SceneObject? Panel;
    public Label? HeadingText;
    public Label? TitleText;
    public CanvasGroup? Group;
    public float ShowSeconds = 3f;

    /// <summary>
    /// The instance subscribed to, remembered so that OnDisable unsubscribes from that same one.
    /// </summary>
    private LocalGameServices? _services;
    private Action<string, string>? _handler;
    private NoticeFade? _fade = new();

    /// <summary>Title of the achievement shown last (empty before any).</summary>
    public string LastShownTitle { get; private set; } = "";

    /// <summary>
    /// Kept in a field because unsubscribing needs the same delegate that was added; the identifier
    /// is ignored.
    /// </summary>
    protected override void OnCreate() => _handler = (_, title) => Show(title);

    protected override void OnEnable()
    {
        _services = LocalGameServices.For(Engine);
        _services.Unlocked += _handler;
    }

    protected override void OnDisable()
    {
        if (_services is not null) _services.Unlocked -= _handler;
        _services = null;
    }

    /// <summary>
    /// Runs inside the report that unlocked the achievement, after the unlock has been saved. The
    /// heading is looked up on each call, so it follows the current language.
    /// </summary>
    public void Show(string title)
    {
        LastShownTitle = title;
        if (HeadingText is not null) HeadingText.Text = GameTexts.Text("ACHIEVEMENT_UNLOCKED");
        if (TitleText is not null) TitleText.Text = title;
        // A second unlock during a notice replaces it: without the stop, two routines would drive
        // the same panel and group.
        StopRoutine("Toast");
        StartRoutine(RoutineBody.Reuse(ref _fade).For(Panel, Group, Clock, ShowSeconds), "Toast");
    }

    /// <summary>Builds the toast on a canvas of its own above every other interface.</summary>
    public static AchievementToast Create()
    {
        var root = new SceneObject("AchievementToast");
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = 100;
        root.AddComponent<UiRect>().Fill();

        var panel = new SceneObject("ToastPanel", root.Transform);
        panel.AddComponent<UiRect>().At(0.5f, 1f, 760, 150, 0, -40);
        var bg = panel.AddComponent<UiImage>();
        bg.Sprite = new Sprite("rounded");
        bg.Type = ImageType.Sliced;
        bg.Color = new Color(0.03f, 0.05f, 0.12f, 0.92f);
        bg.RaycastTarget = false;
        var group = panel.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        // Starts transparent, and the panel is switched off below, so nothing shows before the
        // first unlock.
        group.Alpha = 0f;

        var edge = new SceneObject("ToastGlow", panel.Transform);
        edge.AddComponent<UiRect>().At(0f, 0.5f, 12, 150, 0, 0);
        var glow = edge.AddComponent<UiImage>();
        glow.Sprite = new Sprite("white");
        glow.Color = new Color(0.2f, 1f, 0.85f, 1f);
        glow.RaycastTarget = false;

        var star = new SceneObject("ToastStar", panel.Transform);
        star.AddComponent<UiRect>().At(0f, 0.5f, 96, 96, 40, 0);
        var starImg = star.AddComponent<UiImage>();
        starImg.Sprite = new Sprite("star");
        starImg.Color = new Color(1f, 0.85f, 0.2f, 1f);
        starImg.RaycastTarget = false;

        // Both text lines share the same width and left offset; only height, size and colour
        // differ.
        Label Text(string name, float y, int size, Color color)
        {
            var o = new SceneObject(name, panel.Transform);
            o.AddComponent<UiRect>().At(0f, y, 560, 60, 160, 0);
            var l = o.AddComponent<Label>();
            l.FontSize = size;
            l.Alignment = TextAnchor.MiddleLeft;
            l.Color = color;
            return l;
        }

        var heading = Text("ToastHeading", 0.72f, 34, new Color(0.2f, 1f, 0.85f, 1f));
        heading.Bold = true;
        var title = Text("ToastTitle", 0.32f, 44, Color.White);
        panel.SetActive(false);

        var toast = root.AddComponent<AchievementToast>();
        toast.Panel = panel;
        toast.HeadingText = heading;
        toast.TitleText = title;
        toast.Group = group;
        return toast;
    }
}
