using Quadrun.Runtime;

namespace Kelvari;

/// <summary>Spins its object about the world forward axis at a constant rate.</summary>
public class kt_AutoRotate : Component
{
    public float Speed = 10f;
    public Transform? m_Transform;

    private const string SpinRoutine = "Spin";
    private Spin? _spin = new();

    protected override void OnEnable() => StartRoutine(RoutineBody.Reuse(ref _spin).For(this), SpinRoutine);

    // At the end of every frame: the frame's share of the turn. Kept, so a group shown again makes nothing.
    private sealed class Spin : RoutineBody<kt_AutoRotate>
    {
        public override bool MoveNext()
        {
            if (Step == 1)
            {
                var c = Of;
                c.m_Transform ??= c.Transform;
                c.m_Transform.Rotate(0f, 0f, c.Speed * c.Clock.DeltaTime, Space.World);
            }
            Step = 1;
            Current = WaitEndOfFrame.Instance;
            return true;
        }
    }
}
