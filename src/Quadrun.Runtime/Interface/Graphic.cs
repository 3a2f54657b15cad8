namespace Quadrun.Runtime.Interface;

/// <summary>
/// A drawn interface element: colour, whether it catches pointers, and a fade multiplier that
/// <see cref="CrossFadeAlpha"/> animates (in real or scaled time).
/// </summary>
public abstract class Graphic : Component
{
    private float _fadeFrom, _fadeTo, _fadeDuration, _fadeElapsed;
    private bool _fadeUnscaled, _fading;
    private Color _tintFrom, _tintTo;
    private bool _tinting;

    public Color Color = Color.White;
    public bool RaycastTarget = true;

    /// <summary>The fade multiplier applied on top of <see cref="Color"/>'s alpha.</summary>
    public float FadeAlpha { get; private set; } = 1f;

    /// <summary>Renderer tint multiplied into <see cref="Color"/>'s red, green and blue; <see cref="CrossFadeColor"/> animates it.</summary>
    public Color FadeTint { get; private set; } = Color.White;

    /// <summary>Sets the fade multiplier at once (stops a running fade).</summary>
    public void SetAlpha(float alpha)
    {
        _fading = false;
        _tinting = false;
        FadeAlpha = alpha;
    }

    /// <summary>
    /// Fades the renderer tint to <paramref name="target"/> over <paramref name="duration"/> seconds; with
    /// <paramref name="useAlpha"/> the fade multiplier goes to the target's alpha at the same time.
    /// </summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        var tint = new Color(target.R, target.G, target.B, 1f);
        float alpha = useAlpha ? target.A : FadeAlpha;
        if (duration <= 0f)
        {
            SetAlpha(alpha);
            FadeTint = tint;
            return;
        }
        _fadeFrom = FadeAlpha;
        _fadeTo = alpha;
        _tintFrom = FadeTint;
        _tintTo = tint;
        _fadeDuration = duration;
        _fadeElapsed = 0f;
        _fadeUnscaled = ignoreTimeScale;
        _fading = true;
        _tinting = true;
        (Owner?.Engine ?? Engine.Current)?.Animation.AddFade(this);
    }

    /// <summary>Fades the multiplier to <paramref name="alpha"/> over <paramref name="duration"/> seconds.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        if (duration <= 0f) { SetAlpha(alpha); return; }
        _fadeFrom = FadeAlpha;
        _fadeTo = alpha;
        _fadeDuration = duration;
        _fadeElapsed = 0f;
        _fadeUnscaled = ignoreTimeScale;
        _fading = true;
        _tinting = false;
        (Owner?.Engine ?? Engine.Current)?.Animation.AddFade(this);
    }

    public bool IsFading => _fading;

    internal bool AdvanceFade(float dt, float udt)
    {
        if (!_fading) return false;
        _fadeElapsed += _fadeUnscaled ? udt : dt;
        float t = MathUtil.Clamp01(_fadeElapsed / _fadeDuration);
        FadeAlpha = _fadeFrom + (_fadeTo - _fadeFrom) * t;
        if (_tinting) FadeTint = Color.Lerp(_tintFrom, _tintTo, t);
        if (t >= 1f) _fading = _tinting = false;
        return _fading;
    }

    /// <summary>Colour to draw with: own colour, fade and every enclosing group's alpha.</summary>
    public Color EffectiveColor
    {
        get
        {
            float a = Color.A * FadeAlpha;
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var g = t.Owner.GetComponent<CanvasGroup>();
                if (g is not null && g.Enabled) a *= g.Alpha;
            }
            var tint = FadeTint;
            return new Color(Color.R * tint.R, Color.G * tint.G, Color.B * tint.B, a);
        }
    }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A text label. With <see cref="RichText"/>, the tags &lt;b&gt; and &lt;size=N&gt; are honoured.</summary>
public sealed class Label : Graphic
{
    private string _text = "";
    // A number written in place (SetNumber): the label's own characters, made into a string only when
    // Text is read, so a score that changes every few frames makes nothing in play.
    private char[]? _chars;
    private int _charCount;
    private bool _inChars;

    /// <summary>The text. After <see cref="SetNumber"/> the string is made on the first read and kept.</summary>
    public string Text
    {
        get
        {
            if (_inChars)
            {
                _text = new string(_chars!, 0, _charCount);
                _inChars = false;
            }
            return _text;
        }
        set
        {
            _text = value;
            _inChars = false;
            if (Watched) t_watchedWrites++;
        }
    }

    /// <summary>
    /// Set on a label whose text a component keeps from elsewhere (a translated label): writes to it are
    /// counted in <see cref="WatchedWrites"/>, so the keeper can tell whether anything wrote over it.
    /// </summary>
    public bool Watched;

    [ThreadStatic] private static int t_watchedWrites;

    /// <summary>Writes to watched labels on this thread so far: a count that only tells whether one happened.</summary>
    public static int WatchedWrites => t_watchedWrites;

    /// <summary>The text as characters, read without making a string (what <see cref="Text"/> reads).</summary>
    public ReadOnlySpan<char> TextSpan => _inChars ? _chars.AsSpan(0, _charCount) : _text.AsSpan();

    /// <summary>True while the text is characters written by <see cref="SetNumber"/> that no one has read as a string.</summary>
    public bool TextIsUnmade => _inChars;

    /// <summary>
    /// Shows <paramref name="value"/> formatted by <paramref name="format"/> (a .NET number format, in the
    /// invariant culture), written into the label's own characters: the same text as
    /// <c>value.ToString(format, CultureInfo.InvariantCulture)</c>, without a string.
    /// </summary>
    public void SetNumber(int value, ReadOnlySpan<char> format)
    {
        Span<char> digits = stackalloc char[32];
        if (!value.TryFormat(digits, out int n, format, System.Globalization.CultureInfo.InvariantCulture))
        {
            Text = value.ToString(format.ToString(), System.Globalization.CultureInfo.InvariantCulture);
            return;
        }
        SetChars(digits[..n]);
    }

    /// <summary>
    /// Shows <paramref name="text"/>, copied into the label's own characters (kept from write to write),
    /// so a text put together in place (a panel's score line) makes no string until <see cref="Text"/> is read.
    /// </summary>
    public void SetChars(ReadOnlySpan<char> text)
    {
        if (text.SequenceEqual(TextSpan)) return;
        int n = text.Length;
        // Room to spare: a score that gains a digit or two is written where the last one was.
        if (_chars is null || _chars.Length < n) _chars = new char[n + 16];
        text.CopyTo(_chars);
        _charCount = n;
        _inChars = true;
        if (Watched) t_watchedWrites++;
    }
    public int FontSize = 48;
    public TextAnchor Alignment = TextAnchor.MiddleCenter;
    public bool Bold;
    public bool RichText = true;
    public bool Wrap = true;
    public float LineSpacing = 1f;

    public Label() => RaycastTarget = false;
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>An image: a sprite tinted by the colour, optionally filled only in part.</summary>
public sealed class UiImage : Graphic
{
    public Sprite? Sprite;
    public ImageType Type = ImageType.Simple;
    public FillMethod FillMethod = FillMethod.Horizontal;

    /// <summary>0 fills from the left/bottom/top (radial), 1 from the right/top.</summary>
    public int FillOrigin;

    private float _fill = 1f;
    public float FillAmount { get => _fill; set => _fill = MathUtil.Clamp01(value); }

    public bool PreserveAspect;
}
