using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>
/// The one palette of the interface, neon on a dark night: every screen (HUD, menu, panels, toast)
/// takes its colours from here, so they cannot drift apart.
/// </summary>
public static class InterfaceColors
{
    public static readonly Color Night = new(0.015f, 0.02f, 0.055f, 1f);
    public static readonly Color Panel = new(0.035f, 0.045f, 0.1f, 0.96f);
    public static readonly Color Ink = new(0.02f, 0.02f, 0.07f, 0.88f);
    public static readonly Color Cyan = new(0.15f, 0.95f, 1f, 1f);
    public static readonly Color Magenta = new(1f, 0.2f, 0.75f, 1f);
    public static readonly Color Gold = new(1f, 0.84f, 0.25f, 1f);
    public static readonly Color Green = new(0.3f, 1f, 0.5f, 1f);
    public static readonly Color Soft = new(0.82f, 0.86f, 1f, 1f);
    public static readonly Color Dim = new(0.55f, 0.6f, 0.75f, 1f);

    /// <summary>Dark text and icons on a bright button.</summary>
    public static readonly Color OnBright = new(0.02f, 0.03f, 0.08f, 1f);
}
