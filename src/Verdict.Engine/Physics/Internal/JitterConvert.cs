/*
 * Copies vectors and quaternions component by component between System.Numerics and Jitter2,
 * leaving axes, signs and scale unchanged; the matrix and transform helpers build on those copies.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Verdict.Engine;

/// <summary>
/// The one place where engine maths meets the simulation library's: everything that crosses
/// between them goes through these conversions.
/// </summary>
internal static class JitterConvert
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToN(this JVector v) => new(v.X, v.Y, v.Z);

    /// <summary>
    /// Nothing is normalised here, so a quaternion that is not unit length crosses over as it is.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToN(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>
    /// Skips the square root, so compare the result with a squared limit: (1, 2, 2) from the origin
    /// gives 9, for a distance of 3.
    /// </summary>
    public static float DistanceSquared(JVector a, JVector b)
    {
        float x = a.X - b.X;
        float y = a.Y - b.Y;
        float z = a.Z - b.Z;
        return (x * x) + (y * y) + (z * z);
    }

    public static JMatrix ToJMatrix(this Quaternion q) => JMatrix.CreateFromQuaternion(q.ToJ());

    public static JAngle Degrees(float degrees) => JAngle.FromDegree(degrees);

    /// <summary>
    /// As the matrix is symmetric, multiplying from the left or the right gives the same vector.
    /// </summary>
    public static Vector3 Transform(in Jitter2.LinearMath.JSymmetricMatrix m, Vector3 v) => JVector.Transform(v.ToJ(), m).ToN();
}
