using Marrowick;
using Quadrun.Runtime;

namespace Quadrun.Game.Scenes;

/// <summary>
/// The pieces of game scenes that a game builds once and copies into every scene that shows them (the
/// overlay, a level's interface and set pieces). A piece is built as a template, with its fixed texts
/// in the language of the moment, and never runs; each scene gets a copy, which the copier fills from
/// the template as a new one would be, in the objects of the copy the scene before had (see
/// <see cref="SceneObject.Instantiate(SceneObject, Transform?, bool)"/>), so a level loaded again makes
/// next to nothing. The materials a piece made for itself are brought back to their first state for
/// every copy, as the world's are (the scene before may have recoloured them). A change of language
/// drops every piece, to be built again in the new one. Of each kind the pieces of the last
/// <see cref="MaxPerKind"/> variants used are kept (a player going through every level holds the
/// interface and set of a few, not of all). A game that reuses no copies
/// (<see cref="EngineOptions.ReuseCopies"/> off) keeps no pieces either: its builders build them
/// straight into each scene, as every scene was built before pieces were kept. Pieces that hold nothing
/// of a game (see <see cref="Shared"/>) are kept once for every game of the process.
/// </summary>
public sealed class ScenePieces
{
    private readonly Dictionary<Key, Piece> _pieces = new();
    // This game's own materials for shared pieces that make materials, in the order of the piece's.
    private readonly Dictionary<Piece, Material[]> _ownMaterials = new(ReferenceEqualityComparer.Instance);
    private string? _language;
    private long _uses;

    /// <summary>Most variants of one kind kept (levels' interfaces, levels' sets).</summary>
    public const int MaxPerKind = 4;

    /// <summary>The engine's own.</summary>
    public static ScenePieces For(Engine engine)
    {
        var pieces = engine.Locals.Get<ScenePieces>();
        pieces.Kept = engine.Scenes.ReusesCopies;
        return pieces;
    }

    /// <summary>False when the game keeps no pieces: build each one straight into the scene.</summary>
    public bool Kept { get; private set; } = true;

    /// <summary>Which piece: its kind, a number that tells its variants apart, and what else it was built on.</summary>
    public readonly record struct Key(string Kind, int Variant = 0, object? BuiltOn = null);

    /// <summary>A built piece: its template and what its builder noted about it (the template's own parts).</summary>
    public sealed class Piece
    {
        internal Piece(SceneObject template, object? parts)
        {
            Template = template;
            Parts = parts;
            var mats = new List<Material>();
            foreach (var r in template.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
                if (r.Material is { } m && !mats.Contains(m)) mats.Add(m);
            Materials = mats.ToArray();
            FirstMaterials = new Material[Materials.Length];
            for (int i = 0; i < Materials.Length; i++) FirstMaterials[i] = Materials[i].Copy();
            // A piece is copied as soon as it is made: its copiers are compiled side by side first.
            Quadrun.Runtime.Objects.CopyPreparation.CompileUnder(template);
        }

        public SceneObject Template { get; }
        public object? Parts { get; }
        internal long LastUse { get; set; }
        /// <summary>Kept for every game of the process: its materials are stand-ins for each game's own.</summary>
        internal bool IsShared { get; set; }
        internal Material[] Materials { get; }
        internal Material[] FirstMaterials { get; }

        /// <summary>What <paramref name="part"/> of the template is in <paramref name="copy"/>.</summary>
        public T Of<T>(T part, SceneObject copy) where T : class
            => SceneObject.PartOfCopy(part, Template, copy) ?? throw new InvalidOperationException($"{part} is not a part of {Template.Name}");
    }

    /// <summary>The piece kept under <paramref name="key"/>, when it was built in this game and language.</summary>
    public bool TryGet(Key key, out Piece piece)
    {
        InLanguageOfNow();
        if (!_pieces.TryGetValue(key, out piece!)) return false;
        piece.LastUse = ++_uses;
        return true;
    }

    /// <summary>Keeps a template built (inside <see cref="SceneManager.BuildingTemplates"/>) under <paramref name="key"/>.</summary>
    public Piece Keep(Key key, SceneObject template, object? parts = null)
    {
        InLanguageOfNow();
        // The variant of this kind used longest ago makes room (its template, and the copies kept of it, go).
        MakeRoom(_pieces, key, static k => k);
        var piece = new Piece(template, parts) { LastUse = ++_uses };
        _pieces[key] = piece;
        return piece;
    }

