using Marrowick;
using Quadrun.Runtime;
using static Quadrun.Game.Scenes.UiKit;

namespace Quadrun.Game.Scenes;

/// <summary>
/// What marks a replay being watched: a REPLAY badge at the top left, over everything, and how to end
/// it; it stands where the attempt counter would (the replay's game counts attempts of its own).
/// </summary>
public static class ReplayBadge
{
    public const string ObjectName = "ReplayBadge";

    /// <summary>Adds the badge to the loaded scene of <paramref name="engine"/> (a game that plays a replay).</summary>
    public static void Add(Engine engine)
    {
        var previous = Engine.Current;
        Engine.Current = engine;
        try
        {
            var canvas = Canvas(ObjectName, sortOrder: 100);
            var root = canvas.Transform;
            engine.Scenes.Find("Attempt")?.SetActive(false);
            var badge = Node("Badge", root, 0f, 1f, 380, 90, 40, -180);
            Image(badge, "rounded", Gold.WithAlpha(0.94f));
            Outline(badge, Night, 4f);
            var icon = Node("Icon", badge.Transform, 0f, 0.5f, 56, 56, 26, 0);
            Image(icon, "play", Night);
            LocalizationSetup.AttachId(Text(Node("Text", badge.Transform, 0.5f, 0.5f, 280, 90, 30, 0), HudTexts.ReplayBadge, 52, Night, bold: true), HudTexts.Keys.ReplayBadge);
            LocalizationSetup.AttachId(Text(Node("Hint", root, 0f, 1f, 700, 50, 44, -280), HudTexts.ReplayEndHint, 32, Gold, align: TextAnchor.MiddleLeft), HudTexts.Keys.ReplayEndHint);
            LocalizationSetup.EnsureSceneTranslatable(canvas);
        }
        finally { Engine.Current = previous; }
    }
}
