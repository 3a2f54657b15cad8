using System.Collections;
using System.Globalization;
using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>
/// A level's completion percentage: one point every <see cref="Tiempo"/> scaled seconds from its
/// first enable, up to <see cref="Cien"/>, keeping the best value ever reached under <see cref="Key"/>.
/// </summary>
public class ScorePorcentaje : Component
{
    public int Porcentaje;
    public float Tiempo = 1f;
    public int Cien = 100;

    /// <summary>The level's percentage key (see <see cref="LevelProgressTable"/>).</summary>
    public string Key = "PorcentajeLevel1";

    /// <summary>Seconds into the level at which the run starts (a practice checkpoint): the count starts from the points already passed.</summary>
    public double StartAt;

    /// <summary>Whether the best value is stored; a practice run only shows how far it is.</summary>
    public bool KeepsBest = true;

    private bool _started;

    protected override void OnEnable()
    {
        Kelvari.kt_Event.Global.AddListener<Kelvari.kt_GlobalEvents.OnFailGame>(OnFailGame);
        if (_started) return;
        _started = true;
        StartRoutine(Count(), "Count");
    }

    protected override void OnDisable() => Kelvari.kt_Event.Global.RemoveListener<Kelvari.kt_GlobalEvents.OnFailGame>(OnFailGame);

    // The percentage is how far the attempt got: it stops counting when the attempt fails.
    private void OnFailGame(Kelvari.kt_GlobalEvents.OnFailGame e) => StopAllRoutines();

    public void ActualizarPuntaje()
    {
        if (KeepsBest && Prefs.GetInt(Key, 0) < Porcentaje) Prefs.SetInt(Key, Porcentaje);
    }

    private IEnumerator Count()
    {
        var wait = new WaitSeconds(Tiempo);
        if (StartAt > 0 && Tiempo > 0)
        {
            Porcentaje = Math.Min(Cien, (int)(StartAt / Tiempo));
            wait.Seconds = (float)(Tiempo * (Porcentaje + 1) - StartAt);
        }
        yield return wait;
        while (true)
        {
            Porcentaje += 1;
            ActualizarPuntaje();
            if (Porcentaje >= Cien) yield break;
            wait.Seconds = Tiempo;
            yield return wait;
        }
    }
}

/// <summary>The progress bar: a fill image and a text such as "42%" from the level's counter.</summary>
public class PorgressBar : Component
{
    public SceneObject? OBJScore;
    public SceneObject? FullScore;
    public Label? Texto;
    public ScorePorcentaje? Score;
    public UiImage? Progress;
    public float cien = 100f;

    // Texts for the values written so far, so the frame loop does not build strings. Made when the
    // first bar is built with its scene (a static constructor runs then), not when it first shows in play.
    private static readonly string[] Percents;
    private bool _enabledOnce;

    static PorgressBar() => Percents = BuildPercents();

    private static string[] BuildPercents()
    {
        var texts = new string[101];
        for (int i = 0; i < texts.Length; i++) texts[i] = i.ToString(CultureInfo.InvariantCulture) + "%";
        return texts;
    }

    private static string PercentText(int value) =>
        value >= 0 && value < Percents.Length ? Percents[value] : value.ToString(CultureInfo.InvariantCulture) + "%";

    protected override void OnCreate()
    {
        Score = OBJScore?.GetComponent<ScorePorcentaje>();
        Progress = FullScore?.GetComponent<UiImage>();
    }

    protected override void OnEnable()
    {
        if (_enabledOnce || Score is null || Progress is null) return;
        _enabledOnce = true;
        Progress.FillAmount = Score.Porcentaje / cien;
    }

    protected override void OnUpdate()
    {
        if (Score is null || Progress is null) return;
        if (Progress.FillAmount < 1f)
        {
            Progress.FillAmount = Score.Porcentaje / cien;
            if (Texto is not null) Texto.Text = PercentText(Score.Porcentaje);
        }
        Progress.FillAmount = Score.Porcentaje / cien;
    }
}

/// <summary>
/// The in-run star counter: when the running score label reads "10", "20" or "30" it gives the saver
/// 500, 1000 or 1500, shows the matching star and stores the value as the level's star score.
/// </summary>
public class PuntosNivel : Component
{
    public SceneObject? Star1, Star2, Star3;
    public SceneObject? puntajeJuego;
    public SceneObject? Save;
    public string PrefsPuntaje = "PuntajeRecord";
    public Label? texto;
    public Saver? Script;

    protected override void OnCreate()
    {
        texto = puntajeJuego?.GetComponent<Label>();
        Script = Save?.GetComponent<Saver>();
    }

    protected override void OnUpdate()
    {
        if (texto is null) return;
        string t = texto.Text;
        if (t == "10") Award(500, Star1);
        if (t == "20") Award(1000, Star2);
        if (t == "30") Award(1500, Star3);
    }

    private void Award(int value, SceneObject? star)
    {
        if (Script is not null) Script.score = value;
        star?.SetActive(true);
        Prefs.SetInt(PrefsPuntaje, value);
    }
}

/// <summary>The keys of each level's progress: star score, percentage (levels 1 to 15) and completion.</summary>
public sealed record LevelKeys(int Level, string StarKey, string? PercentKey);

/// <summary>Per-level progress keys as data.</summary>
public static class LevelProgressTable
{
    public static readonly IReadOnlyList<LevelKeys> Levels = Build();

    private static LevelKeys[] Build()
    {
        var list = new LevelKeys[17];
        for (int n = 1; n <= 17; n++)
        {
            string l = n.ToString(CultureInfo.InvariantCulture);
            string star = n == 1 ? "PuntajeRecord" : "PuntajeRecordL" + l;
            string? percent = n == 1 ? "PorcentajeLevel1" : n <= 15 ? "PorcentajeLevelL" + l : null;
            list[n - 1] = new LevelKeys(n, star, percent);
        }
        return list;
    }

    public static LevelKeys For(int level) => Levels[level - 1];
}
