using System.Numerics;
using Verdict.Desktop;
using Verdict.Engine;

namespace Verdict.Desktop.Tests;

/// <summary>
/// The engine is left-handed and raylib right-handed: these pin that what the game places to
/// the camera's right is drawn on the right, that up stays up, and that front faces are not culled.
/// </summary>
public class HandednessTests
{
    private const float Aspect = 16f / 9f;

    [Theory]
    // Looking along +Z: +X is right, +Y is up.
    [InlineData(0f, 1f, 0f, 5f, 1, 0)]
    [InlineData(0f, -1f, 0f, 5f, -1, 0)]
    [InlineData(0f, 0f, 1f, 5f, 0, 1)]
    [InlineData(0f, 0f, -1f, 5f, 0, -1)]
    // Looking along +X (yaw 90, the camera behind a player facing +X): screen-right is −Z.
    [InlineData(90f, 5f, 0f, -1f, 1, 0)]
    [InlineData(90f, 5f, 0f, 1f, -1, 0)]
    // Looking along −Z: screen-right is −X.
    [InlineData(180f, -1f, 0f, -5f, 1, 0)]
    public void ThingsRightOfTheCameraAreDrawnOnTheRight(float yaw, float x, float y, float z, int right, int up)
    {
        Vector3 ndc = ToScreen(new Vector3(x, y, z), Vector3.Zero, MathX.Euler(0f, yaw, 0f));

        Assert.Equal(right, MathF.Sign(MathF.Round(ndc.X, 4)));
        Assert.Equal(up, MathF.Sign(MathF.Round(ndc.Y, 4)));
    }

    [Fact]
    public void ACameraLookingAtAPointCentresIt()
    {
        var position = new Vector3(-6f, 3.2f, -1.5f);
        var target = new Vector3(0f, 1.2f, 0f);
        Quaternion look = MathX.LookRotation(target - position);

        Vector3 ndc = ToScreen(target, position, look);

        Assert.Equal(0f, ndc.X, 4);
        Assert.Equal(0f, ndc.Y, 4);
        // The camera's own right, from the engine's rotation, lands on the right half of the screen.
        Vector3 right = Vector3.Transform(Vector3.UnitX, look);
        Assert.True(ToScreen(target + right, position, look).X > 0.1f);
    }

    [Fact]
    public void DepthSpansTheClipPlanesAndWhatIsBehindIsClipped()
    {
        Matrix4x4 view = RaylibConvert.ViewMatrix(Vector3.Zero, Quaternion.Identity);
        Matrix4x4 projection = RaylibConvert.Perspective(60f, Aspect, 0.1f, 500f);

        Assert.Equal(-1f, Project(new Vector3(0f, 0f, 0.1f), Matrix4x4.Identity, view, projection).Z, 3);
        Assert.Equal(1f, Project(new Vector3(0f, 0f, 500f), Matrix4x4.Identity, view, projection).Z, 3);
        Assert.True(Clip(new Vector3(0f, 0f, -5f), Matrix4x4.Identity, view, projection).W < 0f);
    }

    [Fact]
    public void TheModelMatrixPlacesMeshPointsWhereTheEngineDoes()
    {
        Matrix4x4 localToWorld = Matrix4x4.CreateScale(1f, 2f, 3f)
            * Matrix4x4.CreateFromQuaternion(MathX.Euler(20f, 70f, 10f))
            * Matrix4x4.CreateTranslation(2f, 3f, 4f);
        Matrix4x4 model = RaylibConvert.ModelMatrix(localToWorld);

        foreach (Vector3 local in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new Vector3(0.3f, -0.2f, 0.9f) })
        {
            Vector3 expected = RaylibConvert.ToRaylib(Vector3.Transform(local, localToWorld));
            Vector4 actual = Vector4.Transform(new Vector4(RaylibConvert.ToRaylib(local), 1f), Matrix4x4.Transpose(model));
            Assert.Equal(expected.X, actual.X, 4);
            Assert.Equal(expected.Y, actual.Y, 4);
            Assert.Equal(expected.Z, actual.Z, 4);
        }

        // Same handedness on both sides: rotations stay rotations, so winding is kept.
        Assert.Equal(localToWorld.GetDeterminant(), model.GetDeterminant(), 3);
    }

    [Fact]
    public void TheFaceTowardsTheCameraWindsCounterClockwiseOnScreen()
    {
        // A cube at the origin seen from z = −5 (looking along +Z). Its engine −Z face is raylib's
        // +Z face of the mesh; raylib keeps counter-clockwise faces.
        var camera = new Vector3(0f, 0f, -5f);
        Vector3[] near = [new(-0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, 0.5f), new(0.5f, 0.5f, 0.5f)];
        Vector3[] far = [new(0.5f, -0.5f, -0.5f), new(-0.5f, -0.5f, -0.5f), new(-0.5f, 0.5f, -0.5f)];

        Assert.True(SignedArea(near, camera) > 0f, "the face towards the camera would be culled");
        Assert.True(SignedArea(far, camera) < 0f, "the face away from the camera would be drawn");
    }

    private static float SignedArea(Vector3[] meshTriangle, Vector3 cameraPosition)
    {
        Matrix4x4 model = RaylibConvert.ModelMatrix(Matrix4x4.Identity);
        Matrix4x4 view = RaylibConvert.ViewMatrix(cameraPosition, Quaternion.Identity);
        Matrix4x4 projection = RaylibConvert.Perspective(60f, Aspect, 0.1f, 100f);
        var p = new Vector3[3];
        for (int i = 0; i < 3; i++)
        {
            Vector4 c = ClipRaylib(meshTriangle[i], model, view, projection);
            p[i] = new Vector3(c.X / c.W, c.Y / c.W, c.Z / c.W);
        }

        return ((p[1].X - p[0].X) * (p[2].Y - p[0].Y)) - ((p[2].X - p[0].X) * (p[1].Y - p[0].Y));
    }

    private static Vector3 ToScreen(Vector3 enginePoint, Vector3 cameraPosition, Quaternion cameraRotation)
    {
        Matrix4x4 view = RaylibConvert.ViewMatrix(cameraPosition, cameraRotation);
        Matrix4x4 projection = RaylibConvert.Perspective(60f, Aspect, 0.1f, 500f);
        return Project(enginePoint, Matrix4x4.Identity, view, projection);
    }

    private static Vector3 Project(Vector3 enginePoint, Matrix4x4 localToWorld, Matrix4x4 view, Matrix4x4 projection)
    {
        Vector4 c = Clip(enginePoint, localToWorld, view, projection);
        Assert.True(c.W > 0f, "the point is behind the camera");
        return new Vector3(c.X / c.W, c.Y / c.W, c.Z / c.W);
    }

    /// <summary>An engine point (local to an object) through raylib's pipeline: projection · view · model · p.</summary>
    private static Vector4 Clip(Vector3 enginePoint, Matrix4x4 localToWorld, Matrix4x4 view, Matrix4x4 projection) =>
        ClipRaylib(RaylibConvert.ToRaylib(enginePoint), RaylibConvert.ModelMatrix(localToWorld), view, projection);

    private static Vector4 ClipRaylib(Vector3 meshPoint, Matrix4x4 model, Matrix4x4 view, Matrix4x4 projection)
    {
        // raylib's matrices are column-vector matrices written out row by row.
        Vector4 p = new(meshPoint, 1f);
        p = Vector4.Transform(p, Matrix4x4.Transpose(model));
        p = Vector4.Transform(p, Matrix4x4.Transpose(view));
        return Vector4.Transform(p, Matrix4x4.Transpose(projection));
    }
}
