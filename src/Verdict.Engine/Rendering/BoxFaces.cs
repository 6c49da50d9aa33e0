using System.Numerics;

namespace Verdict.Engine;

/// <summary>
/// The six faces of an axis-aligned box: each face's outward normal N and two edge directions U
/// and W with U × W = N, so the corners −U−W, +U−W, +U+W, −U+W run counter-clockwise seen from
/// outside.
/// </summary>
public static class BoxFaces
{
    public static ReadOnlySpan<(Vector3 N, Vector3 U, Vector3 W)> All => Faces;

    private static readonly (Vector3 N, Vector3 U, Vector3 W)[] Faces =
    [
        (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ),
        (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
        (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX),
        (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
    ];
}
