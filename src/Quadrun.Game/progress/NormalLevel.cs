using System.Collections;
using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>Marks a scene as a normal level; it has no behaviour.</summary>
public class NormalLevel : Component
{
}
