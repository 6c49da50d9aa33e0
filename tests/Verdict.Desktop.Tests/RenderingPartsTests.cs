/*
 * Tests three parts of the renderer through plain data: the capsule and cylinder meshes, the
 * planner of shadow discs, and the font search. The mesh tests rebuild positions and normals from
 * the mesh's flat arrays and compare them with an outward direction worked out separately from the
 * shape's geometry. The planner tests pass a frame's draws to Plan and then read Blobs, which
 * holds the result of the latest call alone. The font test builds a small folder tree on disk and
 * removes it afterwards.
 */
using System.Numerics;
using Verdict.Desktop.Rendering;
using Verdict.Engine;

namespace Verdict.Desktop.Tests;

public class PrimitiveMeshTests
{
    public static TheoryData<string> Shapes => ["capsule", "cylinder"];

    [Theory]
    [MemberData(nameof(Shapes))]
    public void MeshesHaveTheUnitSizeAndAreCentred(string shape)
    {
        MeshData mesh = Build(shape);
        (Vector3 min, Vector3 max) = Bounds(mesh);

        // Diameter 1 across X and Z, height 2 along Y, centred on the origin.
        Assert.Equal(-0.5f, min.X, 3);
        Assert.Equal(0.5f, max.X, 3);
        Assert.Equal(-0.5f, min.Z, 3);
        Assert.Equal(0.5f, max.Z, 3);
        Assert.Equal(-1f, min.Y, 4);
        Assert.Equal(1f, max.Y, 4);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void EveryTriangleFacesOutwardAndEveryNormalPointsOut(string shape)
    {
        MeshData mesh = Build(shape);
        // Indices are checked before they are used, so a bad one fails here and not as an
        // out-of-range read in Position.
        Assert.All(mesh.Indices, i => Assert.InRange(i, 0, mesh.VertexCount - 1));

        int checkedTriangles = 0;
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            Vector3 a = Position(mesh, mesh.Indices[t * 3]);
            Vector3 b = Position(mesh, mesh.Indices[(t * 3) + 1]);
            Vector3 c = Position(mesh, mesh.Indices[(t * 3) + 2]);
            // The order of the factors matters: a = (0,0,0), b = (1,0,0), c = (0,1,0) runs
            // counter-clockwise seen from +Z and gives (0,0,1). Swapping two corners flips the
            // sign.
            Vector3 face = Vector3.Cross(b - a, c - a);
            // A triangle without area has no facing, and its dot product of about 0 would fail the
            // check below.
            if (face.Length() < 1e-6f)
            {
                continue; // the rows that meet at a pole
            }

            // Counter-clockwise seen from outside: the face normal points away from the axis or cap centre.
            Vector3 centroid = (a + b + c) / 3f;
            Vector3 outward = OutwardAt(shape, centroid);
            Assert.True(Vector3.Dot(face, outward) > 0f, $"{shape} triangle {t} faces inward");
            checkedTriangles++;
        }

        // Keeps the test from passing on a mesh whose triangles were nearly all skipped.
        Assert.True(checkedTriangles > mesh.TriangleCount / 2);
        for (int v = 0; v < mesh.VertexCount; v++)
        {
            var n = new Vector3(mesh.Normals[v * 3], mesh.Normals[(v * 3) + 1], mesh.Normals[(v * 3) + 2]);
            Assert.Equal(1f, n.Length(), 3);
            // OutwardAt does not return unit vectors. On the capsule and the cylinder's side its
            // length is about 0.5, so an exact normal scores about 0.5 and 0.2 leaves room for
            // coarse facets.
            Assert.True(Vector3.Dot(n, OutwardAt(shape, Position(mesh, v))) > 0.2f, $"{shape} vertex {v} normal points in");
        }
    }

    /// <summary>
    /// Any name but "capsule" builds a cylinder, so a new entry in Shapes needs its own case here
    /// and in OutwardAt.
    /// </summary>
    private static MeshData Build(string shape) =>
        shape == "capsule" ? PrimitiveMeshBuilder.Capsule(16, 6) : PrimitiveMeshBuilder.Cylinder(16);

