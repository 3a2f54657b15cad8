/*
 * Fills in ten level entries from values kept in the preferences store. Creation looks up the
 * percentage labels, the first enable packs each level's fields into one row and writes the
 * percentage texts, and each update then polls the store through those rows to switch on stars and
 * highlights. The order matters because rows copy references and thresholds: a field changed after
 * the first enable no longer reaches the display.
 */
using System.Globalization;
using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>
/// The level-select display of levels 6 to 15: stars from each level's star score and its best
/// percentage, with a green highlight once the percentage passes the level's threshold. It only ever
/// shows things; nothing is hidden again.
/// </summary>
public class MenuSave : Component
{
    /// <summary>
    /// These are matched exactly against the stored star value, not used as lower bounds.
    /// </summary>
    public int PrimeraEstrella = 500;
    public int SegundaEstrella = 1000;
    public int TerceraEstrella = 1500;

    /// <summary>
    /// Each level repeats this group of fields; another level also needs its label lookup in
    /// OnCreate and its row in OnEnable.
    /// </summary>
    public SceneObject? Star1L6, Star2L6, Star3L6;
    public SceneObject? ColorGreenL6;
    public SceneObject? TextoL6;
    public Label? PorcenL6;
    /// <summary>
    /// The stored percentage must exceed this, so at the default 0 a stored 1 is enough for the
    /// highlight.
    /// </summary>
    public int PorcentajeGreenL6;
    public SceneObject? Star1L7, Star2L7, Star3L7;
    public SceneObject? ColorGreenL7;
    public SceneObject? TextoL7;
    public Label? PorcenL7;
    public int PorcentajeGreenL7;
    public SceneObject? Star1L8, Star2L8, Star3L8;
    public SceneObject? ColorGreenL8;
    public SceneObject? TextoL8;
    public Label? PorcenL8;
    public int PorcentajeGreenL8;
    public SceneObject? Star1L9, Star2L9, Star3L9;
    public SceneObject? ColorGreenL9;
    public SceneObject? TextoL9;
    public Label? PorcenL9;
    public int PorcentajeGreenL9;
    public SceneObject? Star1L10, Star2L10, Star3L10;
    public SceneObject? ColorGreenL10;
    public SceneObject? TextoL10;
    public Label? PorcenL10;
    public int PorcentajeGreenL10;
    public SceneObject? Star1L11, Star2L11, Star3L11;
    public SceneObject? ColorGreenL11;
    public SceneObject? TextoL11;
    public Label? PorcenL11;
    public int PorcentajeGreenL11;
    public SceneObject? Star1L12, Star2L12, Star3L12;
    public SceneObject? ColorGreenL12;
    public SceneObject? TextoL12;
    public Label? PorcenL12;
    public int PorcentajeGreenL12;
    public SceneObject? Star1L13, Star2L13, Star3L13;
    public SceneObject? ColorGreenL13;
    public SceneObject? TextoL13;
    public Label? PorcenL13;
    public int PorcentajeGreenL13;
    public SceneObject? Star1L14, Star2L14, Star3L14;
    public SceneObject? ColorGreenL14;
    public SceneObject? TextoL14;
    public Label? PorcenL14;
    public int PorcentajeGreenL14;
    public SceneObject? Star1L15, Star2L15, Star3L15;
    public SceneObject? ColorGreenL15;
    public SceneObject? TextoL15;
    public Label? PorcenL15;
    public int PorcentajeGreenL15;

    /// <summary>
    /// Joins one level's store keys to its scene objects, so a single loop serves all ten levels.
    /// </summary>
    private readonly struct Row
    {
        public Row(int level, SceneObject? s1, SceneObject? s2, SceneObject? s3, SceneObject? green, Label? text, int threshold)
        {
            // Both keys are built once here, so polling them in every update makes no strings;
            // level 6 reads "PuntajeRecordL6" and "PorcentajeLevelL6".
            StarKey = "PuntajeRecordL" + level.ToString(CultureInfo.InvariantCulture);
            PercentKey = "PorcentajeLevelL" + level.ToString(CultureInfo.InvariantCulture);
            S1 = s1; S2 = s2; S3 = s3; Green = green; Text = text; Threshold = threshold;
        }

        public string StarKey { get; }
        public string PercentKey { get; }
        public SceneObject? S1 { get; }
        public SceneObject? S2 { get; }
        public SceneObject? S3 { get; }
        public SceneObject? Green { get; }
        public Label? Text { get; }
        public int Threshold { get; }
    }

