/*
 * Builds the scenery that differs from level to level and puts the parts a timeline works on into
 * a name-to-object dictionary. LevelShell.Add calls Add before it wires the timeline, because
 * wiring matches the dictionary's names to the component's fields. BuildSet picks the level's
 * builders, and these place cubes through Box with a few materials shared among many boxes. The
 * set is either built straight into the tunnel or built once as a template and copied, in which
 * case the names are carried over to the copy. The camera's kick is made apart from that, since it
 * sits on the visit's own camera.
 */
using System.Numerics;
using Quadrun.Runtime;

namespace Quadrun.Game.Scenes;

/// <summary>
/// The pieces only some levels have: level 1's two wall sets, level 2's halos and level 3's prisms,
/// the white and black cube sets of levels 4 to 17 in the level's layout, level 8's backdrops and the
/// camera's kick animation. Each is added to the scene references under the name the level's
/// timeline component gives it.
/// </summary>
public static class LevelSetPieces
{
    /// <summary>
    /// The tunnel's section runs from -Hw to Hw across and from 0 (floor) to H (ceiling); the
    /// layouts below all measure from these edges.
    /// </summary>
    private const float Hw = TunnelLayout.HalfWidth;
    private const float H = TunnelLayout.Height;
    private const float Length = TunnelLayout.TunnelEndZ - TunnelLayout.TunnelStartZ;
    /// <summary>
    /// Boxes are placed by their centre, so a bar as long as the tunnel needs MidZ as its position
    /// together with Length as its depth.
    /// </summary>
    private const float MidZ = (TunnelLayout.TunnelStartZ + TunnelLayout.TunnelEndZ) / 2f;
    private const float FarZ = 160f;

    /// <summary>
    /// Entries are written into refs by key, so a name already there is replaced. Without a camera
    /// in the scene, the colour, the kick and the camera references are skipped and the set is
    /// still added.
    /// </summary>
    public static void Add(GameSceneContext ctx, int level, LevelLook look, Dictionary<string, object?> refs)
    {
        var cameraObj = ctx.Camera?.Owner;
        // Level 1 keeps the background and light colours the scene already has; later levels take
        // theirs from the look.
        if (level > 1)
        {
            if (ctx.Camera is { } cam) cam.BackgroundColor = look.Sky;
            if (ctx.Light?.GetComponent<Light>() is { } light) light.Color = look.LightColour;
        }

        // The set is built once in the process and copied into every visit of every game, inside the tunnel,
        // on the game's own materials.
        var engine = ctx.Scene.Engine;
        var pieces = ScenePieces.For(engine);
        // When pieces are not kept, the set is built directly under the tunnel and its names go
        // straight into refs, with no template or copy between.
        if (!pieces.Kept) BuildSet(ctx.TunnelRoot?.Transform, level, look, refs);
        else
        {
            // The key holds the level but not the look, so the look must depend on the level
            // alone; otherwise a kept piece would show the colours of whichever look built it
            // first.
            var key = new ScenePieces.Key("LevelSet", level);
            // The static lambda gets its input as an argument and captures nothing, so no object
            // of the present visit can end up in the shared template.
            var piece = pieces.Shared(key, engine, (level, look), static s =>
            {
                // These names point at the template's objects. They are kept with the piece and
                // must not reach refs as they are.
                var named = new Dictionary<string, object?>(StringComparer.Ordinal);
                var set = BuildSet(null, s.level, s.look, named);
                var parts = new List<(string, SceneObject)>(named.Count);
                // The cast holds because the builders under BuildSet note only SceneObjects;
                // noting a component there would throw here.
                foreach (var (name, o) in named) parts.Add((name, (SceneObject)o!));
                return (set, parts);
            });
            var copy = pieces.Copy(piece, ctx.TunnelRoot?.Transform);
            // Swaps each template object for its counterpart in this visit's copy. The cast must
            // name the same list type that the builder above returned.
            foreach (var (name, o) in (List<(string, SceneObject)>)piece.Parts!) refs[name] = piece.Of(o, copy);
        }

        // The camera's kick: on the camera object, named as the level's component names it.
        if (cameraObj is not null && look.CameraKick != CameraKick.None)
        {
            var anim = CameraKickAnimator(cameraObj, look.CameraKick);
            // The kind of value matters as much as the name, as wiring skips a field whose type
            // does not fit: levels 3 and 7 get the camera object, levels 8 and up the Animator.
            // Other levels with a kick get the animator but no reference from here.
            switch (level)
            {
                case 3: refs["Cam"] = cameraObj; break;
                // Level 7 gets this reference even when its look has no kick, through the branch
                // after this block.
                case 7: refs["Camara"] = cameraObj; break;
                case 8: refs["CamaraAnim"] = anim; break;
                case >= 9: refs["CameraAnim"] = anim; break;
            }
        }
        else if (level == 7 && cameraObj is not null) refs["Camara"] = cameraObj;
    }

