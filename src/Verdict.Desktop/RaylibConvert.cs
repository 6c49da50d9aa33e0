using System.Numerics;
using Verdict.Engine;
using RlColor = Raylib_cs.Color;

namespace Verdict.Desktop;

/// <summary>
/// The one place where the engine's maths meets raylib's.
/// </summary>
/// <remarks>
/// <para>The engine is left-handed (+X right, +Y up, +Z forward) with row-vector matrices
/// (<c>Vector3.Transform(p, m)</c>). raylib and OpenGL are right-handed with column vectors, and
/// a camera there looks along −Z. Mirroring Z, S = diag(1, 1, −1), maps one onto the other:
/// a raylib point is S·p, and every engine transform T becomes S·T·S in raylib's space. The
/// conjugation keeps the determinant, so a rotation stays a rotation and raylib's
/// counter-clockwise front faces stay front faces; the camera's right, up and forward map to
/// raylib's right, up and −forward, so what is right of the camera in the game is right on
/// screen. The primitives are symmetric in Z, so raylib's own meshes serve unchanged. Meshes
/// authored in engine coordinates must have z negated and their triangle winding reversed.</para>
/// <para>raylib's <c>Matrix</c> maps onto <see cref="Matrix4x4"/> with <c>M14</c> holding the
/// x translation, i.e. the column-vector matrix written out row by row; that is the transpose
/// of the engine's row-vector form.</para>
/// </remarks>
internal static class RaylibConvert
{
    /// <summary>A point or direction in raylib's space.</summary>
    public static Vector3 ToRaylib(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>An engine local-to-world matrix as raylib's model matrix.</summary>
    public static Matrix4x4 ModelMatrix(in Matrix4x4 localToWorld) => Matrix4x4.Transpose(MirrorZ(localToWorld));

    /// <summary>The view matrix of a camera at <paramref name="position"/> turned by <paramref name="rotation"/>, looking along its +Z.</summary>
    public static Matrix4x4 ViewMatrix(Vector3 position, Quaternion rotation)
    {
        Matrix4x4 worldToCamera = Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Quaternion.Normalize(rotation)));
        return Matrix4x4.Transpose(MirrorZ(worldToCamera));
    }

    /// <summary>OpenGL's perspective projection (depth −1..1), vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float verticalFovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(verticalFovDegrees * MathX.Deg2Rad * 0.5f);
        var m = default(Matrix4x4);
        m.M11 = f / aspect;
        m.M22 = f;
        m.M33 = (far + near) / (near - far);
        m.M34 = 2f * far * near / (near - far);
        m.M43 = -1f;
        return m;
    }

    public static RlColor ToRaylib(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    public static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>S·m·S: negates the entries that mix z with another axis.</summary>
    private static Matrix4x4 MirrorZ(Matrix4x4 m)
    {
        m.M13 = -m.M13;
        m.M23 = -m.M23;
        m.M43 = -m.M43;
        m.M31 = -m.M31;
        m.M32 = -m.M32;
        m.M34 = -m.M34;
        return m;
    }
}