    /// <summary>
    /// Empty until the first enable, which leaves OnUpdate nothing to loop over.
    /// </summary>
    private Row[] _rows = Array.Empty<Row>();
    private bool _shown;

    /// <summary>
    /// Overwrites any label already assigned, with null when the text object is missing, and must
    /// run before OnEnable copies the labels into rows.
    /// </summary>
    protected override void OnCreate()
    {
        PorcenL6 = TextoL6?.GetComponent<Label>();
        PorcenL7 = TextoL7?.GetComponent<Label>();
        PorcenL8 = TextoL8?.GetComponent<Label>();
        PorcenL9 = TextoL9?.GetComponent<Label>();
        PorcenL10 = TextoL10?.GetComponent<Label>();
        PorcenL11 = TextoL11?.GetComponent<Label>();
        PorcenL12 = TextoL12?.GetComponent<Label>();
        PorcenL13 = TextoL13?.GetComponent<Label>();
        PorcenL14 = TextoL14?.GetComponent<Label>();
        PorcenL15 = TextoL15?.GetComponent<Label>();
    }

    protected override void OnEnable()
    {
        // Later enables keep the first rows and do not rewrite the percentage texts.
        if (_shown) return;
        _shown = true;
        // The rows are read when the display starts, after the scene has set every field.
        _rows = new[]
        {
            new Row(6, Star1L6, Star2L6, Star3L6, ColorGreenL6, PorcenL6, PorcentajeGreenL6),
            new Row(7, Star1L7, Star2L7, Star3L7, ColorGreenL7, PorcenL7, PorcentajeGreenL7),
            new Row(8, Star1L8, Star2L8, Star3L8, ColorGreenL8, PorcenL8, PorcentajeGreenL8),
            new Row(9, Star1L9, Star2L9, Star3L9, ColorGreenL9, PorcenL9, PorcentajeGreenL9),
            new Row(10, Star1L10, Star2L10, Star3L10, ColorGreenL10, PorcenL10, PorcentajeGreenL10),
            new Row(11, Star1L11, Star2L11, Star3L11, ColorGreenL11, PorcenL11, PorcentajeGreenL11),
            new Row(12, Star1L12, Star2L12, Star3L12, ColorGreenL12, PorcenL12, PorcentajeGreenL12),
            new Row(13, Star1L13, Star2L13, Star3L13, ColorGreenL13, PorcenL13, PorcentajeGreenL13),
            new Row(14, Star1L14, Star2L14, Star3L14, ColorGreenL14, PorcenL14, PorcentajeGreenL14),
            new Row(15, Star1L15, Star2L15, Star3L15, ColorGreenL15, PorcenL15, PorcentajeGreenL15),
        };
        // Written only here, so a percentage stored later can light the highlight while the text
        // keeps its old number; a missing key shows 0.
        foreach (var r in _rows)
            if (r.Text is not null) r.Text.Text = Prefs.GetInt(r.PercentKey, 0).ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnUpdate()
    {
        for (int i = 0; i < _rows.Length; i++)
        {
            // Taken by reference to avoid copying the whole struct for each row.
            ref readonly var r = ref _rows[i];
            int stars = Prefs.GetInt(r.StarKey, 0);
            // At most one test matches while the three values differ, so each branch also lights
            // the lower stars: with the defaults, 1000 shows two.
            if (stars == PrimeraEstrella) r.S1?.SetActive(true);
            if (stars == SegundaEstrella) { r.S1?.SetActive(true); r.S2?.SetActive(true); }
            if (stars == TerceraEstrella) { r.S1?.SetActive(true); r.S2?.SetActive(true); r.S3?.SetActive(true); }
            // Strictly greater: with a threshold of 80, a stored 80 leaves the highlight as it is
            // and 81 turns it on.
            if (r.Threshold < Prefs.GetInt(r.PercentKey, 0)) r.Green?.SetActive(true);
        }
    }
}
