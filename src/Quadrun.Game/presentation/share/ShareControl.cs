using Kelvari;
using Quadrun.Runtime;
using Quadrun.Runtime.Scheduling;

namespace Quadrun.Game;

/// <summary>
/// The share control of an end-of-run panel. It is usable once the game manager holds a finished
/// capture; a click saves the picture in the data folder and opens it with the system's viewer
/// (the game manager's <see cref="kt_GameManager.ShareScreenshot"/>), then shows where it was saved.
/// A panel that comes without a capture of its own (the level completion) photographs the screen a
/// moment after it shows, with <see cref="CaptureOnShow"/>.
/// </summary>
public class ShareControl : Component
{
    public UiButton? Button;
    public Label? PathText;
    public SceneObject? SavedBox;
    public bool CaptureOnShow;
    public float CaptureDelay = 1.2f;
    /// <summary>The scene's game manager, looked up (never made) on first use.</summary>
    public kt_GameManager? Manager;

    protected override void OnCreate() => Button ??= GetComponent<UiButton>();

    private kt_GameManager? Gm => Manager != null ? Manager : Manager = Engine.Scenes.FindComponent<kt_GameManager>();

    protected override void OnEnable()
    {
        SavedBox?.SetActive(false);
        if (CaptureOnShow) StartRoutine(RoutineBody.Reuse(ref _capture).For(this), CaptureRoutine);
    }

    protected override void OnUpdate()
    {
        var gm = Gm;
        bool ready = gm != null && !gm.takeInProgress && gm.cacheScreenShot is not null;
        if (Button != null && Button.Interactable != ready) Button.Interactable = ready;
    }

    /// <summary>Bound to the button: shares the last capture and shows the saved file's path.</summary>
    public void Share()
    {
        var gm = Gm;
        if (gm == null) return;
        gm.ShareScreenshot();
        if (!gm.shareSaved) return;
        if (PathText != null) PathText.Text = gm.path;
        SavedBox?.SetActive(true);
    }

    private const string CaptureRoutine = "CaptureSoon";
    // Kept (made with the component): a panel shown again captures again and makes nothing for it.
    private CaptureBody? _capture = new();

    // Photographs the screen a moment after the panel shows, at the end of that frame.
    private sealed class CaptureBody : RoutineBody<ShareControl>
    {
        private kt_GameManager? _gm;
        private int _w, _h;

        public override bool MoveNext()
        {
            var c = Of;
            switch (Step)
            {
                case 0:
                    _gm = c.Gm;
                    if (_gm == null) break;
                    _gm.takeInProgress = true;
                    Step = 1;
                    Current = WaitRealSeconds.For(c.CaptureDelay);
                    return true;
                case 1:
                    _w = c.Input.ScreenWidth;
                    _h = c.Input.ScreenHeight;
                    Step = 2;
                    Current = WaitEndOfFrame.Instance;
                    return true;
                case 2:
                    var shot = c.Engine.Capture.Capture(_w, _h);
                    shot.Name = "ScreenShot";
                    _gm!.cacheScreenShot = shot;
                    _gm.takeInProgress = false;
                    break;
            }
            Step = -1;
            Current = null;
            return false;
        }
    }
}
