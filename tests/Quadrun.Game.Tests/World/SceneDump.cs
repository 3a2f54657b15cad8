using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using Quadrun.Runtime;

namespace Quadrun.Game.Tests.World;

/// <summary>
/// Every field of every component of the loaded scene, written out: values, texts, colours, layout,
/// listeners (their method and whose it is, with what a closure holds), the lists, tables and records a
/// component owns, and its materials. A reference to an object is its place in the scene, so a part of a
/// template (an object of no scene) or one destroyed reads as such. Two scenes that dump alike hold the
/// same state.
/// </summary>
internal static class SceneDump
{
    private const int MaxDepth = 7;

    // Caches that only say when something was last looked at or changed (a change counter, the listener
    // array of the last call, the hierarchy version of the last walk, what a volume kept of its last box), a sound's samples once read (the
    // clip is the process's: a test running beside this one may have read it first), and the language's
    // lookup forms of the keys looked up so far (a game that copies pieces another game built looks up
    // fewer, in another order): a scene may be the same with any.
    private static readonly HashSet<string> Stamps = new(StringComparer.Ordinal)
    {
        "_snapshot", "_bodyStamp", "_walkedVersion", "_labelsVersion", "<Version>k__BackingField", "_turn", "_boolsVersion", "_quietBools", "_walks", "_passWalks", "_passWrites", "_passChanges", "_passHierarchy", "_passTextsVersion", "_made",
        "_upperKeys", "_withLineBreaks",
        // A volume's kept sums for finding its box again (checked against change counts at every use).
        "_travelParent", "_travelAnchor", "_travelOwnChanges", "_travelParentChanges", "_travelAnchorUpper", "_travelAnchorZeros",
        "_travelOwn", "_travelOfParent", "_travelRest", "_travelUsed",
        // A volume's kept reach (checked against change counts and its anchor's rows at every use).
        "_reach",
        // A volume's last exact test against a body (a function of the two boxes it keeps beside it).
        "_testedBody", "_testedOwn", "_testedOverlap", "_tested",
    };

    // What a component reaches that is the game's or the process's, not the scene's: named, not written out.
    private static readonly HashSet<string> Services = new(StringComparer.Ordinal) { "LocalGameServices", "RuntimeLog", "PreferenceStore" };

    public static string Of(HeadlessHost host)
    {
        var sb = new StringBuilder();
        var seen = new Dictionary<object, int>(ReferenceEqualityComparer.Instance);
        var roots = host.Engine.Scenes.Active!.Roots;
        for (int i = 0; i < roots.Count; i++) Walk(sb, roots[i], seen);
        return sb.ToString();
    }

