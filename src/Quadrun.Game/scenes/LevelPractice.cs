using Kelvari;
using Marrowick;
using Quadrun.Runtime;
using static Quadrun.Game.Scenes.UiKit;

namespace Quadrun.Game.Scenes;

/// <summary>
/// What makes a level scene a practice run: the show, its track and the percentage start at the
/// checkpoint; nothing of the player's progress is written (no completion or unlock keys, no
/// percentage, stars, scores or achievements, no attempt counted); a PRACTICE badge and the
/// checkpoint stand where the attempt counter would.
/// </summary>
internal static class LevelPractice
{
    /// <summary>The badge, the checkpoint caption and the control that places a checkpoint; the in-run stars go.</summary>
    public static void Mark(Transform root, int level, LevelLook look, SceneObject inRunStars)
    {
        // No star is won in practice: the counter that stores them is not there to run.
        inRunStars.SetActive(false);

        var badge = Node("PracticeBadge", root, 0f, 1f, 360, 70, 240, -80);
        Image(badge, "rounded", Gold.WithAlpha(0.92f));
        LocalizationSetup.AttachId(Text(FullNode("Text", badge.Transform), "PRACTICE", 38, Night, bold: true), "PRACTICE");

        var captionObj = Node("PracticeCheckpoint", root, 0f, 1f, 520, 50, 240, -150);
        var caption = Text(captionObj, "", 32, look.Accent, bold: true, align: TextAnchor.MiddleLeft);

        var hud = root.Owner.AddComponent<PracticeHud>();
        hud.Level = level;
        hud.Caption = caption;
        var (place, placeCaption) = Button("PlaceCheckpoint", root, "CHECKPOINT (K)", Gold, 0f, 1f, 360, 70, hud.PlaceCheckpoint, dx: 240, dy: -215, fontSize: 28);
        LocalizationSetup.AttachId(placeCaption, "PRACTICE_PLACE_CHECKPOINT");
        // Like the pause control, it is reached by pointer and its own key, not by the focus keys of the run.
        place.Navigable = false;
        hud.PlaceButton = place.Owner;
    }

    /// <summary>Starts the show and the percentage at the checkpoint and turns away every write of progress.</summary>
    public static void Apply(GameSceneContext ctx, LevelAmbience timeline, ScorePorcentaje? percentage, double checkpoint)
    {
        timeline.Practice = true;
        timeline.StartAt = checkpoint;
        if (percentage is not null)
        {
            percentage.StartAt = checkpoint;
            percentage.KeepsBest = false;
        }
        if (ctx.GameManager is { } gm) gm.KeepsScores = false;
    }
}
