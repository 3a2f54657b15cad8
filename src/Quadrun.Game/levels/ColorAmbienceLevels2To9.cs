using Kelvari;
using Quadrun.Runtime;

namespace Quadrun.Game;

// The timeline components of levels 2 to 9. Each carries the scene references its timeline names
// and takes its derived references at creation in its own order; the steps are in
// Resources/Levels/LevelN.timeline.

/// <summary>What levels 4 to 17 add: the white and black cube sets and the spawner reached through <c>GameManager</c>.</summary>
public abstract class CubeSetLevelAmbience : LevelAmbience
{
    public SceneObject? CuboBlanco1, CuboBlanco2, CuboBlanco3, CuboBlanco4;
    public SceneObject? CuboNegro1, CuboNegro2, CuboNegro3, CuboNegro4;
    public SceneObject? GameManager;

    /// <summary>Target of the obstacle gap action (the completion uses <see cref="LevelAmbience.Script"/>).</summary>
    public kt_ObstaclesManager? Obstaculos;

    /// <summary>The references every level takes first: spawner, saver, achievements.</summary>
    protected void TakeCommon()
    {
        Script = GManager?.GetComponent<kt_ObstaclesManager>();
        Script2 = Save?.GetComponent<Saver>();
        Logros = ScriptLogros?.GetComponent<PlayGamesLogros>();
    }
}

/// <summary>Level 2: five-colour beats of the kick overlay and the camera.</summary>
public class ColorAmbienceLevel2 : LevelAmbience
{
    public SceneObject? CamaraOBJ;
    public Camera? Cam;
    public Animator? Anim, Anim2;
    public BloomEffect? scriptBloom;

    public override int LevelNumber => 2;

    public override void TakeReferences()
    {
        Script = GManager?.GetComponent<kt_ObstaclesManager>();
        Script2 = Save?.GetComponent<Saver>();
        Logros = ScriptLogros?.GetComponent<PlayGamesLogros>();
        Cam = CamaraOBJ?.GetComponent<Camera>();
        Anim = KickWhite?.GetComponent<Animator>();
        Anim2 = Cam?.Owner.GetComponent<Animator>();
        Luz = Light?.GetComponent<Light>();
        scriptBloom = CamaraOBJ?.GetComponent<BloomEffect>();
    }
}

/// <summary>Level 3: white to violet; the camera's kick is switched on with the beat.</summary>
public class ColorAmbienceLevel3 : LevelAmbience
{
    public SceneObject? CamaraOBJ;
    public SceneObject? Cam;
    public Animator? Anim, Anim2;
    public BloomEffect? scriptBloom;

    public override int LevelNumber => 3;

    public override void TakeReferences()
    {
        Script = GManager?.GetComponent<kt_ObstaclesManager>();
        Script2 = Save?.GetComponent<Saver>();
        Logros = ScriptLogros?.GetComponent<PlayGamesLogros>();
        Anim = KickWhite?.GetComponent<Animator>();
        Anim2 = Cam?.GetComponent<Animator>();
        Luz = Light?.GetComponent<Light>();
        scriptBloom = CamaraOBJ?.GetComponent<BloomEffect>();
    }
}

/// <summary>Level 4: the kick alone, then the black cubes and the beat; its bloom is switched on at 15 s.</summary>
public class ColorAmbienceLevel4 : CubeSetLevelAmbience
{
    public SceneObject? CamaraOBJ;
    public Animator? Anim, Anim2;
    public BloomEffect? scriptBloom;

    public override int LevelNumber => 4;

    public override void TakeReferences()
    {
        TakeCommon();
        Obstaculos = GameManager?.GetComponent<kt_ObstaclesManager>();
        Anim = KickWhite?.GetComponent<Animator>();
        Anim2 = CamaraOBJ?.GetComponent<Animator>();
        Luz = Light?.GetComponent<Light>();
        scriptBloom = CamaraOBJ?.GetComponent<BloomEffect>();
    }
}

/// <summary>Level 5: the ambient strobe; no kick pulses.</summary>
public class ColorAmbienceLevel5 : CubeSetLevelAmbience
{
    public SceneObject? CamaraOBJ;
    public BloomEffect? scriptBloom;

    public override int LevelNumber => 5;

    public override void TakeReferences()
    {
        TakeCommon();
        Obstaculos = GameManager?.GetComponent<kt_ObstaclesManager>();
        Luz = Light?.GetComponent<Light>();
        scriptBloom = CamaraOBJ?.GetComponent<BloomEffect>();
    }
}

/// <summary>Level 6: two blues alternating on every kick.</summary>
public class ColorAmbienceLevel6 : CubeSetLevelAmbience
{
    public SceneObject? CamaraOBJ;
    public Animator? AnimacionKick1;
    public BloomEffect? scriptBloom;

    public override int LevelNumber => 6;

    public override void TakeReferences()
    {
        TakeCommon();
        Obstaculos = GameManager?.GetComponent<kt_ObstaclesManager>();
        AnimacionKick1 = KickWhite?.GetComponent<Animator>();
        Luz = Light?.GetComponent<Light>();
        scriptBloom = CamaraOBJ?.GetComponent<BloomEffect>();
    }
}

/// <summary>Level 7: the bloom breathes with every kick; its camera is <c>Camara</c>.</summary>
public class ColorAmbienceLevel7 : CubeSetLevelAmbience
{
    public SceneObject? Camara;
    public BloomEffect? ScriptBloom;
    public Animator? Anim;
    public Animator? AnimacionKick1;

    public override int LevelNumber => 7;

    public override void TakeReferences()
    {
        TakeCommon();
        Obstaculos = GameManager?.GetComponent<kt_ObstaclesManager>();
        ScriptBloom = Camara?.GetComponent<BloomEffect>();
        Anim = Camara?.GetComponent<Animator>();
        AnimacionKick1 = KickWhite?.GetComponent<Animator>();
        Luz = Light?.GetComponent<Light>();
    }
}

/// <summary>Level 8: three backdrops in turn, then beats of the kick and the camera.</summary>
public class ColorAmbienceLevel8 : CubeSetLevelAmbience
{
    public SceneObject? CamaraOBJ;
    public SceneObject? BackGrond1, BackGrond2, BackGrond3;
    public Animator? CamaraAnim;
    public Animator? AnimacionKick1;
    public BloomEffect? scriptBloom;

    public override int LevelNumber => 8;

    public override void TakeReferences()
    {
        TakeCommon();
        Obstaculos = GameManager?.GetComponent<kt_ObstaclesManager>();
        AnimacionKick1 = KickWhite?.GetComponent<Animator>();
        Luz = Light?.GetComponent<Light>();
        scriptBloom = CamaraOBJ?.GetComponent<BloomEffect>();
    }
}

/// <summary>Level 9: acid green and beats of the camera and the kick.</summary>
public class ColorAmbienceLevel9 : CubeSetLevelAmbience
{
    public SceneObject? CamaraOBJ;
    public Animator? CameraAnim;
    public Animator? AnimacionKick1;
    public BloomEffect? scriptBloom;

    public override int LevelNumber => 9;

    public override void TakeReferences()
    {
        TakeCommon();
        Obstaculos = GameManager?.GetComponent<kt_ObstaclesManager>();
        AnimacionKick1 = KickWhite?.GetComponent<Animator>();
        Luz = Light?.GetComponent<Light>();
        scriptBloom = CamaraOBJ?.GetComponent<BloomEffect>();
    }
}