    private static void Walk(StringBuilder sb, SceneObject o, Dictionary<object, int> seen)
    {
        var t = o.Transform;
        sb.Append(PathOf(o)).Append(o.ActiveSelf ? " on " : " off ").Append(o.Tag).Append(' ').Append(o.Layer)
            .Append(' ').Append(t.LocalPosition.ToString("R", CultureInfo.InvariantCulture)).Append(t.LocalRotation).Append(t.LocalScale).Append('\n');
        foreach (var c in o.Components)
        {
            sb.Append("  ").Append(c.GetType().Name).Append(c.Enabled ? " enabled" : " disabled").Append(c.IsActiveAndEnabled ? " live\n" : "\n");
            for (var type = c.GetType(); type is not null && type != typeof(Component); type = type.BaseType)
                foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (Stamps.Contains(f.Name)) continue;
                    sb.Append("    ").Append(f.Name).Append(" = ");
                    Value(sb, f.GetValue(c), 1, seen);
                    sb.Append('\n');
                }
        }
        foreach (var child in t.Children) Walk(sb, child.Owner, seen);
    }

    private static string PathOf(SceneObject o)
    {
        if (o.IsDestroyed) return "destroyed:" + o.Name;
        if (o.Scene is null) return "template:" + o.Name;
        var parts = new List<string>();
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            int index = t.Parent is null ? IndexOf(t.Owner.Scene!.Roots, t.Owner) : IndexOf(t.Parent.Children, t);
            parts.Add(t.Owner.Name + "[" + index + "]");
        }
        parts.Reverse();
        return string.Join('/', parts);
    }

    private static int IndexOf<T>(IReadOnlyList<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], item)) return i;
        return -1;
    }

    private static void Value(StringBuilder sb, object? v, int depth, Dictionary<object, int> seen)
    {
        switch (v)
        {
            case null: sb.Append("null"); return;
            case string s: sb.Append('"').Append(s).Append('"'); return;
            case SceneObject o: sb.Append(PathOf(o)); return;
            case Transform t: sb.Append(PathOf(t.Owner)).Append(".transform"); return;
            case Component c: sb.Append(PathOf(c.Owner)).Append('#').Append(c.Owner.Components.ToList().IndexOf(c)).Append(c.IsDestroyed ? " destroyed" : ""); return;
            case Engine: sb.Append("engine"); return;
            case Scene scene: sb.Append("scene ").Append(scene.Name); return;
            case Type type: sb.Append("type ").Append(type.Name); return;
            case Delegate d:
                sb.Append(d.Method.DeclaringType?.Name).Append('.').Append(d.Method.Name).Append('@');
                Value(sb, d.Target, depth + 1, seen);
                return;
            case IFormattable f when v.GetType().IsPrimitive || v is Enum || v is decimal:
                sb.Append(f.ToString(v is float or double ? "R" : null, CultureInfo.InvariantCulture));
                return;
            case bool b: sb.Append(b); return;
        }
        var vt = v.GetType();
        if (Services.Contains(vt.Name)) { sb.Append(vt.Name); return; }
        if (vt.IsValueType)
        {
            if (v is IFormattable formattable && vt.Namespace?.StartsWith("System", StringComparison.Ordinal) == true)
            {
                sb.Append(formattable.ToString("R", CultureInfo.InvariantCulture));
                return;
            }
            Fields(sb, v, vt, depth, seen);
            return;
        }
        if (seen.TryGetValue(v, out int id)) { sb.Append("#ref").Append(id); return; }
        seen[v] = seen.Count;
        if (depth >= MaxDepth) { sb.Append(vt.Name).Append("{...}"); return; }
        if (v is IDictionary table)
        {
            sb.Append('{');
            foreach (DictionaryEntry e in table)
            {
                Value(sb, e.Key, depth + 1, seen);
                sb.Append(':');
                Value(sb, e.Value, depth + 1, seen);
                sb.Append(',');
            }
            sb.Append('}');
            return;
        }
        if (v is IEnumerable items && (vt.IsArray || vt.Namespace?.StartsWith("System.Collections", StringComparison.Ordinal) == true))
        {
            sb.Append('[');
            foreach (var item in items)
            {
                Value(sb, item, depth + 1, seen);
                sb.Append(',');
            }
            sb.Append(']');
            return;
        }
        // The game's own data (records, events, materials, controllers, closures): field by field.
        if (vt.Namespace is null || !vt.Namespace.StartsWith("System", StringComparison.Ordinal) || vt.Name.Contains("DisplayClass", StringComparison.Ordinal))
        {
            Fields(sb, v, vt, depth, seen);
            return;
        }
        sb.Append(vt.Name);
    }

    private static void Fields(StringBuilder sb, object v, Type vt, int depth, Dictionary<object, int> seen)
    {
        sb.Append(vt.Name).Append('{');
        for (var type = vt; type is not null && type != typeof(object) && type != typeof(ValueType); type = type.BaseType)
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (Stamps.Contains(f.Name)) continue;
                sb.Append(f.Name).Append('=');
                Value(sb, f.GetValue(v), depth + 1, seen);
                sb.Append(';');
            }
        sb.Append('}');
    }
}