    /// <summary>The level's own set (under <paramref name="parent"/>, or a template), its pieces that the timeline names noted in <paramref name="named"/>.</summary>
    private static SceneObject BuildSet(Transform? parent, int level, LevelLook look, Dictionary<string, object?> named)
    {
        var root = parent is null ? new SceneObject("LevelSet") : new SceneObject("LevelSet", parent);
        switch (level)
        {
            case 1: Walls(root.Transform, named); break;
            case 2: Halos(root.Transform); break;
            case 3: Prisms(root.Transform, look); break;
        }
        // Not part of the switch, so level 8 gets both the cubes and its backdrops.
        if (level >= 4) Cubes(root.Transform, look, named);
        if (level == 8) Backdrops(root.Transform, named);
        return root;
    }

    /// <summary>
    /// The camera's angles are read once, here, so it must already be in its resting pose. Each
    /// frame is that pose plus an offset, so repeated kicks do not add up.
    /// </summary>
    private static Animator CameraKickAnimator(SceneObject cameraObj, CameraKick kick)
    {
        var rest = cameraObj.Transform.LocalEulerAngles;
        var anim = cameraObj.AddComponent<Animator>();
        const float length = 0.3f;
        anim.Controller = new AnimatorController("CameraKick").State("Kick", new AnimationClip("camera-kick", length, (o, t) =>
        {
            // The offset is full at the start and eases out to nothing: at t = 0.15, u is 0.5 and
            // k is 0.25, so Dip stands at 0.55 of its 2.2 degrees. Clamping keeps it at rest once
            // t passes the length.
            float u = 1f - MathUtil.Clamp01(t / length);
            float k = u * u;
            // The last arm takes every kind but Dip, Nod and Roll. None does not get this far,
            // because Add tests for it first.
            o.Transform.LocalEulerAngles = kick switch
            {
                CameraKick.Dip => rest + new Vector3(2.2f * k, 0f, 0f),
                CameraKick.Nod => rest + new Vector3(-1.8f * k, 0f, 0f),
                CameraKick.Roll => rest + new Vector3(0f, 0f, 3f * k),
                _ => rest + new Vector3(0.8f * k, 1.6f * k, 0f),
            };
        }));
        return anim;
    }

    // ---- level 1 ----

    private static void Walls(Transform parent, Dictionary<string, object?> refs)
    {
        var glowA = Unlit("Muro1", new Color(0.2f, 0.9f, 1f, 1f));
        var glowB = Unlit("Muro2", new Color(1f, 0.25f, 0.8f, 1f));
        // Four rails along the tunnel's edges, then four wider bands for the second half of the level.
        var corners = new[] { new Vector2(-Hw, 0f), new Vector2(Hw, 0f), new Vector2(Hw, H), new Vector2(-Hw, H) };
        for (int i = 0; i < 4; i++)
        {
            // The first digit is the set and the second the corner, counted from 1: the rails are
            // Muro11 to Muro14 and the bands Muro21 to Muro24.
            refs["Muro1" + (i + 1)] = Box(parent, "Muro1" + (i + 1), new Vector3(corners[i].X, corners[i].Y, MidZ), new Vector3(0.12f, 0.12f, Length), glowA);
            var second = Box(parent, "Muro2" + (i + 1), new Vector3(corners[i].X, corners[i].Y, MidZ), new Vector3(0.4f, 0.4f, Length), glowB);
            // The bands share the rails' centres and are thicker, so they would swallow the rails
            // if both showed; they start switched off.
            second.SetActive(false);
            refs["Muro2" + (i + 1)] = second;
        }
    }

    // ---- levels 2 and 3: their own decorations ----

