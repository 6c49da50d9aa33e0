/*
 * Builds a shipped building in a scene, runs one frame and works on what the renderer recorded for
 * it. The recorded meshes that the static bake accepts are baked with the recorded lamps. Tall
 * boxes among them serve as walls, and the baked floor vertices are sorted by their distance to
 * the nearest wall. The average brightness close to walls must then be clearly below the average
 * in the open.
 */
using System.Numerics;
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Game.content.buildings;
using Verdict.Game.flow;

namespace Verdict.Game.Tests.content;

/// <summary>
/// The light of a shipped building as the renderer bakes it: its theme's grade and lamps, and
/// floors darker at the feet of the walls than out in the open.
/// </summary>
public sealed class BuildingLightTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 5)]
    public void The_floor_is_darker_at_the_feet_of_the_walls_than_in_the_open_and_the_lamps_are_baked(int level, int index)
    {
        string file = LevelTable.Files[level][index];
        using var host = new HeadlessHost(new SceneList().Add("Building", world => world.Build(() =>
        {
            world.CreateObject("Managers").AddComponent<GameManager>().Enabled = false;
            BuildingPlan plan = BuildingFiles.LoadShipped(file);
            world.Instantiate(BuildingFiles.Template(world, "Light test", plan), Vector3.Zero, Quaternion.Identity);
        })));
        host.Start(0);
        host.RunFrames(1);

        // The theme's look: a grade on the picture, and lamps whose pools are baked, not lit a frame.
        Assert.NotEqual(Color.White, host.Renderer.LastLight.Grade);
        Assert.InRange(host.Renderer.LastLight.EdgeDarkening, 0.2f, 0.6f);
        Assert.NotEmpty(host.Renderer.LastPointLights);
        Assert.All(host.Renderer.LastPointLights, l => Assert.True(l.IsStatic));

        // The order of this list matters: BoxOf(i) below is asked for the surface of the mesh at
        // the same index.
        var still = new List<MeshDraw>();
        var walls = new List<(Vector3 Min, Vector3 Max)>();
        foreach (MeshDraw d in host.Renderer.LastMeshes)
        {
            if (!StaticLightBake.Takes(d))
            {
                continue;
            }

            still.Add(d);
            // The matrix diagonal holds the box's size as long as it has no quarter turn; a half
            // turn only flips signs, which Abs removes. Boxes taller than 1.5 count as walls,
            // which keeps floors and low props out.
            Vector3 size = new(d.LocalToWorld.M11, d.LocalToWorld.M22, d.LocalToWorld.M33);
            if (d.Shape == PrimitiveShape.Box && MathF.Abs(size.Y) > 1.5f)
            {
                Vector3 half = Vector3.Abs(size) / 2f;
                walls.Add((d.LocalToWorld.Translation - half, d.LocalToWorld.Translation + half));
            }
        }

        Assert.NotEmpty(walls);
        var bake = new StaticLightBake();
        bake.Bake(still, host.Renderer.LastPointLights);

        // Floor tops (y = 0) beside a wall's foot, and out in the open more than two metres from any.
        double nearSum = 0, openSum = 0;
        int near = 0, open = 0;
        for (int i = 0; i < still.Count; i++)
        {
            BakedSurface s = bake.BoxOf(i);
            for (int v = 0; v < s.Positions.Length; v++)
            {
                Vector3 p = s.Positions[v];
                // Keeps only vertices that face up and lie within a centimetre of floor height, so
                // table tops and wall sides do not enter the averages.
                if (s.Normals[v].Y < 0.9f || MathF.Abs(p.Y) > 0.01f)
                {
                    continue;
                }

                float toWall = float.MaxValue;
                foreach ((Vector3 min, Vector3 max) in walls)
                {
                    // Distance on the floor plane from the point to the wall's rectangle, 0 inside
                    // it. For a wall from x 0 to 1, a point at x 1.2 and level with it in z has dx
                    // 0.2 and dz 0, so 0.2.
                    float dx = MathF.Max(0f, MathF.Max(min.X - p.X, p.X - max.X));
                    float dz = MathF.Max(0f, MathF.Max(min.Z - p.Z, p.Z - max.Z));
                    toWall = MathF.Min(toWall, MathF.Sqrt((dx * dx) + (dz * dz)));
                }

                Color c = s.Colors[v];
                double brightness = (c.R + c.G + c.B) / 3.0;
                // Vertices under or touching a wall are left out, as are those between 0.3 and 2
                // metres, which belong clearly to neither group.
                if (toWall is > 0.01f and < 0.3f)
                {
                    nearSum += brightness;
                    near++;
                }
                else if (toWall > 2f)
                {
                    openSum += brightness;
                    open++;
                }
            }
        }

        // Checked before the averages, so that neither divides by zero nor rests on a handful of
        // vertices.
        Assert.True(near > 20 && open > 20, $"{near} floor corners beside walls, {open} in the open");
        // At least a tenth darker: with 0.50 in the open, the wall side must stay below 0.45.
        Assert.True(nearSum / near < openSum / open * 0.9, $"beside the walls {nearSum / near:0.000}, in the open {openSum / open:0.000}");
    }
}
