using Quadrun.Runtime;

namespace Kelvari;

/// <summary>
/// Mirrors its camera's picture top to bottom. The front end draws a camera with
/// <see cref="Camera.InvertCulling"/> through a projection flipped in y and with the face winding
/// inverted for that camera only, restoring both after it.
/// </summary>
public class kt_InvertCamera : Component
{
    public Camera? m_Camera;

    protected override void OnCreate() => m_Camera = GetComponent<Camera>();

    protected override void OnEnable()
    {
        if (m_Camera != null) m_Camera.InvertCulling = true;
    }

    protected override void OnDisable()
    {
        if (m_Camera != null) m_Camera.InvertCulling = false;
    }
}
