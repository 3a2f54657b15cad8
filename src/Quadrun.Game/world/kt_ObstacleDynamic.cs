using System.Collections;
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
        StartRoutine(Animate(), nameof(Animate));
    }

    private IEnumerator Animate()
    {
        while (true)
        {
            yield return WaitEndOfFrame.Instance;
            for (int i = 0; i < Objects.Count; i++)
            {
                var o = Objects[i];
                if (o.Transform is null) continue;
                o.Position.OnUpdate();
                o.Rotation.OnUpdate();
                o.Scale.OnUpdate();
            }
        }
    }
}