    private static void Halos(Transform parent)
    {
        Color[] five = { new(1f, 0.55f, 0.15f, 1f), new(0.2f, 1f, 0.6f, 1f), new(0.6f, 0.2f, 0.7f, 1f), new(0.2f, 0.8f, 0.1f, 1f), new(0.3f, 0.3f, 1f, 1f) };
        var mats = new Material[five.Length];
        for (int i = 0; i < five.Length; i++) mats[i] = Additive("Halo" + i, five[i]);
        var halos = new SceneObject("Halos", parent);
        // Thirteen rings, 12 apart, from z = 8 to z = 152. The five colours repeat, so ring 5
        // looks like ring 0. No names are noted, so the timeline gets no reference to them.
        for (int k = 0; k < 13; k++) Ring(halos.Transform, "Halo" + k, 8f + k * 12f, 0.1f, mats[k % five.Length]);
    }

    private static void Prisms(Transform parent, LevelLook look)
    {
        var mat = Additive("Prism", look.Accent);
        var prisms = new SceneObject("Prisms", parent);
        for (int k = 0; k < 20; k++)
        {
            float z = 6f + k * 8f;
            // Multiplying by 7 before the remainder shuffles the lengths: 0.8, 1.5, 2.2, 1.15,
            // 1.85, then the same five again.
            float len = 0.8f + (k * 7 % 5) * 0.35f;
            float x = (k % 2 == 0 ? -1f : 1f) * (Hw - 0.35f);
            // The centre lies half a length below H, so every prism hangs from the ceiling
            // whatever its length.
            Box(prisms.Transform, "Prism" + k, new Vector3(x, H - len / 2f, z), new Vector3(0.22f, len, 0.22f), mat, new Vector3(0f, 45f, 0f));
        }
    }

    // ---- levels 4 to 17: the white and black cube sets ----

    private static void Cubes(Transform parent, LevelLook look, Dictionary<string, object?> refs)
    {
        var white = Unlit("CuboBlanco", look.White);
        var black = new Material("CuboNegro", "Rim");
        black.SetColor(ShaderProperty.Color, look.Black);
        black.SetColor(ShaderProperty.RimColor, look.Accent);
        for (int g = 0; g < 4; g++)
        {
            var w = new SceneObject("CuboBlanco" + (g + 1), parent);
            var b = new SceneObject("CuboNegro" + (g + 1), parent);
            // Both sets walk the same layout, so each black cube sits exactly on its white twin
            // and the two sets can be swapped in place.
            foreach (var (pos, size, euler) in Layout(look.Layout, g))
            {
                Box(w.Transform, "Cubo", pos, size, white, euler);
                // The black set is a touch larger, so its rim reads against the walls.
                Box(b.Transform, "Cubo", pos, size * 1.08f, black, euler);
            }
            // The white group starts visible and the black one hidden.
            b.SetActive(false);
            refs["CuboBlanco" + (g + 1)] = w;
            refs["CuboNegro" + (g + 1)] = b;
        }
    }