    /// <summary>Roughly "out" at a point of the surface: from the nearest point of the core segment (capsule) or by region (cylinder).</summary>
    private static Vector3 OutwardAt(string shape, Vector3 p)
    {
        if (shape == "capsule")
        {
            // The core runs from y -0.5 to 0.5. The top (0, 1, 0) gives (0, 0.5, 0), and a side
            // point (0.5, 0.2, 0) gives (0.5, 0, 0).
            return p - new Vector3(0f, Math.Clamp(p.Y, -0.5f, 0.5f), 0f);
        }

        // Inside a cap the way out is straight up or down. The limits sit just under 1 and 0.5 to
        // absorb rounding.
        if (MathF.Abs(p.Y) > 0.9999f && new Vector2(p.X, p.Z).Length() < 0.4999f)
        {
            return new Vector3(0f, p.Y, 0f);
        }

        var radial = new Vector3(p.X, 0f, p.Z);
        // A rim vertex may carry the cap's normal or the side's, so the two directions are mixed:
        // (0.5, 1, 0) gives (0.5, 0.5, 0), which scores 0.5 against both (0, 1, 0) and (1, 0, 0).
        return MathF.Abs(p.Y) > 0.9999f ? radial + new Vector3(0f, p.Y * 0.5f, 0f) : radial;
    }

    private static Vector3 Position(MeshData m, int i) => new(m.Positions[i * 3], m.Positions[(i * 3) + 1], m.Positions[(i * 3) + 2]);

    private static (Vector3 Min, Vector3 Max) Bounds(MeshData m)
    {
        // The bounds start inside out, so the first vertex replaces both.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < m.VertexCount; i++)
        {
            min = Vector3.Min(min, Position(m, i));
            max = Vector3.Max(max, Position(m, i));
        }

        return (min, max);
    }
}

public class ShadowPlannerTests
{
    [Fact]
    public void ACasterOnTheFloorGetsOneDiscOnTheFloorUnderIt()
    {
        // The capsule is 2 units tall before scaling, so a scale of 0.9 with its centre at 0.9
        // puts its lowest point on the floor at y 0.
        List<MeshDraw> frame =
        [
            Draw(PrimitiveShape.Plane, new Vector3(0f, 0f, 0f), new Vector3(2f, 1f, 2f)),
            Draw(PrimitiveShape.Capsule, new Vector3(3f, 0.9f, -2f), new Vector3(0.6f, 0.9f, 0.6f), shadow: true),
        ];
        var planner = new ShadowPlanner();

        planner.Plan(frame);

        // Only the draw flagged as a shadow caster gets a disc; the plane merely receives it.
        ShadowBlob blob = Assert.Single(planner.Blobs.ToArray());
        Assert.Equal(new Vector3(3f, ShadowPlanner.Lift, -2f), blob.Centre);
        // Wider than the body it stands under, so the soft rim shows round it.
        Assert.InRange(blob.RadiusX, 0.31f, 1f);
        Assert.Equal(blob.RadiusX, blob.RadiusZ, 5);
        // With no gap between caster and floor, the opacity is not reduced.
        Assert.Equal(ShadowPlanner.BaseOpacity, blob.Opacity, 5);
    }

    [Fact]
    public void ADiscLiesOnTheHighestSurfaceBelowTheCasterNotOnOneAboveIt()
    {
        // The high step spans -1 to 1 and the low one -2 to 2, so the sphere's centre at 1.5 is
        // over the low step alone. The cylinder's foot is at 1.9 - 1.5 = 0.4, the top of the high
        // step.
        List<MeshDraw> frame =
        [
            Draw(PrimitiveShape.Box, new Vector3(0f, 0.1f, 0f), new Vector3(4f, 0.2f, 4f)),  // low step, top 0.2
            Draw(PrimitiveShape.Box, new Vector3(0f, 0.3f, 0f), new Vector3(2f, 0.2f, 2f)),  // high step, top 0.4
            Draw(PrimitiveShape.Box, new Vector3(0f, 3f, 0f), new Vector3(4f, 0.2f, 4f)),    // a roof above
            Draw(PrimitiveShape.Cylinder, new Vector3(0.5f, 1.9f, 0f), new Vector3(0.4f, 1.5f, 0.4f), shadow: true), // stands on the high step
            Draw(PrimitiveShape.Sphere, new Vector3(1.5f, 0.7f, 1.5f), new Vector3(1f), shadow: true),                // on the low step only
            Draw(PrimitiveShape.Box, new Vector3(9f, 0.5f, 9f), new Vector3(1f), shadow: true),                      // off every step
        ];
        var planner = new ShadowPlanner();

        planner.Plan(frame);

        ShadowBlob[] blobs = planner.Blobs.ToArray();
        Assert.Equal(3, blobs.Length);
        // The indices rely on discs coming out in the order of their casters in the frame.
        Assert.Equal(0.4f + ShadowPlanner.Lift, blobs[0].Centre.Y, 4);
        Assert.Equal(0.2f + ShadowPlanner.Lift, blobs[1].Centre.Y, 4);
        // With no surface beneath it, a caster's disc falls back to the ground at y 0.
        Assert.Equal(ShadowPlanner.Lift, blobs[2].Centre.Y, 4);
    }

