using System.Collections;
using Kelvari;
using Quadrun.Runtime;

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
        if (CaptureOnShow) StartRoutine(CaptureSoon(), nameof(CaptureSoon));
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

    private IEnumerator CaptureSoon()
    {
        var gm = Gm;
        if (gm == null) yield break;
        gm.takeInProgress = true;
        yield return WaitRealSeconds.For(CaptureDelay);
        int w = Input.ScreenWidth, h = Input.ScreenHeight;
        yield return WaitEndOfFrame.Instance;
        var shot = Engine.Capture.Capture(w, h);
        shot.Name = "ScreenShot";
        gm.cacheScreenShot = shot;
        gm.takeInProgress = false;
    }
}
