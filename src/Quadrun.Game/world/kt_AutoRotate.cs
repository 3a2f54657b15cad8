using System.Collections;
using Quadrun.Runtime;

namespace Kelvari;

/// <summary>Spins its object about the world forward axis at a constant rate.</summary>
public class kt_AutoRotate : Component
{
    public float Speed = 10f;
    public Transform? m_Transform;

    protected override void OnEnable() => StartRoutine(Spin(), nameof(Spin));

    private IEnumerator Spin()
    {
        while (true)
        {
            yield return WaitEndOfFrame.Instance;
            m_Transform ??= Transform;
            m_Transform.Rotate(0f, 0f, Speed * Clock.DeltaTime, Space.World);
        }
    }
}
