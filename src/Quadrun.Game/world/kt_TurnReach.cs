using System.Numerics;

namespace Kelvari;

/// <summary>
/// Whether a swinging part has surely not yet reached the end it swings to, told from the two turns
/// alone. The reach test itself compares Euler angles (an arcsine, two arctangents and six remainders);
/// while the part is far from its end, the cheap test says so and the reach test is not needed.
/// </summary>
public static class kt_TurnReach
{
    // The reach test passes only when every Euler angle is within 0.2 degrees of the end's, and turns
    // whose angles are that close are within 0.35 degrees of each other (the sum of the three angle
    // differences bounds the angle between the turns). A part more than 2 degrees away is surely far:
    // |cos| of half the angle between two turns below cos(1 degree). The margin is wide against rounding.
    private const float CosHalfFar = 0.9998477f;
    private const float FarSquared = CosHalfFar * CosHalfFar;

    // Near the poles of the pitch (straight up or down) the Euler angles are worked out another way;
    // there the reach test always runs. Its own switch is at 0.99999, this one well inside it.
    private const float PoleSine = 0.999f;

    /// <summary>True when <paramref name="now"/> is surely too far from <paramref name="end"/> for the reach test to pass; false whenever in doubt (not-a-number included).</summary>
    public static bool SurelyFar(Quaternion now, Quaternion end)
    {
        float nn = now.LengthSquared(), ee = end.LengthSquared();
        float dot = Quaternion.Dot(now, end);
        // The pitch's sine of the part's turn, as the Euler angles find it (they normalize first).
        float sinX = 2f * (now.W * now.X - now.Y * now.Z);
        if (!(MathF.Abs(sinX) < PoleSine * nn)) return false;
        if (!(nn > 0.5f && ee > 0.5f)) return false;
        return dot * dot < FarSquared * nn * ee;
    }

    public static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);
}