    // Pieces carry the fixed texts of the language they were built in: another language drops them all.
    private void InLanguageOfNow()
    {
        string language = BundleManager.Instance.BundleName;
        if (string.Equals(_language, language, StringComparison.Ordinal)) return;
        _pieces.Clear();
        _language = language;
    }

    /// <summary>
    /// The piece under <paramref name="key"/> that holds nothing of the game that builds it: no reference to
    /// an object outside itself (the overlay, a level's interface and set). Such a piece is built once in
    /// the process for the language texts it was built with and copied into the scenes of every game after,
    /// as the process's parsed language bundles are; each game's copies are its own. The materials it made
    /// (a level's set) are never drawn: each game has its own made from their first state, and its copies
    /// hold those in their place (<see cref="SceneManager.SubstituteInCopies"/>). While the game's texts are
    /// not the shared ones (a bundle changed in play), the piece is kept for this game alone, as every other
    /// piece. <paramref name="build"/> makes the template and its builder's notes (inside
    /// <see cref="SceneManager.BuildingTemplates"/>).
    /// </summary>
    public Piece Shared<TState>(Key key, Engine engine, TState state, Func<TState, (SceneObject Template, object? Parts)> build)
    {
        // The texts of the moment: the language's bundle (none while no language is chosen) over the default one.
        var texts = BundleManager.Instance;
        var current = texts.CurrentBundle?.SharedEntries;
        var fallback = texts.DefaultBundle?.SharedEntries;
        if ((current is null && texts.CurrentBundle is not null) || fallback is null)
        {
            if (TryGet(key, out var own)) return own;
            using (engine.Scenes.BuildingTemplates())
            {
                var (template, parts) = build(state);
                return Keep(key, template, parts);
            }
        }
        var sharedKey = new SharedKey(key, texts.BundleName, current, fallback);
        Piece? shared;
        lock (SharedGate)
        {
            if (SharedStore.TryGetValue(sharedKey, out shared)) shared.LastUse = ++s_sharedUses;
            else
            {
                using (engine.Scenes.BuildingTemplates())
                {
                    var (template, parts) = build(state);
                    shared = new Piece(template, parts) { LastUse = ++s_sharedUses, IsShared = true };
                }
                MakeRoom(SharedStore, sharedKey, static k => k.Piece);
                SharedStore[sharedKey] = shared;
            }
        }
        // Play recolours materials: this game's copies get materials of the game's own.
        if (shared.Materials.Length > 0 && !_ownMaterials.ContainsKey(shared))
        {
            var own = new Material[shared.Materials.Length];
            for (int i = 0; i < own.Length; i++)
            {
                own[i] = shared.FirstMaterials[i].Copy(shared.Materials[i].Name);
                engine.Scenes.SubstituteInCopies(shared.Materials[i], own[i]);
            }
            _ownMaterials[shared] = own;
        }
        return shared;
    }

    /// <summary>A shared piece: its key in a game, and the texts it was built with.</summary>
    private readonly record struct SharedKey(Key Piece, string Language, SharedBundle? Texts, SharedBundle DefaultTexts);

    private static readonly object SharedGate = new();
    private static readonly Dictionary<SharedKey, Piece> SharedStore = new();
    private static long s_sharedUses;

    /// <summary>Removes the variant of <paramref name="key"/>'s kind used longest ago when the kind has <see cref="MaxPerKind"/> others.</summary>
    private static void MakeRoom<TKey>(Dictionary<TKey, Piece> store, TKey key, Func<TKey, Key> pieceKey) where TKey : notnull
    {
        string kind = pieceKey(key).Kind;
        int ofKind = 0;
        TKey oldest = default!;
        long oldestUse = long.MaxValue;
        foreach (var (k, p) in store)
        {
            if (!string.Equals(pieceKey(k).Kind, kind, StringComparison.Ordinal) || k.Equals(key)) continue;
            ofKind++;
            if (p.LastUse < oldestUse) (oldest, oldestUse) = (k, p.LastUse);
        }
        if (ofKind >= MaxPerKind) store.Remove(oldest);
    }

    /// <summary>A copy of the piece in the scene being built, under <paramref name="parent"/>, named as the template is.</summary>
    public SceneObject Copy(Piece piece, Transform? parent = null)
    {
        // The materials the copy holds (this game's own, for a shared piece) start from their first state.
        var live = piece.IsShared && piece.Materials.Length > 0 ? _ownMaterials[piece] : piece.Materials;
        for (int i = 0; i < live.Length; i++) live[i].RestoreFrom(piece.FirstMaterials[i]);
        var copy = SceneObject.Instantiate(piece.Template, parent);
        copy.Name = piece.Template.Name;
        return copy;
    }
}
