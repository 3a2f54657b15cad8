using Quadrun.Runtime;

namespace Quadrun.Game.Scenes;

/// <summary>
/// The ghost of a game scene: when the scene has a run to show beside the player (see
/// <see cref="GhostRuns"/>), a see-through body without any collider, hidden until the ghost's run
/// is under way, and the runner that plays the run and moves the body. Otherwise nothing is added,
/// and the scene is exactly as it would be without the ghost.
/// </summary>
public static class GhostBody
{
    public const string BodyName = "Ghost";

    public static GhostRunner? Add(GameSceneContext ctx)
    {
        var record = GhostRuns.For(ctx.Scene.Engine, ctx.Scene.Name, out bool forced);
        if (record is null) return null;
        // Not named like the player's body: pick-ups and lethal parts look for that name.
        var body = new SceneObject(BodyName);
        var renderer = body.AddComponent<MeshRenderer>();
        renderer.Transparent = true;
        body.SetActive(false);
        var runner = new SceneObject("GhostRunner").AddComponent<GhostRunner>();
        runner.Record = record;
        runner.Forced = forced;
        runner.Body = body;
        runner.BodyRenderer = renderer;
        runner.PlayerRenderer = ctx.Player?.GetComponent<MeshRenderer>();
        return runner;
    }
}
