using System.Numerics;
using Kelvari;
using Quadrun.Runtime;

namespace Quadrun.Game.Scenes;

/// <summary>
/// The glowing square frame at the far end of the tunnel, where the obstacles come from: four bars,
/// each drifting between neon colours on its own (<see cref="kt_ColorChanger"/>), so the vanishing
/// point keeps changing while the palette holds.
/// </summary>
public static class TunnelPortal
{
    private static readonly Color[] Neons =
    {
        Color.FromBytes(40, 230, 255), Color.FromBytes(255, 60, 200), Color.FromBytes(120, 255, 80),
        Color.FromBytes(255, 170, 40), Color.FromBytes(170, 90, 255), Color.FromBytes(255, 240, 90),
    };

    public static SceneObject Build()
    {
        var root = new SceneObject("TunnelPortal");
        const float z = TunnelLayout.TunnelEndZ - 4f, bar = 0.35f;
        float w = TunnelLayout.HalfWidth * 2f, h = TunnelLayout.Height;
        Bar(root, "Top", new Vector3(0f, h - bar / 2f, z), new Vector3(w, bar, bar), 0);
        Bar(root, "Bottom", new Vector3(0f, bar / 2f, z), new Vector3(w, bar, bar), 1);
        Bar(root, "Left", new Vector3(-TunnelLayout.HalfWidth + bar / 2f, TunnelLayout.CentreY, z), new Vector3(bar, h, bar), 2);
        Bar(root, "Right", new Vector3(TunnelLayout.HalfWidth - bar / 2f, TunnelLayout.CentreY, z), new Vector3(bar, h, bar), 3);
        return root;
    }

    private static void Bar(SceneObject root, string name, Vector3 at, Vector3 size, int start)
    {
        var o = new SceneObject("PortalBar" + name, root.Transform);
        o.Transform.LocalPosition = at;
        o.Transform.LocalScale = size;
        var m = new Material("PortalBar" + name, "Unlit");
        m.SetColor(ShaderProperty.Color, Neons[start]);
        o.AddComponent<MeshRenderer>().Material = m;
        var changer = new kt_ColorChanger { TargetColor = Neons[start], ColorRate = 2.5f + start * 0.4f, Lerp = 2f };
        changer.ColorArray.AddRange(Neons);
        o.AddComponent(changer);
    }
}
