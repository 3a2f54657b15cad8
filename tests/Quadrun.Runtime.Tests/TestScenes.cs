/*
 * Builds a headless host around a scene made by the caller's action, and supplies a component that
 * logs its life calls as plain strings, so that a test can compare their order with an expected
 * list.
 */
using Quadrun.Runtime;

namespace Quadrun.Runtime.Tests;

/// <summary>A headless host whose only scene is built by the given action.</summary>
internal static class TestScenes
{
    public static HeadlessHost Host(Action<Scene> build, string name = "Test")
    {
        var host = new HeadlessHost(new HeadlessHostOptions
        {
            RegisterScenes = e =>
            {
                e.Scenes.Register(name, build);
                // A second scene with nothing in it, so a test can load it by name in place of the
                // built one. A caller that passes "Empty" as its own name registers that name
                // twice.
                e.Scenes.Register("Empty", _ => { });
            },
        });
        host.LoadScene(name);
        return host;
    }
}

/// <summary>Writes every life call it gets into a shared journal.</summary>
internal sealed class Journal : Component
{
    public List<string> Calls = new();
    public string Tag2 = "";
    /// <summary>
    /// Read again at each call, so a change to Tag2 affects only later entries: with Tag2 "a" the
    /// start call is logged as "a.start", with an empty Tag2 as "start".
    /// </summary>
    private string P => Tag2.Length > 0 ? Tag2 + "." : "";
    protected override void OnCreate() => Calls.Add(P + "create");
    protected override void OnEnable() => Calls.Add(P + "enable");
    protected override void OnStart() => Calls.Add(P + "start");
    protected override void OnUpdate() => Calls.Add(P + "update");
    protected override void OnLateUpdate() => Calls.Add(P + "late");
    protected override void OnFixedUpdate() => Calls.Add(P + "fixed");
    protected override void OnDisable() => Calls.Add(P + "disable");
    protected override void OnDestroy() => Calls.Add(P + "destroy");
    protected override void OnTriggerEnter(Collider other) => Calls.Add(P + "enter:" + other.Owner.Name);
    protected override void OnTriggerStay(Collider other) => Calls.Add(P + "stay:" + other.Owner.Name);
    protected override void OnTriggerExit(Collider other) => Calls.Add(P + "exit:" + other.Owner.Name);
    protected override void OnFocusChanged(bool focused) => Calls.Add(P + (focused ? "focus" : "blur"));
}
