using Quadrun.Runtime;

namespace Kelvari;

/// <summary>
/// Letter spacing of a text label, line by line and keeping the label's alignment: every character
/// advances by <see cref="spacing"/> hundredths of the font size more. The front end reads
/// <see cref="ExtraAdvance"/> when it lays the label out.
/// </summary>
public class kt_TextSpace : Component
{
    public float m_spacing;

    public float spacing
    {
        get => m_spacing;
        set => m_spacing = value;
    }

    protected override void OnEnable()
    {
        if (GetComponent<Label>() == null) Log.Warning("LetterSpacing: Missing Text component");
    }

    /// <summary>Extra advance per character for a font of <paramref name="fontSize"/> (in the label's units).</summary>
    public float ExtraAdvance(float fontSize) => m_spacing * fontSize / 100f;
}
