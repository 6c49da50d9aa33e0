using System.Numerics;

namespace Verdict.Engine.Tests.Rendering;

/// <summary>
/// The light baked into still geometry, on a small room: a 6 m floor, two walls meeting in a
/// corner at its far right, a cabinet standing in the open.
/// </summary>
public sealed class StaticLightBakeTests
{
    private static readonly Color Warm = new(1f, 0.8f, 0.5f);

    private static MeshDraw Still(Vector3 centre, Vector3 size, float tile = 0f) =>
        new(PrimitiveShape.Box, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(centre), Color.White, null, false)
        {
            IsStatic = true,
            TextureTile = tile,
        };

    // The floor's top is at y = 0; the walls stand on it along x = 3 and z = 3; the cabinet is at (-1.5, -1.5).
    private static List<MeshDraw> Room() =>
    [
        Still(new Vector3(0f, -0.05f, 0f), new Vector3(6f, 0.1f, 6f), tile: 1.5f),
        Still(new Vector3(3.1f, 1.1f, 0f), new Vector3(0.2f, 2.2f, 6f)),
        Still(new Vector3(0f, 1.1f, 3.1f), new Vector3(6f, 2.2f, 0.2f)),
        Still(new Vector3(-1.5f, 0.5f, -1.5f), new Vector3(0.8f, 1f, 0.5f)),
    ];

    private static float Brightness(Color c) => (c.R + c.G + c.B) / 3f;

    [Fact]
    public void The_corner_is_darker_than_the_foot_of_one_wall_which_is_darker_than_the_open_floor()
    {
        var bake = new StaticLightBake();
        bake.Bake(Room(), []);

        float open = Brightness(bake.Shade(new Vector3(0f, 0f, 0f), Vector3.UnitY));
        float wallFoot = Brightness(bake.Shade(new Vector3(2.9f, 0f, 0f), Vector3.UnitY));
        float corner = Brightness(bake.Shade(new Vector3(2.9f, 0f, 2.9f), Vector3.UnitY));
        float cabinetFoot = Brightness(bake.Shade(new Vector3(-1.5f, 0f, -1.15f), Vector3.UnitY));

        Assert.Equal(StaticLightBake.BaseLight, open, 3);
        Assert.True(wallFoot < open - 0.1f, $"wall foot {wallFoot} vs open {open}");
        Assert.True(corner < wallFoot - 0.03f, $"corner {corner} vs wall foot {wallFoot}");
        Assert.True(cabinetFoot < open - 0.1f, $"cabinet foot {cabinetFoot} vs open {open}");
        // The walls' own faces darken towards the floor they stand on.
        Assert.True(Brightness(bake.Shade(new Vector3(3f, 0.05f, 0f), -Vector3.UnitX)) < Brightness(bake.Shade(new Vector3(3f, 1.5f, 0f), -Vector3.UnitX)));
    }

