using Kelvari;
using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>
/// The layout levels 10 to 17 share: the cube sets, the camera's kick animation <c>CameraAnim</c>,
/// the kick overlay's <c>AnimacionKick1</c> and the bloom; derived at creation in the order
/// Script, Script2, Obstaculos, Logros, AnimacionKick1, Luz, scriptBloom.
/// </summary>
public abstract class BeatLevelAmbience : CubeSetLevelAmbience
{
    public SceneObject? CamaraOBJ;
    public Animator? CameraAnim;
    public Animator? AnimacionKick1;
    public BloomEffect? scriptBloom;

    public override void TakeReferences()
    {
        Script = GManager?.GetComponent<kt_ObstaclesManager>();
        Script2 = Save?.GetComponent<Saver>();
        Obstaculos = GameManager?.GetComponent<kt_ObstaclesManager>();
        Logros = ScriptLogros?.GetComponent<PlayGamesLogros>();
        AnimacionKick1 = KickWhite?.GetComponent<Animator>();
        Luz = Light?.GetComponent<Light>();
        scriptBloom = CamaraOBJ?.GetComponent<BloomEffect>();
    }
}

/// <summary>Level 10: cyan; the shortest level.</summary>
public class ColorAmbienceLevel10 : BeatLevelAmbience { public override int LevelNumber => 10; }

/// <summary>Level 11: beats of 0.4 and 0.2 s.</summary>
public class ColorAmbienceLevel11 : BeatLevelAmbience { public override int LevelNumber => 11; }

/// <summary>Level 12: red, a silent stretch, then a steady beat.</summary>
public class ColorAmbienceLevel12 : BeatLevelAmbience { public override int LevelNumber => 12; }

/// <summary>Level 13: green, then beats that cycle three colours.</summary>
public class ColorAmbienceLevel13 : BeatLevelAmbience { public override int LevelNumber => 13; }

/// <summary>Level 14: a long intro of colour changes, then the three-colour beat.</summary>
public class ColorAmbienceLevel14 : BeatLevelAmbience { public override int LevelNumber => 14; }

/// <summary>Level 15: magenta, the three-colour beat and a second part.</summary>
public class ColorAmbienceLevel15 : BeatLevelAmbience { public override int LevelNumber => 15; }

/// <summary>Level 16: red, the three-colour beat and a second part; the longest level.</summary>
public class ColorAmbienceLevel16 : BeatLevelAmbience { public override int LevelNumber => 16; }

/// <summary>Level 17: magenta, an early beat and a second part.</summary>
public class ColorAmbienceLevel17 : BeatLevelAmbience { public override int LevelNumber => 17; }
