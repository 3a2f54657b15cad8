using System.Numerics;

namespace Quadrun.Runtime.Rendering;

/// <summary>Material property names resolved once to small integer ids.</summary>
public static class ShaderProperty
{
    private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly List<string> Names = new();

    public static readonly int Color = Id("_Color");
    public static readonly int RimColor = Id("_RimColor");
    public static readonly int MainTex = Id("_MainTex");
    public static readonly int EmissionColor = Id("_EmissionColor");

    public static int Id(string name)
    {
        lock (Ids)
        {
            if (Ids.TryGetValue(name, out int id)) return id;
            id = Names.Count;
            Names.Add(name);
            Ids[name] = id;
            return id;
        }
    }

    public static string NameOf(int id) { lock (Ids) return id >= 0 && id < Names.Count ? Names[id] : ""; }
}

/// <summary>
/// How a surface is drawn: named colours, floats, vectors, texture offsets and keywords. Materials are
/// shared between renderers (changing one recolours every surface that uses it).
/// </summary>
public sealed class Material
{
    private readonly PropertyValues<Color> _colors = new();
    private readonly PropertyValues<float> _floats = new();
    private readonly PropertyValues<Vector4> _vectors = new();
    private readonly PropertyValues<Vector2> _offsets = new();
    private readonly PropertyValues<Vector2> _scales = new();
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);

    public Material(string name, string shader = "Rim")
    {
        Name = name;
        Shader = shader;
    }

    public string Name { get; set; }

    /// <summary>Which program draws it: "Rim" (lit, rim glow), "Unlit", "Additive", "Grid" (scrolling lines), "Skin" (rim-lit with a glowing pattern in "_EmissionColor").</summary>
    public string Shader { get; set; }

    /// <summary>Name of the main texture ("" for none); the front end resolves it.</summary>
    public string MainTexture { get; set; } = "";

    /// <summary>Bumped on every change so front ends can cache.</summary>
    public int Version { get; private set; }

    public Color Color { get => GetColor(ShaderProperty.Color); set => SetColor(ShaderProperty.Color, value); }

    public Material Copy(string? name = null)
    {
        var m = new Material(name ?? Name, Shader) { MainTexture = MainTexture };
        _colors.CopyInto(m._colors);
        _floats.CopyInto(m._floats);
        _vectors.CopyInto(m._vectors);
        _offsets.CopyInto(m._offsets);
        _scales.CopyInto(m._scales);
        foreach (var k in _keywords) m._keywords.Add(k);
        return m;
    }

    /// <summary>Makes this material what <paramref name="other"/> is (name, shader, texture, every value and keyword), in place.</summary>
    public void RestoreFrom(Material other)
    {
        Name = other.Name;
        Shader = other.Shader;
        MainTexture = other.MainTexture;
        Refill(_colors, other._colors);
        Refill(_floats, other._floats);
        Refill(_vectors, other._vectors);
        Refill(_offsets, other._offsets);
        Refill(_scales, other._scales);
        _keywords.Clear();
        foreach (var k in other._keywords) _keywords.Add(k);
        Version++;
    }

    private static void Refill<T>(PropertyValues<T> into, PropertyValues<T> from) where T : struct
    {
        into.Clear();
        from.CopyInto(into);
    }

    public bool HasColor(int id) => _colors.ContainsKey(id);
    public Color GetColor(int id) => _colors.TryGetValue(id, out var c) ? c : Color.White;
    public Color GetColor(string name) => GetColor(ShaderProperty.Id(name));
    public void SetColor(int id, Color c) { _colors.Set(id, c); Version++; }
    public void SetColor(string name, Color c) => SetColor(ShaderProperty.Id(name), c);

    public float GetFloat(int id) => _floats.TryGetValue(id, out var f) ? f : 0f;
    public float GetFloat(string name) => GetFloat(ShaderProperty.Id(name));
    public void SetFloat(int id, float v) { _floats.Set(id, v); Version++; }
    public void SetFloat(string name, float v) => SetFloat(ShaderProperty.Id(name), v);

    public Vector4 GetVector(int id) => _vectors.TryGetValue(id, out var v) ? v : Vector4.Zero;
    public void SetVector(int id, Vector4 v) { _vectors.Set(id, v); Version++; }
    public void SetVector(string name, Vector4 v) => SetVector(ShaderProperty.Id(name), v);

    public Vector2 GetTextureOffset(int id) => _offsets.TryGetValue(id, out var o) ? o : Vector2.Zero;
    public Vector2 GetTextureOffset(string name) => GetTextureOffset(ShaderProperty.Id(name));
    public void SetTextureOffset(int id, Vector2 o) { _offsets.Set(id, o); }
    public void SetTextureOffset(string name, Vector2 o) => SetTextureOffset(ShaderProperty.Id(name), o);

    public Vector2 GetTextureScale(int id) => _scales.TryGetValue(id, out var s) ? s : Vector2.One;
    public void SetTextureScale(int id, Vector2 s) { _scales.Set(id, s); Version++; }
    public void SetTextureScale(string name, Vector2 s) => SetTextureScale(ShaderProperty.Id(name), s);

    /// <summary>
    /// Makes room for as many more floats, vectors and keywords as a component will set in play, so
    /// their first writes allocate nothing; what the material holds does not change.
    /// </summary>
    public void Reserve(int floats, int vectors, int keywords)
    {
        _floats.Reserve(floats);
        _vectors.Reserve(vectors);
        _keywords.EnsureCapacity(_keywords.Count + keywords);
    }

    public void EnableKeyword(string k) { if (_keywords.Add(k)) Version++; }
    // Switched off every frame by effects that are off: with no keyword on, the name is not even hashed.
    public void DisableKeyword(string k) { if (_keywords.Count > 0 && _keywords.Remove(k)) Version++; }
    public bool IsKeywordEnabled(string k) => _keywords.Contains(k);

    public override string ToString() => $"Material {Name}";
}