    [Fact]
    public void The_floor_comes_out_cut_where_the_light_changes_darker_in_the_corner_its_fronts_facing_out()
    {
        var bake = new StaticLightBake();
        bake.Bake(Room(), []);
        BakedSurface floor = bake.BoxOf(0);

        // The 6 m top is cut into cells (of 0.75 m: 9 × 9 corners at most) where the light changes,
        // towards the walls and the cabinet; lines that add nothing, out in the even light, go.
        int most = (int)MathF.Pow(MathF.Ceiling(6f / StaticLightBake.CellSize) + 1f, 2f);
        int top = 0;
        for (int i = 0; i < floor.Normals.Length; i++)
        {
            top += floor.Normals[i].Y > 0.9f ? 1 : 0;
        }

        Assert.InRange(top, 4 * 4, most - 1);
        float cornerColour = float.NaN;
        float middleColour = float.NaN;
        float cornerDistance = float.MaxValue;
        float middleDistance = float.MaxValue;
        for (int i = 0; i < floor.Positions.Length; i++)
        {
            Vector3 p = floor.Positions[i];
            if (floor.Normals[i].Y < 0.9f)
            {
                continue;
            }

            float toCorner = Vector3.Distance(p, new Vector3(3f, 0f, 3f));
            float toMiddle = Vector3.Distance(p, Vector3.Zero);
            if (toCorner < cornerDistance)
            {
                (cornerDistance, cornerColour) = (toCorner, Brightness(floor.Colors[i]));
            }

            if (toMiddle < middleDistance)
            {
                (middleDistance, middleColour) = (toMiddle, Brightness(floor.Colors[i]));
            }
        }

        Assert.True(cornerColour < middleColour - 0.15f, $"corner {cornerColour} vs middle {middleColour}");

        // Every triangle is the engine's front seen from outside: clockwise, its normal the face's.
        ReadOnlySpan<int> t = floor.Triangles;
        for (int k = 0; k < t.Length; k += 3)
        {
            Vector3 a = floor.Positions[t[k]];
            Vector3 cross = Vector3.Cross(floor.Positions[t[k + 1]] - a, floor.Positions[t[k + 2]] - a);
            Assert.True(Vector3.Dot(cross, floor.Normals[t[k]]) > 0f, $"triangle {k / 3} faces in");
        }

        // The floor's picture repeats every 1.5 m: its 6 m top spans four repeats.
        float uMin = float.MaxValue;
        float uMax = float.MinValue;
        for (int i = 0; i < floor.UVs.Length; i++)
        {
            if (floor.Normals[i].Y > 0.9f)
            {
                uMin = MathF.Min(uMin, floor.UVs[i].X);
                uMax = MathF.Max(uMax, floor.UVs[i].X);
            }
        }

        Assert.Equal(4f, uMax - uMin, 3);

        // The cabinet stands on the floor: its underside, wholly inside the floor, is neither lit
        // nor drawn; its sides are. The walls stand beside the floor: their undersides stay.
        BakedSurface cabinet = bake.BoxOf(3);
        Assert.DoesNotContain(cabinet.Normals.ToArray(), normal => normal.Y < -0.5f);
        Assert.Contains(cabinet.Normals.ToArray(), normal => normal.X < -0.5f);
        Assert.Contains(bake.BoxOf(1).Normals.ToArray(), normal => normal.Y < -0.5f);
    }

    [Fact]
    public void A_static_lamp_lights_a_warm_pool_under_it_a_moving_one_is_left_to_the_frame()
    {
        var bake = new StaticLightBake();
        PointLightDraw lamp = new(new Vector3(0f, 2f, 0f), Warm, 0.4f, 4f, IsStatic: true);
        bake.Bake(Room(), [lamp]);
        Color under = bake.Shade(Vector3.Zero, Vector3.UnitY);
        Color away = bake.Shade(new Vector3(-2.5f, 0f, 2.5f), Vector3.UnitY);

        Assert.True(Brightness(under) > StaticLightBake.BaseLight + 0.1f, $"under the lamp {under}");
        Assert.True(under.R > under.B, "the pool takes the lamp's colour");
        Assert.True(under.R <= 1f && under.G <= 1f && under.B <= 1f);
        Assert.True(Brightness(away) < Brightness(under));

        bake.Bake(Room(), [lamp with { IsStatic = false }]);
        Assert.Equal(StaticLightBake.BaseLight, Brightness(bake.Shade(Vector3.Zero, Vector3.UnitY)), 3);
    }

    [Fact]
    public void Only_still_solid_plain_primitives_are_baked()
    {
        MeshDraw still = Still(Vector3.Zero, Vector3.One);
        Assert.True(StaticLightBake.Takes(still));
        Assert.False(StaticLightBake.Takes(still with { IsStatic = false }));
        Assert.False(StaticLightBake.Takes(still with { Transparent = true }));
        Assert.False(StaticLightBake.Takes(still with { Emission = Color.Red }));
        Assert.False(StaticLightBake.Takes(still with { Unlit = true }));

        // A moving box beside the wall neither darkens the floor nor is cut up.
        var bake = new StaticLightBake();
        List<MeshDraw> draws = Room();
        draws.Add(Still(new Vector3(1f, 0.5f, 1f), Vector3.One) with { IsStatic = false });
        bake.Bake(draws, []);
        Assert.True(bake.BoxOf(draws.Count - 1).IsEmpty);
        Assert.Equal(StaticLightBake.BaseLight, Brightness(bake.Shade(new Vector3(1f, 0f, 0.4f), Vector3.UnitY)), 3);
    }
}
