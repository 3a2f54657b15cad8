using Marrowick;
using Quadrun.Runtime;
using Quadrun.Runtime.Scheduling;

namespace Quadrun.Game;

/// <summary>
/// A short notice at the foot of the screen when the game cannot save the player's progress, for
/// example "Progress can't be saved: the disk is full". Each kind of failure is told once a run
/// (see <see cref="SaveFailures"/>); the log has the details.
/// </summary>
public class SaveNotice : Component
{
    public SceneObject? Panel;
    public Label? MessageText;
    public CanvasGroup? Group;
    public float ShowSeconds = 5f;

    /// <summary>The text shown last (empty before any).</summary>
    public string LastShown { get; private set; } = "";

    private NoticeFade? _fade = new();

    /// <summary>The bundle key of the text for a kind of failure.</summary>
    public static string KeyOf(SaveFailureKind kind) => kind switch
    {
        SaveFailureKind.DiskFull => "SAVE_FAILED_DISK_FULL",
        SaveFailureKind.ReadOnly => "SAVE_FAILED_READ_ONLY",
        _ => "SAVE_FAILED",
    };

    protected override void OnUpdate()
    {
        if (Engine.SaveFailures.TryTakePending(out var kind)) Show(kind);
    }

    public void Show(SaveFailureKind kind)
    {
        LastShown = LocalizationSetup.Text(KeyOf(kind));
        if (MessageText is not null) MessageText.Text = LastShown;
        StopRoutine("Notice");
        StartRoutine(RoutineBody.Reuse(ref _fade).For(Panel, Group, Clock, ShowSeconds), "Notice");
    }

    /// <summary>Builds the notice on a canvas of its own above every other interface, in the style of the achievement toast.</summary>
    public static SaveNotice Create()
    {
        var root = new SceneObject("SaveNotice");
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = 101;
        root.AddComponent<UiRect>().Fill();

        var panel = new SceneObject("SaveNoticePanel", root.Transform);
        panel.AddComponent<UiRect>().At(0.5f, 0f, 1000, 84, 0, 112);
        var bg = panel.AddComponent<UiImage>();
        bg.Sprite = new Sprite("rounded");
        bg.Type = ImageType.Sliced;
        bg.Color = new Color(0.03f, 0.05f, 0.12f, 0.97f);
        bg.RaycastTarget = false;
        var group = panel.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Alpha = 0f;

        var edge = new SceneObject("SaveNoticeEdge", panel.Transform);
        edge.AddComponent<UiRect>().At(0f, 0.5f, 12, 84, 0, 0);
        var mark = edge.AddComponent<UiImage>();
        mark.Sprite = new Sprite("white");
        mark.Color = new Color(1f, 0.35f, 0.3f, 1f);
        mark.RaycastTarget = false;

        var text = new SceneObject("SaveNoticeText", panel.Transform);
        text.AddComponent<UiRect>().At(0.5f, 0.5f, 940, 72, 6, 0);
        var label = text.AddComponent<Label>();
        label.FontSize = 32;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = Color.White;
        panel.SetActive(false);

        var notice = root.AddComponent<SaveNotice>();
        notice.Panel = panel;
        notice.MessageText = label;
        notice.Group = group;
        return notice;
    }
}