    /// <summary>The boxes of cube group <paramref name="g"/> (0 to 3): centre, size and Euler angles.</summary>
    private static IEnumerable<(Vector3, Vector3, Vector3)> Layout(CubeLayout layout, int g)
    {
        var none = Vector3.Zero;
        Vector2[] corners = { new(-Hw, 0f), new(Hw, 0f), new(Hw, H), new(-Hw, H) };
        // Where a loop starts at g and steps by 4, the rows are dealt out to the four groups in
        // turn: group 1 of Columns gets k = 1, 5, 9 and so on, at z = 12.5, 38.5, 64.5. The other
        // loops give each group the whole length and set it apart by side, corner or height. A
        // layout without a case yields no boxes.
        switch (layout)
        {
            case CubeLayout.Columns:
                for (int k = g; k < 24; k += 4)
                    foreach (var c in corners)
                        yield return (new Vector3(c.X, H / 2f, 6f + k * 6.5f), new Vector3(0.7f, H, 0.7f), none);
                break;
            case CubeLayout.Panels:
                for (int k = g; k < 40; k += 4)
                {
                    float z = 4f + k * 4f;
                    yield return (new Vector3(0f, 0.02f, z), new Vector3(Hw * 2f - 0.6f, 0.05f, 1.6f), none);
                    yield return (new Vector3(0f, H - 0.02f, z), new Vector3(Hw * 2f - 0.6f, 0.05f, 1.6f), none);
                }
                break;
            case CubeLayout.Rings:
                for (int k = g; k < 24; k += 4) foreach (var bar in RingBars(6f + k * 6.5f, 0.22f)) yield return bar;
                break;
            case CubeLayout.Spine:
                for (int k = g; k < 48; k += 4)
                {
                    // The floor cubes sit 1.6 further on, about half the 3.3 step, so they fall
                    // between the ceiling cubes.
                    float z = 4f + k * 3.3f;
                    yield return (new Vector3(0f, H, z), new Vector3(0.6f, 0.6f, 0.6f), new Vector3(0f, 0f, 45f));
                    yield return (new Vector3(0f, 0f, z + 1.6f), new Vector3(0.45f, 0.45f, 0.45f), new Vector3(0f, 0f, 45f));
                }
                break;
            case CubeLayout.Stairs:
                for (int k = g; k < 40; k += 4)
                {
                    // Here k % 4 equals g, so all blocks of a group have one height (0.4, 0.85,
                    // 1.3 or 1.75), and the steps climb only across the four groups together.
                    float h = 0.4f + (k % 4) * 0.45f;
                    float z = 5f + k * 4f;
                    yield return (new Vector3(-Hw + 0.25f, h / 2f, z), new Vector3(0.5f, h, 2f), none);
                    yield return (new Vector3(Hw - 0.25f, h / 2f, z), new Vector3(0.5f, h, 2f), none);
                    yield return (new Vector3(-Hw + 0.25f, H - h / 2f, z + 2f), new Vector3(0.5f, h, 2f), none);
                    yield return (new Vector3(Hw - 0.25f, H - h / 2f, z + 2f), new Vector3(0.5f, h, 2f), none);
                }
                break;
            case CubeLayout.Studs:
                for (int k = 0; k < 18; k++)
                {
                    float z = 5f + k * 8f;
                    // Groups differ in height, not depth: rows at 0.9, 2.3, 3.7 and 5.1.
                    float y = 0.9f + g * 1.4f;
                    yield return (new Vector3(-Hw, y, z), new Vector3(0.35f, 0.35f, 0.35f), new Vector3(45f, 0f, 0f));
                    yield return (new Vector3(Hw, y, z + 4f), new Vector3(0.35f, 0.35f, 0.35f), new Vector3(45f, 0f, 0f));
                }
                break;
            case CubeLayout.Floaters:
                for (int k = 0; k < 16; k++)
                {
                    var c = corners[g];
                    float inset = 0.55f;
                    // Each group keeps to one corner, moved inwards on both axes; Y is either 0 or
                    // H, so the test against 1 tells floor from ceiling. The g * 2.3 staggers the
                    // four corners within the 9.5 step.
                    var at = new Vector3(c.X + (c.X < 0 ? inset : -inset), c.Y + (c.Y < 1 ? inset : -inset), 6f + k * 9.5f + g * 2.3f);
                    yield return (at, new Vector3(0.55f, 0.55f, 0.55f), new Vector3(35f, 45f + k * 20f, 0f));
                }
                break;
            case CubeLayout.Gates:
                for (int k = g; k < 24; k += 4)
                {
                    float z = 6f + k * 6.5f;
                    yield return (new Vector3(-Hw + 0.15f, H / 2f, z), new Vector3(0.3f, H, 0.5f), none);
                    yield return (new Vector3(Hw - 0.15f, H / 2f, z), new Vector3(0.3f, H, 0.5f), none);
                    yield return (new Vector3(0f, H - 0.15f, z), new Vector3(Hw * 2f, 0.3f, 0.5f), none);
                }
                break;
            case CubeLayout.Blades:
                for (int k = g; k < 40; k += 4)
                {
                    float z = 4f + k * 4f;
                    yield return (new Vector3(-Hw + 0.1f, H / 2f, z), new Vector3(0.12f, H * 0.8f, 1.4f), new Vector3(0f, 30f, 0f));
                    yield return (new Vector3(Hw - 0.1f, H / 2f, z + 2f), new Vector3(0.12f, H * 0.8f, 1.4f), new Vector3(0f, -30f, 0f));
                }
                break;
            case CubeLayout.Diamonds:
                // A row of diamonds half sunk into the middle of side g.
                for (int k = 0; k < 24; k++)
                {
                    // The four sides are offset by 0, 1.6, 3.2 and 4.8, which spreads them over
                    // the 6.5 step.
                    float z = 5f + k * 6.5f + g * 1.6f;
                    Vector3 at = g switch
                    {
                        0 => new Vector3(0f, 0f, z),
                        1 => new Vector3(Hw, H / 2f, z),
                        2 => new Vector3(0f, H, z),
                        _ => new Vector3(-Hw, H / 2f, z),
                    };
                    var euler = g % 2 == 0 ? new Vector3(0f, 45f, 45f) : new Vector3(45f, 0f, 45f);
                    yield return (at, new Vector3(0.5f, 0.5f, 0.5f), euler);
                }
                break;
            case CubeLayout.Spiral:
                for (int k = g; k < 64; k += 4)
                {
                    // Round the square section, a quarter side per step.
                    float s = (k * 0.37f) % 4f;
                    // Each step moves 0.37 of a side, so a full turn takes about eleven. The whole
                    // part is the side, the rest the way along it: k = 10 gives 3.7, side 3 at
                    // 0.7, and k = 11 wraps to 0.07 on side 0.
                    int side = (int)s;
                    float f = s - side;
                    // The path runs right along the floor, up the right wall, back along the
                    // ceiling and down the left wall, so each side must end near where the next
                    // begins.
                    Vector3 at = side switch
                    {
                        0 => new Vector3(-Hw + f * 2f * Hw, 0.2f, 0f),
                        1 => new Vector3(Hw - 0.2f, f * H, 0f),
                        2 => new Vector3(Hw - f * 2f * Hw, H - 0.2f, 0f),
                        _ => new Vector3(-Hw + 0.2f, H - f * H, 0f),
                    };
                    at.Z = 4f + k * 2.4f;
                    yield return (at, new Vector3(0.5f, 0.5f, 1.2f), new Vector3(0f, 0f, 45f));
                }
                break;
            case CubeLayout.Lattice:
                for (int k = g; k < 32; k += 4)
                {
                    float z = 4f + k * 5f;
                    yield return (new Vector3(0f, H - 0.05f, z), new Vector3(Hw * 2f, 0.1f, 0.25f), none);
                    yield return (new Vector3(0f, 0.05f, z + 2.5f), new Vector3(Hw * 2f, 0.1f, 0.25f), none);
                }
                // Outside the loop, so each group adds a single lengthwise rail, at x = -Hw/2,
                // -Hw/6, Hw/6 or Hw/2.
                yield return (new Vector3(-Hw / 2f + g * Hw / 3f, H - 0.05f, MidZ), new Vector3(0.12f, 0.1f, Length), none);
                break;
            case CubeLayout.Teeth:
                for (int k = g; k < 48; k += 4)
                {
                    float z = 4f + k * 3.3f;
                    // Centred on the corners and turned 45 degrees, the cubes show a flat face to
                    // the middle of the tunnel, and the rest is sunk behind the walls.
                    foreach (var c in corners)
                        yield return (new Vector3(c.X, c.Y, z), new Vector3(0.9f, 0.9f, 0.9f), new Vector3(0f, 0f, 45f));
                }
                break;
            case CubeLayout.Frames:
                for (int k = g; k < 24; k += 4)
                {
                    float z = 6f + k * 6.5f;
                    foreach (var bar in RingBars(z, 0.16f)) yield return bar;
                    foreach (var bar in RingBars(z + 0.8f, 0.08f, inset: 0.5f)) yield return bar;
                }
                break;
        }
    }

