using System.Numerics;
using System.Runtime.CompilerServices;
using Quadrun.Runtime;
using Raylib_cs;
using GameColor = Quadrun.Runtime.Mathematics.Color;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using RTexture = Raylib_cs.Texture2D;

namespace Quadrun.Desktop.Rendering;

/// <summary>
/// Draws the loaded scene from its main camera into an off-screen picture, then adds the camera's bloom.
/// The game's axes are left-handed (z forward); the view matrix mirrors z so the GL pipeline sees its own
/// convention. Faces are drawn from both sides, so mirrored transforms and cameras lose nothing, except
/// where the far side cannot show: an opaque closed shape seen from well outside it has its far faces
/// culled (a software rasterizer pays for every pixel of them, hidden or not).
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    // The scene's parts, found again whenever its objects change: with room for more than a level holds,
    // so a part added in play (a pick-up placed, a copy made) does not grow them.
    private readonly List<MeshRenderer> _renderers = new(4096);
    private readonly List<Camera> _cameras = new(16);
    private readonly List<Light> _lights = new(16);
    // Room for more see-through parts than a level shows at once, so one first shown in play does not grow it.
    private readonly List<(MeshRenderer R, float D)> _transparent = new(256);
    // Made with the renderer: a lambda's delegate is made on its first use, which is well into play.
    private readonly Comparison<(MeshRenderer R, float D)> _backToFront = static (a, b) => a.R.SortingOrder != b.R.SortingOrder ? a.R.SortingOrder.CompareTo(b.R.SortingOrder) : b.D.CompareTo(a.D);
    private readonly Mesh[] _shapes = new Mesh[5];
    private readonly Dictionary<MeshData, (int Version, Mesh Mesh)> _custom = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, RTexture> _textures = new(StringComparer.Ordinal);
    private readonly HashSet<string> _unknownTextures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, RTexture> _byName = new(StringComparer.Ordinal);
    // Textures whose every texel is fully opaque, by GL name: a draw with one needs no blending.
    private readonly HashSet<uint> _opaqueTextures = new();
    private readonly RuntimeLog _log;

    private readonly SurfacePrograms _surfaces = new();
    private Shader _bright, _blur;
    private readonly CompositePass _composite = new();
    private RMaterial _material;
    private RenderTexture2D _scene, _bloomA, _bloomB;
    private int _w, _h;
    // The size the last frame asked for, and whether its picture was its background alone (then in _background).
    private int _askedW, _askedH;
    private bool _plain;
    private RColor _background;
    private Scene? _walked;
    private int _walkedVersion;
    private int _textureLimit = -1;
    private int _preloaded;
    private AnisotropicFiltering _aniso = (AnisotropicFiltering)(-1);

    private int _locCurve, _locBrightStep, _locStep;
    private float _glitchAmount, _glitchFrame;
    private Vector2 _glitchPixel;

    public SceneRenderer(RuntimeLog log) => _log = log;

    private bool _partsMade;

    // The glow's programs, the default material and the basic shapes: made for the first frame that
    // draws a scene (or ahead, in the time the window has to spare), not for a screen with no scene to show.
    // True when they were made now.
    private bool MakeParts()
    {
        if (_partsMade) return false;
        _partsMade = true;
        _bright = Raylib.LoadShaderFromMemory(Shaders.PostVs, Shaders.BrightFs);
        _blur = Raylib.LoadShaderFromMemory(Shaders.PostVs, Shaders.BlurFs);
        _locCurve = Raylib.GetShaderLocation(_bright, "uCurve");
        _locBrightStep = Raylib.GetShaderLocation(_bright, "uStep");
        _locStep = Raylib.GetShaderLocation(_blur, "uStep");
        _material = Raylib.LoadMaterialDefault();
        for (int i = 0; i < _shapes.Length; i++) _shapes[i] = Upload(Primitives.Build((MeshShape)i));
        return true;
    }

    /// <summary>The last drawn scene picture (upside down, as render targets are).</summary>
    public RenderTexture2D Picture => _scene;

    public bool BloomActive { get; private set; }
    public int DrawCalls { get; private set; }

    public void Render(Engine engine, int width, int height)
    {
        ApplyQuality(engine.Quality);
        FindParts(engine.Scenes.Active);

        Camera? cam = null;
        foreach (var c in _cameras)
        {
            if (!c.IsActiveAndEnabled) continue;
            if (cam is null || (c.Owner.Tag == "MainCamera" && cam.Owner.Tag != "MainCamera") || (c.Owner.Tag == cam.Owner.Tag && c.Depth > cam.Depth)) cam = c;
        }

        var bloom = cam?.GetComponent<BloomEffect>();
        BloomActive = bloom is { IsActiveAndEnabled: true } && bloom.Intensity > 0f;
        ReadGlitch(cam?.GetComponent<Kelvari.FastGlitch>());
        var bg = cam?.BackgroundColor ?? GameColor.Black;
        _askedW = Math.Max(1, width); _askedH = Math.Max(1, height);
        // Nothing to draw, no glow and no glitch: the picture would be its background all over, and the
        // final pass would give that colour back exactly. The screen is cleared to it instead, which spares
        // a full-screen target and pass (an interface-only screen's first frame makes neither).
        _plain = !BloomActive && !GlitchActive && (cam is null || !AnyDrawn());
        if (_plain)
        {
            _background = ToRaylib(bg, 1f);
            _background.A = 255; // the final pass writes every pixel opaque
            DrawCalls = 0;
            return;
        }

        MakeParts();
        EnsureTargets(width, height);
        Raylib.BeginTextureMode(_scene);
        Raylib.ClearBackground(ToRaylib(bg, 1f));
        DrawCalls = 0;
        if (cam is not null) DrawScene(engine, cam, width, height);
        Raylib.EndTextureMode();

        if (BloomActive) RunBloom(bloom!, engine.Render.BloomScale);
    }

    // Whether any renderer would draw (as DrawScene and Draw decide).
    private bool AnyDrawn()
    {
        foreach (var r in _renderers)
        {
            if (!r.IsActiveAndEnabled || r.Material is null) continue;
            if (r.Shape != MeshShape.Custom || (r.Mesh is not null && r.Mesh.Vertices.Length > 0)) return true;
        }
        return false;
    }

    // The scene's renderers, cameras and lights, shown or hidden, walked again only when objects or
    // components come, go or move: the frame's draw skips what is hidden or disabled.
    private void FindParts(Scene? scene)
    {
        int version = SceneObject.StructureVersion;
        if (ReferenceEquals(scene, _walked) && version == _walkedVersion) return;
        _walked = scene;
        _walkedVersion = version;
        _renderers.Clear(); _cameras.Clear(); _lights.Clear();
        scene?.FindComponents(_renderers, true);
        scene?.FindComponents(_cameras, true);
        scene?.FindComponents(_lights, true);
    }

    /// <summary>Whether the last frame's picture went through a glitch.</summary>
    public bool GlitchActive => _glitchAmount > 0f || _glitchFrame > 0f || _glitchPixel != Vector2.Zero;

    // The glitch material's parameters as the final pass uses them; a keyword that is off zeroes its part.
    private void ReadGlitch(Kelvari.FastGlitch? glitch)
    {
        var m = glitch is { IsActiveAndEnabled: true } ? glitch.material : null;
        if (m is null) { _glitchAmount = _glitchFrame = 0f; _glitchPixel = Vector2.Zero; return; }
        _glitchAmount = MathF.Max(0f, m.GetFloat(Kelvari.FastGlitch.AmountId));
        _glitchFrame = m.IsKeywordEnabled(Kelvari.FastGlitch.FrameKeyword) ? MathF.Max(0f, m.GetFloat(Kelvari.FastGlitch.FrameId)) : 0f;
        var p = m.GetVector(Kelvari.FastGlitch.PixelId);
        _glitchPixel = m.IsKeywordEnabled(Kelvari.FastGlitch.PixelKeyword) ? new Vector2(MathF.Max(0f, p.X), MathF.Max(0f, p.Y)) : Vector2.Zero;
    }

    /// <summary>Draws the picture with its glow over the whole target.</summary>
    public void Present(int width, int height, bool smooth, float bloomIntensity)
    {
        if (_plain) Raylib.ClearBackground(_background);
        else _composite.Draw(_scene, _bloomA, width, height, smooth, BloomActive ? bloomIntensity : 0f, _glitchAmount, _glitchFrame, _glitchPixel);
    }

    public float LastBloomIntensity { get; private set; } = 1f;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void DrawScene(Engine engine, Camera cam, int width, int height)
    {
        float aspect = (float)width / Math.Max(1, height);
        var camWorld = Matrix4x4.CreateFromQuaternion(cam.Transform.Rotation) * Matrix4x4.CreateTranslation(cam.Transform.Position);
        Matrix4x4.Invert(camWorld, out var view);
        view *= Matrix4x4.CreateScale(1, 1, -1); // forward +z becomes GL's -z
        float near = MathF.Max(0.01f, cam.NearClip), far = MathF.Max(near + 0.1f, cam.FarClip);
        Matrix4x4 proj = cam.Orthographic
            ? Orthographic(cam.OrthographicSize * aspect, cam.OrthographicSize, near, far)
            : Perspective(Math.Clamp(cam.FieldOfView, 1f, 179f) * MathUtil.Deg2Rad, aspect, near, far);
        if (cam.InvertCulling) proj *= Matrix4x4.CreateScale(1, -1, 1);

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableBackfaceCulling();

        var rs = engine.Render;
        var amb = rs.AmbientLight;
        Light? light = null;
        foreach (var l in _lights) if (l.IsActiveAndEnabled) { light = l; break; }
        Vector3 lightDir = light is null ? new Vector3(0, -1, 0) : Vector3.Normalize(light.Transform.Forward);
        // Intensities run from 0 to well over 100 in the level scripts; the response saturates.
        float li = light is null ? 0f : 1.4f * (1f - MathF.Exp(-MathF.Max(0f, light.Intensity) / 3f));
        var lc = light?.Color ?? GameColor.Black;
        int fogMode = !rs.Fog ? 0 : rs.FogMode switch { FogMode.Linear => 1, FogMode.Exponential => 2, _ => 3 };
        var fc = rs.FogColor;
        _surfaces.BeginFrame(new Vector3(amb.R, amb.G, amb.B), lightDir, new Vector3(lc.R * li, lc.G * li, lc.B * li), cam.Transform.Position,
            fogMode, new Vector4(fogMode, rs.FogDensity, rs.FogStartDistance, rs.FogEndDistance), new Vector3(fc.R, fc.G, fc.B));

        _transparent.Clear();
        var camPos = cam.Transform.Position;
        // How near the camera may come to a shape and still see only its outside: the near plane's corners
        // reach this far from the camera (doubled, for a safe margin). An orthographic camera culls nothing.
        float tanHalf = MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 179f) * MathUtil.Deg2Rad * 0.5f);
        float reach = cam.Orthographic ? float.PositiveInfinity : 2f * near * MathF.Sqrt(1f + tanHalf * tanHalf * (1f + aspect * aspect));
        int culled = 0; // 0 both sides drawn, else the face GL culls
        foreach (var r in _renderers)
        {
            if (!r.IsActiveAndEnabled || r.Material is null) continue;
            bool additive = r.Material.Shader == "Additive";
            if (r.Transparent || additive || r.Material.Color.A < 0.999f)
            {
                _transparent.Add((r, Vector3.DistanceSquared(r.Transform.Position, camPos)));
                continue;
            }
            int face = FarFace(r, camPos, reach, cam.InvertCulling);
            if (face != culled)
            {
                if (face == 0) Rlgl.DisableBackfaceCulling();
                else { Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(face == CullFront ? 0 : 1); }
                culled = face;
            }
            Draw(r, opaque: true);
        }
        if (!_blending) { Rlgl.EnableColorBlend(); _blending = true; }
        if (culled != 0) { Rlgl.SetCullFace(1); Rlgl.DisableBackfaceCulling(); } // GL's default again: back faces
        if (_transparent.Count > 0)
        {
            _transparent.Sort(_backToFront);
            Rlgl.DisableDepthMask();
            foreach (var (r, _) in _transparent)
            {
                bool additive = r.Material!.Shader == "Additive";
                Raylib.BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
                Draw(r, opaque: false);
                Raylib.EndBlendMode();
            }
            Rlgl.EnableDepthMask();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
    }

    private const int CullFront = 1, CullBack = 2;

    /// <summary>
    /// The face to cull for <paramref name="r"/> (<see cref="CullFront"/> or <see cref="CullBack"/>), or 0
    /// to draw both: only closed shapes whose triangles all wind one way, with the camera at least
    /// <paramref name="reach"/> outside their box. A mirroring transform or camera turns the winding round.
    /// </summary>
    private static int FarFace(MeshRenderer r, Vector3 camPos, float reach, bool invertedCamera)
    {
        // Seen from outside, the cube's triangles wind one way and the sphere's the other.
        int winding = r.Shape switch { MeshShape.Cube => 1, MeshShape.Sphere => -1, _ => 0 };
        if (winding == 0) return 0;
        var m = r.Transform.LocalToWorld;
        if (OutsideDistanceSquared(m, camPos) <= reach * reach) return 0;
        if (m.GetDeterminant() < 0f) winding = -winding;
        if (invertedCamera) winding = -winding;
        return winding > 0 ? CullBack : CullFront;
    }

    /// <summary>
    /// Squared distance from <paramref name="p"/> to the unit box about the origin under <paramref name="m"/>
    /// (its axes taken as square to each other); 0 inside.
    /// </summary>
    private static float OutsideDistanceSquared(in Matrix4x4 m, Vector3 p)
    {
        var d = p - m.Translation;
        return Excess(d, new Vector3(m.M11, m.M12, m.M13)) + Excess(d, new Vector3(m.M21, m.M22, m.M23)) + Excess(d, new Vector3(m.M31, m.M32, m.M33));

        static float Excess(Vector3 d, Vector3 axis)
        {
            float len = axis.Length();
            if (len < 1e-6f) return 0f;
            float along = MathF.Abs(Vector3.Dot(d, axis)) / len - 0.5f * len;
            return along > 0f ? along * along : 0f;
        }
    }

    private bool _blending = true;

    /// <param name="opaque">Drawn in the opaque pass: with no blending where every pixel comes out fully opaque (grid and skin
    /// surfaces, or a texture with no see-through texel), which spares reading the picture back under it.</param>
    private void Draw(MeshRenderer r, bool opaque)
    {
        var m = r.Material!;
        Mesh mesh;
        if (r.Shape == MeshShape.Custom)
        {
            if (r.Mesh is null || r.Mesh.Vertices.Length == 0) return;
            if (!_custom.TryGetValue(r.Mesh, out var entry) || entry.Version != r.Mesh.Version)
            {
                if (_custom.ContainsKey(r.Mesh)) Raylib.UnloadMesh(entry.Mesh);
                entry = (r.Mesh.Version, Upload(Primitives.FromData(r.Mesh)));
                _custom[r.Mesh] = entry;
            }
            mesh = entry.Mesh;
        }
        else mesh = _shapes[(int)r.Shape];

        var c = m.Color;
        var rim = m.HasColor(ShaderProperty.RimColor) ? m.GetColor(ShaderProperty.RimColor) : GameColor.Black;
        int mode = m.Shader switch { "Unlit" => 1, "Additive" => 2, "Grid" => 3, "Skin" => 4, _ => 0 };
        var em = mode == 4 ? m.GetColor(ShaderProperty.EmissionColor) : GameColor.Black;
        var off = m.GetTextureOffset(ShaderProperty.MainTex);
        var sc = m.GetTextureScale(ShaderProperty.MainTex);
        var program = _surfaces.For(mode);
        var s = program.Shader;
        Raylib.SetShaderValue(s, program.Color, new Vector4(c.R, c.G, c.B, c.A), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(s, program.Rim, new Vector4(rim.R, rim.G, rim.B, rim.A), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(s, program.Emission, new Vector4(em.R, em.G, em.B, em.A), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(s, program.TexST, new Vector4(sc.X, sc.Y, off.X, off.Y), ShaderUniformDataType.Vec4);
        _material.Shader = s;
        var texture = TextureFor(m.MainTexture);
        if (opaque)
        {
            bool blend = mode is not (3 or 4) && !_opaqueTextures.Contains(texture.Id);
            if (blend != _blending)
            {
                if (blend) Rlgl.EnableColorBlend(); else Rlgl.DisableColorBlend();
                _blending = blend;
            }
        }
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        Raylib.DrawMesh(mesh, _material, Matrix4x4.Transpose(r.Transform.LocalToWorld));
        DrawCalls++;
    }

    private void RunBloom(BloomEffect b, float scale)
    {
        int bw = _bloomA.Texture.Width, bh = _bloomA.Texture.Height;
        float threshold = MathF.Max(0f, b.Threshold);
        float knee = MathF.Max(0.0001f, threshold * Math.Clamp(b.Softness, 0f, 1f) + 0.0001f);
        // Diffusion widens the blur's step. Two passes in all (bright and across, then down): every
        // pass is a render target switch, which software GL pays for dearly.
        float diffusion = Math.Clamp(float.IsFinite(b.Diffusion) ? b.Diffusion : 1f, 0f, 10f);
        float spread = (0.8f + diffusion * 0.9f) * (diffusion > 3f ? 1.4f : 1f);
        Raylib.BeginTextureMode(_bloomB);
        Rlgl.DisableColorBlend(); // each pass covers its whole target with opaque pixels
        Raylib.BeginShaderMode(_bright);
        Raylib.SetShaderValue(_bright, _locCurve, new Vector3(threshold, knee, 0.25f / knee), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_bright, _locBrightStep, new Vector2(spread / bw, 0f), ShaderUniformDataType.Vec2);
        Raylib.DrawTexturePro(_scene.Texture, new Rectangle(0, 0, _w, _h), new Rectangle(0, 0, bw, bh), Vector2.Zero, 0, RColor.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
        BlurPass(_bloomB, _bloomA, new Vector2(0, spread / bh));
        Rlgl.EnableColorBlend();
        LastBloomIntensity = b.Intensity * Math.Clamp(scale, 0f, 1f);
    }

    private void BlurPass(RenderTexture2D from, RenderTexture2D to, Vector2 step)
    {
        int w = to.Texture.Width, h = to.Texture.Height;
        Raylib.BeginTextureMode(to);
        Raylib.BeginShaderMode(_blur);
        Raylib.SetShaderValue(_blur, _locStep, step, ShaderUniformDataType.Vec2);
        Raylib.DrawTexturePro(from.Texture, new Rectangle(0, 0, w, h), new Rectangle(0, 0, w, h), Vector2.Zero, 0, RColor.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    private void EnsureTargets(int w, int h)
    {
        w = Math.Max(1, w); h = Math.Max(1, h);
        if (w == _w && h == _h) return;
        if (_w > 0) { Raylib.UnloadRenderTexture(_scene); Raylib.UnloadRenderTexture(_bloomA); Raylib.UnloadRenderTexture(_bloomB); }
        _w = w; _h = h;
        _scene = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(_scene.Texture, TextureFilter.Bilinear);
        // The glow works at a quarter of the size: cheap, and soft by nature.
        int bw = Math.Max(1, w / 4), bh = Math.Max(1, h / 4);
        _bloomA = Raylib.LoadRenderTexture(bw, bh);
        _bloomB = Raylib.LoadRenderTexture(bw, bh);
        foreach (var t in new[] { _bloomA, _bloomB })
        {
            Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(t.Texture, TextureWrap.Clamp);
        }
        Raylib.BeginTextureMode(_bloomA); Raylib.ClearBackground(RColor.Black); Raylib.EndTextureMode();
    }

    private void ApplyQuality(QualitySettings q)
    {
        int limit = Math.Clamp(q.MasterTextureLimit, 0, 3);
        if (limit == _textureLimit && q.AnisotropicFiltering == _aniso) return;
        if (limit != _textureLimit)
        {
            foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
            _textures.Clear();
            _byName.Clear();
            _opaqueTextures.Clear();
        }
        _textureLimit = limit;
        _aniso = q.AnisotropicFiltering;
        foreach (var t in _textures.Values) SetFilter(t);
    }

    private void SetFilter(RTexture t)
    {
        var f = _aniso switch
        {
            AnisotropicFiltering.Disable => TextureFilter.Trilinear,
            AnisotropicFiltering.ForceEnable => TextureFilter.Anisotropic16X,
            _ => TextureFilter.Anisotropic4X,
        };
        Raylib.SetTextureFilter(t, f);
        Raylib.SetTextureWrap(t, TextureWrap.Repeat);
    }

    private RTexture TextureFor(string name)
    {
        name ??= "";
        if (_byName.TryGetValue(name, out var known)) return known;
        if (!SpriteFactory.IsKnown(name) && _unknownTextures.Add(name)) _log.Warning($"Unknown texture '{name}': drawn plain.");
        var t = MakeTexture(SpriteFactory.Resolve(name));
        _byName[name] = t;
        return t;
    }

    private RTexture MakeTexture(string key)
    {
        if (_textures.TryGetValue(key, out var t)) return t;
        int size = SpriteFactory.TextureSize(key, _textureLimit);
        var (chain, levels) = SpriteFactory.MakeMipmapped(key, size);
        fixed (Quadrun.Runtime.Mathematics.Color32* p = chain)
        {
            var img = new Image { Data = p, Width = size, Height = size, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            t = Raylib.LoadTextureFromImage(img);
        }
        bool opaque = true;
        foreach (var texel in chain) if (texel.A != 255) { opaque = false; break; }
        if (opaque) _opaqueTextures.Add(t.Id);
        SetFilter(t);
        _textures[key] = t;
        return t;
    }

    /// <summary>
    /// One step of what a first frame at <paramref name="width"/> x <paramref name="height"/> would do
    /// otherwise: the off-screen pictures, then one material texture at a time (for the quality given),
    /// then one surface program at a time; false once all are made. For the time the window waits for
    /// its scene, so the first frame finds them there.
    /// </summary>
    public bool PrepareNext(int width, int height, QualitySettings quality)
    {
        if (PrepareFrameParts(width, height, quality)) return true;
        if (_preloaded < SpriteFactory.TextureNames.Length)
        {
            PreloadTexture();
            return true;
        }
        return _surfaces.MakeNext();
    }

    /// <summary>
    /// One step of what every frame with a scene in it draws with, whatever the scene: the glow's programs and
    /// the basic shapes, the off-screen pictures at <paramref name="width"/> x <paramref name="height"/>, the
    /// final pass's program; false once they are there. The first steps of <see cref="PrepareNext"/>.
    /// </summary>
    public bool PrepareFrameParts(int width, int height, QualitySettings quality)
    {
        ApplyQuality(quality);
        if (MakeParts()) return true;
        if (width != _w || height != _h)
        {
            EnsureTargets(width, height);
            return true;
        }
        return _composite.Prepare(quality.AntiAliasing > 0);
    }

    /// <summary>
    /// Makes the next of the final pass's programs or material textures that no draw has made yet; false once
    /// every one is made. The window calls it once a frame from the second on: the first frame makes only
    /// what it draws, and the rest are there a fraction of a second later, before a run could want one.
    /// </summary>
    public bool PreloadNext()
    {
        // Off-screen pictures a plain first frame did not need come first, then the final pass's
        // programs (the glitch, the other smoothing), one a frame.
        if (MakeParts()) return true;
        if (_askedW > 0 && (_askedW != _w || _askedH != _h))
        {
            EnsureTargets(_askedW, _askedH);
            return true;
        }
        return _composite.MakeNext() || PreloadTexture();
    }

    // Makes one texture; false once none is left after it.
    private bool PreloadTexture() => PrepareTextureNext() && _preloaded < SpriteFactory.TextureNames.Length;

    /// <summary>
    /// Makes the next material texture no draw has made yet (at the quality <see cref="PrepareFrameParts"/> last
    /// applied); false when none was left to make.
    /// </summary>
    public bool PrepareTextureNext()
    {
        var names = SpriteFactory.TextureNames;
        while (_preloaded < names.Length)
        {
            string name = names[_preloaded++];
            if (_byName.ContainsKey(name)) continue;
            _byName[name] = MakeTexture(name);
            return true;
        }
        return false;
    }

    private static Mesh Upload(MeshArrays a)
    {
        var mesh = new Mesh(a.Positions.Length, a.Indices.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var v = new Span<float>(mesh.Vertices, a.Positions.Length * 3);
        var n = new Span<float>(mesh.Normals, a.Positions.Length * 3);
        var uv = new Span<float>(mesh.TexCoords, a.Positions.Length * 2);
        for (int i = 0; i < a.Positions.Length; i++)
        {
            v[i * 3] = a.Positions[i].X; v[i * 3 + 1] = a.Positions[i].Y; v[i * 3 + 2] = a.Positions[i].Z;
            n[i * 3] = a.Normals[i].X; n[i * 3 + 1] = a.Normals[i].Y; n[i * 3 + 2] = a.Normals[i].Z;
            uv[i * 2] = a.UVs[i].X; uv[i * 2 + 1] = a.UVs[i].Y;
        }
        a.Indices.AsSpan().CopyTo(new Span<ushort>(mesh.Indices, a.Indices.Length));
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>GL-style perspective (right-handed, depth -1..1), row-vector form.</summary>
    private static Matrix4x4 Perspective(float fovY, float aspect, float n, float f)
    {
        float y = 1f / MathF.Tan(fovY * 0.5f);
        return new Matrix4x4(
            y / aspect, 0, 0, 0,
            0, y, 0, 0,
            0, 0, (f + n) / (n - f), -1,
            0, 0, 2 * f * n / (n - f), 0);
    }

    private static Matrix4x4 Orthographic(float halfW, float halfH, float n, float f) => new(
        1f / halfW, 0, 0, 0,
        0, 1f / halfH, 0, 0,
        0, 0, -2f / (f - n), 0,
        0, 0, -(f + n) / (f - n), 1);

    internal static RColor ToRaylib(GameColor c, float alphaScale)
    {
        static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return new RColor(B(c.R), B(c.G), B(c.B), B(c.A * alphaScale));
    }

    public void Dispose()
    {
        if (_partsMade)
        {
            foreach (var m in _shapes) Raylib.UnloadMesh(m);
            Raylib.UnloadShader(_bright); Raylib.UnloadShader(_blur);
        }
        foreach (var e in _custom.Values) Raylib.UnloadMesh(e.Mesh);
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        if (_w > 0) { Raylib.UnloadRenderTexture(_scene); Raylib.UnloadRenderTexture(_bloomA); Raylib.UnloadRenderTexture(_bloomB); }
        _surfaces.Dispose();
        _composite.Dispose();
    }
}
