using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>Level 1's timeline. Its main routine begins when its object first becomes active.</summary>
public class ColorAmbienceLevel1 : Component
{
}
