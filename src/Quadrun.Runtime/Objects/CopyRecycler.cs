using System.Runtime.CompilerServices;

namespace Quadrun.Runtime.Objects;

/// <summary>What one copy of a template was made of, in the order the copy made them.</summary>
internal sealed class CopyRecord(SceneObject template, SceneObject[] objects, Component[] components)
{
    /// <summary>The template the copy was last made of (one of its family's, once taken back by another of them).</summary>
    public SceneObject Template { get; set; } = template;
    public SceneObject[] Objects { get; } = objects;
    public Component[] Components { get; } = components;
}

/// <summary>
/// Copies of templates whose scene has gone, kept for the next copies of the same templates: a scene
/// loaded again fills its pools with these instead of allocating every object again. A copy goes back
/// into use only when every part of it was destroyed with its scene and the template still has the
/// shape it had; it then comes back as a new copy would, its fields copied again from the template and
/// its life calls from the beginning. Templates nobody holds any more take their copies with them.
/// Templates of one family (<see cref="SceneObject.CopiesAlike"/>) keep their copies together: a copy of
/// one goes back into use as a copy of any other of the family that has the same shape.
/// </summary>
internal sealed class CopyRecycler
{
    /// <summary>Most copies kept for one template.</summary>
    public const int MaxPerTemplate = 64;

    private readonly ConditionalWeakTable<object, Stack<CopyRecord>> _bins = new();

    // Each template's family, for every game of the process (templates may be shared by games).
    private static readonly ConditionalWeakTable<SceneObject, object> Families = new();

    /// <summary>Puts <paramref name="template"/> in <paramref name="family"/>.</summary>
    public static void Join(SceneObject template, object family) => Families.AddOrUpdate(template, family);

    // Where a template's copies are kept: with its family's, or on their own.
    private static object BinOf(SceneObject template) => Families.TryGetValue(template, out var family) ? family : template;

    /// <summary>Off: nothing is kept and every copy is new.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Keeps the copies of a scene that has just been destroyed.</summary>
    public void Park(List<CopyRecord>? copies)
    {
        if (copies is null) return;
        if (!Enabled) { copies.Clear(); return; }
        for (int i = 0; i < copies.Count; i++)
        {
            var record = copies[i];
            if (!AllDestroyed(record)) continue;
            var bin = _bins.GetValue(BinOf(record.Template), static _ => new Stack<CopyRecord>());
            if (bin.Count < MaxPerTemplate) bin.Push(record);
        }
        copies.Clear();
    }

    /// <summary>How many copies of <paramref name="template"/> (or of its family) are kept.</summary>
    public int Kept(SceneObject template) => _bins.TryGetValue(BinOf(template), out var bin) ? bin.Count : 0;

    /// <summary>Keeps a copy made ahead (<see cref="ObjectCloner.MakeAhead"/>) for the next copy of its template.</summary>
    public void Keep(CopyRecord record)
    {
        if (!Enabled || !AllDestroyed(record)) return;
        var bin = _bins.GetValue(BinOf(record.Template), static _ => new Stack<CopyRecord>());
        if (bin.Count < MaxPerTemplate) bin.Push(record);
    }

    // Single parts made ahead (an object with one component or none, and no children), by their component's kind.
    private readonly Dictionary<Type, Stack<CopyRecord>> _parts = new();

    /// <summary>The kind of a part: its component's type, or the object's for a part with none.</summary>
    public static Type PartKind(Component? only) => only?.GetType() ?? typeof(SceneObject);

    /// <summary>
    /// Keeps a part made ahead (<see cref="ObjectCloner.MakeAhead"/> of an object with one component or none and
    /// no children) for any later copy into a scene that has an object of its kind (one component of that type,
    /// or none; children of its own are copied into it), which takes it instead of a new object.
    /// </summary>
    public void KeepPart(CopyRecord record)
    {
        if (!Enabled || record.Objects.Length != 1 || record.Components.Length > 1 || !AllDestroyed(record)) return;
        var type = PartKind(record.Components.Length == 1 ? record.Components[0] : null);
        if (!_parts.TryGetValue(type, out var bin)) _parts[type] = bin = new Stack<CopyRecord>();
        bin.Push(record);
    }

    /// <summary>How many parts of the kind <paramref name="type"/> (<see cref="PartKind"/>) are kept.</summary>
    public int PartsKept(Type type) => _parts.TryGetValue(type, out var bin) ? bin.Count : 0;

    /// <summary>A kept part of the kind <paramref name="type"/>, or null.</summary>
    public CopyRecord? TakePart(Type type) => _parts.Count > 0 && _parts.TryGetValue(type, out var bin) && bin.Count > 0 ? bin.Pop() : null;

    /// <summary>A kept copy of <paramref name="template"/> (or of its family), or null.</summary>
    public CopyRecord? Take(SceneObject template)
        => _bins.TryGetValue(BinOf(template), out var bin) && bin.Count > 0 ? bin.Pop() : null;

    /// <summary>Puts back a copy taken that did not fit the template asking (another of its family, shaped otherwise).</summary>
    public void PutBack(CopyRecord record)
    {
        if (_bins.TryGetValue(BinOf(record.Template), out var bin)) bin.Push(record);
    }

    private static bool AllDestroyed(CopyRecord r)
    {
        foreach (var o in r.Objects) if (!o.IsDestroyed) return false;
        foreach (var c in r.Components) if (!c.IsDestroyed) return false;
        return true;
    }
}