    [Fact]
    public void ACasterHighAboveTheGroundCastsAFainterWiderDisc()
    {
        var planner = new ShadowPlanner();
        planner.Plan([Draw(PrimitiveShape.Sphere, new Vector3(0f, 0.5f, 0f), new Vector3(1f), shadow: true)]);
        ShadowBlob grounded = planner.Blobs[0];

        // The same sphere 2 units higher. The grounded disc is read before this call because
        // planning replaces the earlier result.
        planner.Plan([Draw(PrimitiveShape.Sphere, new Vector3(0f, 2.5f, 0f), new Vector3(1f), shadow: true)]);
        ShadowBlob raised = planner.Blobs[0];

        Assert.True(raised.Opacity < grounded.Opacity);
        Assert.True(raised.RadiusX > grounded.RadiusX);
        // Height changes the disc's strength and size, but it still lies on the ground.
        Assert.Equal(ShadowPlanner.Lift, raised.Centre.Y, 4);
    }

    [Fact]
    public void ARotatedShapeShadowsItsTurnedFootprint()
    {
        // A long box turned a quarter about Y lies along Z.
        Matrix4x4 m = Matrix4x4.CreateScale(4f, 1f, 1f) * Matrix4x4.CreateFromQuaternion(MathX.Euler(0f, 90f, 0f));

        // System.Numerics transforms row vectors, so the scale on the left acts first and the turn
        // then carries the long side from X to Z. The extents are half sizes: 4 / 2 = 2 along Z
        // and 1 / 2 = 0.5 along X and Y.
        ShadowPlanner.WorldBox(PrimitiveShape.Box, m, out _, out Vector3 extents);

        Assert.Equal(0.5f, extents.X, 4);
        Assert.Equal(0.5f, extents.Y, 4);
        Assert.Equal(2f, extents.Z, 4);
    }

    [Fact]
    public void PlanningAgainReusesItsBuffersAndForgetsTheLastFrame()
    {
        var planner = new ShadowPlanner();
        var many = new List<MeshDraw>();
        for (int i = 0; i < 100; i++)
        {
            many.Add(Draw(PrimitiveShape.Box, new Vector3(i * 2f, 0.5f, 0f), Vector3.One, shadow: i % 2 == 0));
        }

        planner.Plan(many);
        // The even indices from 0 to 98 cast, which makes 50.
        Assert.Equal(50, planner.Blobs.Length);

        // The single box here casts nothing, so any disc left would come from the previous frame.
        planner.Plan([Draw(PrimitiveShape.Box, Vector3.Zero, Vector3.One)]);
        Assert.Equal(0, planner.Blobs.Length);
    }

    /// <summary>
    /// The scale comes before the translation, so the position is not scaled. Without the shadow
    /// flag a draw can receive a disc but casts none.
    /// </summary>
    private static MeshDraw Draw(PrimitiveShape shape, Vector3 position, Vector3 scale, bool shadow = false) =>
        new(shape, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(position), Color.White, null, shadow);
}

public class FontLocatorTests
{
    [Fact]
    public void TheBestNamedFontWinsWhicheverFolderHoldsIt()
    {
        // The random suffix keeps runs at the same time out of each other's folders.
        string root = Path.Combine(Path.GetTempPath(), "verdict-fonts-" + Guid.NewGuid().ToString("N"));
        try
        {
            string a = Path.Combine(root, "a");
            string deep = Path.Combine(root, "b", "truetype", "dejavu");
            Directory.CreateDirectory(a);
            Directory.CreateDirectory(deep);
            File.WriteAllText(Path.Combine(a, "LiberationSans-Regular.ttf"), "");
            // This file lies two folders below the one searched, and in unusual letter case, so
            // the search must descend and ignore case.
            File.WriteAllText(Path.Combine(deep, "dejavusans.TTF"), "");

            // The missing folder must be passed over without an exception. Folder a comes before
            // b, yet the font in b wins: the order of names outranks the order of folders.
            string? found = FontLocator.Find([Path.Combine(root, "missing"), a, Path.Combine(root, "b")], FontLocator.RegularNames);

            Assert.Equal(Path.Combine(deep, "dejavusans.TTF"), found);
            Assert.Equal(Path.Combine(a, "LiberationSans-Regular.ttf"), FontLocator.Find([a], FontLocator.RegularNames));
            Assert.Null(FontLocator.Find([a], FontLocator.BoldNames));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
