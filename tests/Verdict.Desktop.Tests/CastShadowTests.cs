using System.Numerics;
using Verdict.Desktop.Rendering;
using Verdict.Engine;

namespace Verdict.Desktop.Tests;

/// <summary>What throws a shadow from the sun, and the still surface it falls on.</summary>
public class CastShadowTests
{
    private static MeshDraw Box(Vector3 centre, Vector3 size, bool still) =>
        new(PrimitiveShape.Box, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(centre), Color.White, null, false) { IsStatic = still };

    [Fact]
    public void OnlyMovingSolidLitPrimitivesCastShadows()
    {
        MeshDraw limb = Box(Vector3.Zero, Vector3.One, still: false);
        Assert.True(ShadowPlanner.CastsProjected(limb));
        Assert.False(ShadowPlanner.CastsProjected(limb with { IsStatic = true }));
        Assert.False(ShadowPlanner.CastsProjected(limb with { Transparent = true }));
        Assert.False(ShadowPlanner.CastsProjected(limb with { Unlit = true }));
        Assert.False(ShadowPlanner.CastsProjected(limb with { Mesh = new Verdict.Engine.Mesh("Fan") }));
        Assert.False(ShadowPlanner.CastsProjected(limb with { Shape = PrimitiveShape.Quad }));
    }

    [Fact]
    public void AShadowFallsOnTheHighestStillSurfaceNotAboveTheCasterAndOnTheGroundOffThem()
    {
        List<MeshDraw> frame =
        [
            Box(new Vector3(0f, -0.05f, 0f), new Vector3(10f, 0.1f, 10f), still: true),  // floor, top 0
            Box(new Vector3(2f, 0.4f, 2f), new Vector3(1f, 0.8f, 1f), still: true),      // table, top 0.8
            Box(new Vector3(2f, 1.5f, 2f), new Vector3(0.3f, 0.3f, 0.3f), still: false), // a moving box is no surface
        ];
        var planner = new ShadowPlanner();
        planner.TakeSurfaces(frame, frame.Count, version: 1);

        Assert.Equal(0.8f, planner.SurfaceUnder(2f, 2f, bottom: 0.85f), 4);
        Assert.Equal(0.8f, planner.SurfaceUnder(2.3f, 1.7f, bottom: 1.3f), 4);
        // A hand under the table top lies on the floor, not on the top above it.
        Assert.Equal(0f, planner.SurfaceUnder(2f, 2f, bottom: 0.5f), 4);
        Assert.Equal(0f, planner.SurfaceUnder(-3f, 1f, bottom: 1f), 4);
        // Off every surface: the ground.
        Assert.Equal(0f, planner.SurfaceUnder(40f, -40f, bottom: 3f), 4);

        // The same still geometry (its version unchanged) keeps the surfaces taken, whatever the list holds now.
        planner.TakeSurfaces([], 0, version: 1);
        Assert.Equal(0.8f, planner.SurfaceUnder(2f, 2f, bottom: 0.85f), 4);
        planner.TakeSurfaces([], 0, version: 2);
        Assert.Equal(0f, planner.SurfaceUnder(2f, 2f, bottom: 0.85f), 4);
    }
}
