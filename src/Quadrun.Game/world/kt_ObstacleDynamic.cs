using Quadrun.Runtime;

namespace Kelvari;

/// <summary>Drives the moving parts of an obstacle (ping-pong position, rotation and scale) at the end of every frame.</summary>
public class kt_ObstacleDynamic : Component
{
    public List<kt_DynamicInfo> Objects = new();
    public int IndexToTake;

    protected override void OnEnable()
    {
        for (int i = 0; i < Objects.Count; i++)
        {
            var o = Objects[i];
            if (o.Transform is null) continue;
            o.Position.Init(o.Transform);
            o.Rotation.Init(o.Transform);
            o.Scale.Init(o.Transform);
        }
        StartRoutine(RoutineBody.Reuse(ref _animate).For(this), AnimateRoutine);
    }

    private const string AnimateRoutine = "Animate";
    private Animate? _animate = new();

    // At the end of every frame the moving parts step. Kept, so a group shown again makes nothing.
    private sealed class Animate : RoutineBody<kt_ObstacleDynamic>
    {
        public override bool MoveNext()
        {
            if (Step == 1)
            {
                var objects = Of.Objects;
                for (int i = 0; i < objects.Count; i++)
                {
                    var o = objects[i];
                    if (o.Transform is null) continue;
                    o.Position.OnUpdate();
                    o.Rotation.OnUpdate();
                    o.Scale.OnUpdate();
                }
            }
            Step = 1;
            Current = WaitEndOfFrame.Instance;
            return true;
        }
    }
}