    /// <summary>A square frame flush with the tunnel's four sides at depth z.</summary>
    private static IEnumerable<(Vector3, Vector3, Vector3)> RingBars(float z, float t, float inset = 0f)
    {
        // The inset pulls all four sides in, and each bar's centre then moves half its thickness
        // further, so the outer faces lie on the frame's edge: inset 0.5 and t 0.08 put the bottom
        // bar at y = 0.54. Keep the inset below Hw and H / 2, or the bar sizes turn negative.
        float w = Hw - inset, lo = inset, hi = H - inset;
        yield return (new Vector3(0f, lo + t / 2f, z), new Vector3(2f * w, t, t), Vector3.Zero);
        yield return (new Vector3(0f, hi - t / 2f, z), new Vector3(2f * w, t, t), Vector3.Zero);
        yield return (new Vector3(-w + t / 2f, H / 2f, z), new Vector3(t, hi - lo, t), Vector3.Zero);
        yield return (new Vector3(w - t / 2f, H / 2f, z), new Vector3(t, hi - lo, t), Vector3.Zero);
    }

    private static void Ring(Transform parent, string name, float z, float t, Material mat)
    {
        var ring = new SceneObject(name, parent);
        foreach (var (pos, size, euler) in RingBars(z, t)) Box(ring.Transform, "Bar", pos, size, mat, euler);
    }

