using System.Numerics;
using Kelvari;
using Quadrun.Runtime;

namespace Quadrun.Game.Scenes;

/// <summary>
/// The as-built state of templates that play writes into: every transform's local values and the part
/// animators' values. Copies share their part animators (<see cref="kt_DynamicInfo"/>) with the
/// template, and those move the template's parts, so templates kept across loads are put back as they
/// were built before each scene uses them, and every load starts from the same templates.
/// </summary>
public sealed class TemplateState
{
    private readonly List<Transform> _transforms = new();
    private readonly List<(Vector3 Position, Quaternion Rotation, Vector3 Scale)> _locals = new();
    private readonly List<Animators> _animators = new();

    private readonly record struct Animators(kt_DynamicInfo Info, Transform? Transform,
        kt_PositionDynamic Position, kt_PositionDynamic PositionValues,
        kt_RotationDynamic Rotation, kt_RotationDynamic RotationValues,
        kt_ScaleDynamic Scale, kt_PositionDynamic ScaleValues);

    /// <summary>Notes the state of <paramref name="templates"/> as they are now, just built.</summary>
    public TemplateState(IEnumerable<SceneObject> templates)
    {
        foreach (var t in templates) Note(t);
    }

    private void Note(SceneObject o)
    {
        var t = o.Transform;
        _transforms.Add(t);
        _locals.Add((t.LocalPosition, t.LocalRotation, t.LocalScale));
        foreach (var c in o.Components)
            if (c is kt_ObstacleDynamic dynamic)
                foreach (var i in dynamic.Objects)
                    _animators.Add(new Animators(i, i.Transform, i.Position, i.Position.Snapshot(), i.Rotation, i.Rotation.Snapshot(), i.Scale, i.Scale.Snapshot()));
        foreach (var child in t.Children) Note(child.Owner);
    }

    /// <summary>Puts everything noted back.</summary>
    public void Restore()
    {
        for (int i = 0; i < _transforms.Count; i++)
        {
            var t = _transforms[i];
            var (p, r, s) = _locals[i];
            t.LocalPosition = p;
            t.LocalRotation = r;
            t.LocalScale = s;
        }
        foreach (var a in _animators)
        {
            a.Info.Transform = a.Transform;
            a.Info.Position = a.Position;
            a.Info.Rotation = a.Rotation;
            a.Info.Scale = a.Scale;
            a.Position.RestoreFrom(a.PositionValues);
            a.Rotation.RestoreFrom(a.RotationValues);
            a.Scale.RestoreFrom(a.ScaleValues);
        }
    }
}