    // ---- level 8: three backdrops ----

    private static void Backdrops(Transform parent, Dictionary<string, object?> refs)
    {
        var red = Unlit("BackGrond1", new Color(1f, 0.15f, 0.2f, 1f));
        var amber = Unlit("BackGrond2", new Color(1f, 0.55f, 0.1f, 1f));
        var violet = Unlit("BackGrond3", new Color(0.8f, 0.2f, 1f, 1f));

        var b1 = new SceneObject("BackGrond1", parent);
        Box(b1.Transform, "Sun", new Vector3(0f, H / 2f, FarZ), new Vector3(4.2f, 4.2f, 0.2f), red, new Vector3(0f, 0f, 45f));
        Stripes(b1.Transform, red);

        var b2 = new SceneObject("BackGrond2", parent);
        Box(b2.Transform, "Across", new Vector3(0f, H / 2f, FarZ), new Vector3(2f * Hw, 0.9f, 0.2f), amber);
        Box(b2.Transform, "Upright", new Vector3(0f, H / 2f, FarZ), new Vector3(0.9f, H, 0.2f), amber);
        Stripes(b2.Transform, amber);

        var b3 = new SceneObject("BackGrond3", parent);
        for (int i = 0; i < 3; i++)
            foreach (var (pos, size, euler) in RingBars(FarZ - i * 0.5f, 0.25f, inset: 0.4f + i * 0.8f)) Box(b3.Transform, "Frame", pos, size, violet, euler);
        Stripes(b3.Transform, violet);

        foreach (var (b, n) in new[] { (b1, "BackGrond1"), (b2, "BackGrond2"), (b3, "BackGrond3") })
        {
            // All three start hidden, unlike the cubes, where the white groups show from the
            // start.
            b.SetActive(false);
            refs[n] = b;
        }
    }

    /// <summary>A thin line down the middle of each side, so a backdrop's colour reaches the whole tunnel.</summary>
    private static void Stripes(Transform parent, Material mat)
    {
        // The 0.02 offset is half the stripe's thickness, so its outer face lies in the plane of
        // the side.
        Box(parent, "Stripe", new Vector3(0f, 0.02f, MidZ), new Vector3(0.12f, 0.04f, Length), mat);
        Box(parent, "Stripe", new Vector3(0f, H - 0.02f, MidZ), new Vector3(0.12f, 0.04f, Length), mat);
        Box(parent, "Stripe", new Vector3(-Hw + 0.02f, H / 2f, MidZ), new Vector3(0.04f, 0.12f, Length), mat);
        Box(parent, "Stripe", new Vector3(Hw - 0.02f, H / 2f, MidZ), new Vector3(0.04f, 0.12f, Length), mat);
    }

    // ---- building blocks ----

    private static Material Unlit(string name, Color c)
    {
        // Every call makes a new material, so callers create one and pass it to all boxes of that
        // colour instead of calling this for each box.
        var m = new Material(name, "Unlit");
        m.SetColor(ShaderProperty.Color, c);
        return m;
    }

    private static Material Additive(string name, Color c)
    {
        var m = new Material(name, "Additive");
        m.SetColor(ShaderProperty.Color, c);
        return m;
    }

    /// <summary>
    /// Position, size and angles are local to the parent. The grouping objects made in this class
    /// get no transform of their own, so the numbers read as positions within the tunnel.
    /// </summary>
    private static SceneObject Box(Transform parent, string name, Vector3 at, Vector3 size, Material mat, Vector3 euler = default)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = at;
        o.Transform.LocalScale = size;
        if (euler != Vector3.Zero) o.Transform.LocalEulerAngles = euler;
        var r = o.AddComponent<MeshRenderer>();
        r.Shape = MeshShape.Cube;
        r.Material = mat;
        return o;
    }
}
