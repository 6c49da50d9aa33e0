/*
 * Builds small guard scenes, runs a headless host for a few frames and compares the drawn cone
 * meshes with wall distances cast one ray at a time. The build callback fills the captured cone
 * variables, and the meshes are read only after frames have run. Rim turns a mesh into one
 * distance per ray and SingleRays gives the wall distance for the same index, so the wall tests
 * compare them index by index. The other tests cover the angle steps, the cone's placement and
 * lifetime, its allocations and its colour.
 */
using System.Numerics;
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Game.enemies;
using static Verdict.Game.Tests.enemies.ConeFixture;

namespace Verdict.Game.Tests.enemies;

/// <summary>The drawn vision cone: its rays, how walls cut it, its two bands, its life with its guard and its colour.</summary>
public sealed class ConeTests
{
    /// <summary>
    /// There is one ray more than there are steps: 30° in 60 steps gives 0.5° spacing and 61 rays.
    /// The last two rows are the edges: precision 0 still yields three rays 20° apart, and a 0.5°
    /// angle yields a single ray at 0° with no spacing.
    /// </summary>
    public static TheoryData<float, int, int, float, float> Steps => new()
    {
        // angle, precision → rays, first angle, spacing
        { 30f, 60, 61, -15f, 0.5f },
        { 90f, 30, 31, -45f, 3f },
        { 30f, 7, 8, -15f, 30f / 7f },
        { 40f, 0, 3, -20f, 20f },
        { 0.5f, 60, 1, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void The_fan_has_one_ray_per_angle_step_from_minus_to_plus_half_the_angle(float angle, int precision, int rays, float first, float spacing)
    {
        Assert.Equal(rays, VisionCone.AngleSteps(angle, precision, out float from, out float step));
        Assert.Equal(first, from, 4);
        Assert.Equal(spacing, step, 4);
        // The last ray mirrors the first: -15 + 60 × 0.5 = 15. The single-ray row holds too, as 0
        // + 0 × 0 = 0.
        Assert.Equal(-first, from + ((rays - 1) * step), 3);
    }

    [Fact]
    public void Thirty_degrees_at_precision_sixty_cast_sixty_one_rays_half_a_degree_apart_straight_ahead_in_the_middle()
    {
        VisionCone? cone = null;
        using HeadlessHost host = Start(world =>
        {
            Floor(world);
            cone = Guard(world, Vector3.Zero, 0f);
        });
        host.RunFrames(2);

        Assert.Equal(61, cone!.StepCount);
        // One vertex at the eye plus one rim vertex for each of the 61 rays.
        Assert.Equal(62, cone.mesh!.VertexCount);
        // The far band has no shared centre: it takes an inner and an outer vertex per ray, 2 ×
        // 61.
        Assert.Equal(122, cone.mesh_far!.VertexCount);
        for (int i = 0; i < 61; i++)
        {
            Vector3 d = cone.LocalDirection(i);
            // Positive steps turn to the guard's left (−X).
            float degrees = MathF.Atan2(-d.X, d.Z) * MathX.Rad2Deg;
            Assert.Equal(-15f + (0.5f * i), degrees, 3);
        }

        // Ray 30 is the middle one, -15 + 30 × 0.5 = 0, so it looks along the cone's own +Z.
        Assert.True(Vector3.Distance(Vector3.UnitZ, cone.LocalDirection(30)) < 1e-5f);
    }

    [Fact]
    public void A_wall_inside_the_cone_shortens_the_fan_along_the_blocked_rays_only()
    {
        VisionCone? cone = null;
        using HeadlessHost host = Start(world =>
        {
            Floor(world);
            // A wall 3 m ahead covering the guard's right-hand side of the cone only.
            Wall(world, new Vector3(1.11f, 1f, 3f), new Vector3(2.2f, 2.2f, 0.3f));
            // The wall spans x from 0.01 to 2.21 with its face at z = 2.85. The first ray to the
            // right, at 0.5°, has reached x ≈ 0.025 there and hits, while the middle ray passes
            // the edge.
            cone = Guard(world, Vector3.Zero, 0f, range: 5f, twoLevels: false);
        });
        host.RunFrames(2);

        float[] rim = Rim(cone!.mesh!);
        float[] expected = SingleRays(host.World, cone, 5f);
        int blocked = 0;
        for (int i = 0; i < rim.Length; i++)
        {
            Assert.Equal(expected[i], rim[i], 3);
            // The first ray off the middle has X = sin 0.5° ≈ 0.0087, so 0.004 separates it from
            // the middle ray, whose X may carry rounding noise.
            bool right = cone.LocalDirection(i).X > 0.004f;
            if (right)
            {
                Assert.InRange(rim[i], 2.8f, 3.2f);
                blocked++;
            }
            else if (cone.LocalDirection(i).X < 0f)
            {
                Assert.Equal(5f, rim[i], 4);
            }
        }

        Assert.Equal(30, blocked);
        Assert.True(FacesUp(cone.mesh!));
    }

    [Fact]
    public void With_two_levels_the_near_part_ends_at_the_near_range_and_a_nearer_wall_collapses_the_far_band_onto_it()
    {
        VisionCone? cone = null;
        using HeadlessHost host = Start(world =>
        {
            Floor(world);
            // To the guard's right a wall at 2 m (nearer than the near range), to his left one at 7 m
            // (inside the far band); straight ahead nothing within range.
            Wall(world, new Vector3(1f, 1f, 2f), new Vector3(1.8f, 2.2f, 0.2f));
            Wall(world, new Vector3(-1.5f, 1f, 7f), new Vector3(2.4f, 2.2f, 0.2f));
            // The near wall starts 0.1 m to the right and the far one 0.3 m to the left, which
            // leaves a gap from about 2.5° left to 3° right where rays run the full 10 m.
            cone = Guard(world, Vector3.Zero, 0f, range: 10f, near: 5f);
        });
        host.RunFrames(2);

        float[] along = SingleRays(host.World, cone!, 10f);
        float[] near = Rim(cone!.mesh!);
        float[] inner = Rim(cone.mesh_far!, band: true, inner: true);
        float[] outer = Rim(cone.mesh_far!, band: true);
        bool collapsed = false, cut = false;
        for (int i = 0; i < cone.StepCount; i++)
        {
            // A wall at 7 m leaves the near part at 5 and pulls the outer edge in to 7. One at 2 m
            // pulls the near part in to 2 and leaves the outer edge at 5, where the band has no
            // width.
            Assert.Equal(MathF.Min(along[i], 5f), near[i], 3);
            Assert.Equal(5f, inner[i], 3);
            Assert.Equal(MathF.Max(along[i], 5f), outer[i], 3);
            collapsed |= along[i] < 5f && MathF.Abs(outer[i] - 5f) < 1e-3f;
            cut |= along[i] is > 5f and < 10f && MathF.Abs(outer[i] - along[i]) < 1e-3f;
        }

        // The comparisons in the loop would also pass if no ray met a wall, so the two flags prove
        // that both cases came up.
        Assert.True(collapsed, "no ray met the near wall");
        Assert.True(cut, "no ray met the far wall");
        Assert.Equal(10f, outer[cone.StepCount / 2], 3);
        Assert.True(FacesUp(cone.mesh!) && FacesUp(cone.mesh_far!));
    }

    [Fact]
    public void Many_cones_cast_together_draw_what_single_rays_find_and_follow_their_guards()
    {
        var cones = new List<VisionCone>();
        using HeadlessHost host = Start(world =>
        {
            Floor(world);
            Wall(world, new Vector3(0f, 1f, 4f), new Vector3(12f, 2.2f, 0.3f));
            Wall(world, new Vector3(4f, 1f, 0f), new Vector3(0.3f, 2.2f, 12f), layer: 14);
            Wall(world, new Vector3(-3f, 0.4f, 1f), new Vector3(1f, 0.8f, 1f), layer: 14);
            // Six guards at odd angles: 366 rays, enough for the batch to go to the worker threads.
            for (int i = 0; i < 6; i++)
            {
                cones.Add(Guard(world, new Vector3(-2f + i, 0f, -1f + (0.3f * i)), i * 47f, angle: 40f + (10f * i), range: 8f, near: 4f));
            }
        });
        host.RunFrames(2);

        // The guards turn; their cones turn with them from the next frame.
        foreach (VisionCone cone in cones)
        {
            cone.target!.Transform.Rotation *= MathX.Euler(0f, 33f, 0f);
        }

        host.RunFrame();
        foreach (VisionCone cone in cones)
        {
            Assert.True(Vector3.Distance(cone.target!.eye!.Position, cone.Transform.Position) < 1e-4f);
            Assert.True(MathX.Angle(cone.target.Transform.Rotation, cone.Transform.Rotation) < 0.01f);
            // Cast after the turn, from the cone's current transform, so a mesh still drawn for
            // the previous heading would not match.
            float[] along = SingleRays(host.World, cone, 8f);
            float[] near = Rim(cone.mesh!);
            float[] outer = Rim(cone.mesh_far!, band: true);
            for (int i = 0; i < along.Length; i++)
            {
                Assert.Equal(MathF.Min(along[i], 4f), near[i], 3);
                Assert.Equal(MathF.Max(along[i], 4f), outer[i], 3);
            }
        }
    }

    [Fact]
    public void A_vision_without_an_eye_draws_its_cone_from_its_guards_own_position()
    {
        VisionCone? cone = null;
        using HeadlessHost host = Start(world =>
        {
            Floor(world);
            cone = Guard(world, new Vector3(2f, 0f, 1f), 90f, withEye: false);
        });
        host.RunFrames(2);

        // With no eye the cone sits at the guard's root, at floor height, instead of 1.65 m up.
        Assert.True(Vector3.Distance(new Vector3(2f, 0f, 1f), cone!.Transform.Position) < 1e-4f);
        Assert.Equal(90f, cone.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void A_cone_goes_in_the_frame_after_its_vision_does_and_allocates_nothing_while_it_lives()
    {
        var cones = new List<VisionCone>();
        using HeadlessHost host = Start(world =>
        {
            Floor(world);
            Wall(world, new Vector3(0f, 1f, 3f), new Vector3(6f, 2.2f, 0.3f));
            for (int i = 0; i < 4; i++)
            {
                cones.Add(Guard(world, new Vector3(i - 2f, 0f, 0f), i * 20f));
            }
        });
        host.RunFrames(30);

        // The 30 frames before this let first-use allocations happen outside the measurement. One
        // of the four stretches may still be noisy without failing the test.
        Assert.True(Allocations.QuietStretches(4, () => host.RunFrames(15)) >= 3, "the cones allocate while they rebuild");

        // Only the vision component is destroyed. The guard object, which is the cone's parent,
        // stays, so the cone's end cannot come from its parent going.
        host.World.Destroy(cones[0].target!);
        host.RunFrame();
        Assert.True(cones[0].IsAlive(), "the vision went at the end of that frame; the cone sees it next frame");
        host.RunFrame();
        Assert.False(cones[0].IsAlive());
        Assert.True(cones[1].IsAlive());
    }

    public static TheoryData<EnemyState, VisionCone.Mood> Moods => new()
    {
        { EnemyState.Patrol, VisionCone.Mood.Calm },
        { EnemyState.None, VisionCone.Mood.Calm },
        { EnemyState.Wait, VisionCone.Mood.Calm },
        { EnemyState.Alert, VisionCone.Mood.Alerted },
        { EnemyState.Confused, VisionCone.Mood.Alerted },
        { EnemyState.Chase, VisionCone.Mood.Chasing },
        { EnemyState.Shoot, VisionCone.Mood.Chasing },
    };

    [Theory]
    [MemberData(nameof(Moods))]
    public void The_cone_takes_the_colour_of_what_its_guard_is_doing(EnemyState state, VisionCone.Mood mood)
    {
        VisionCone? cone = null;
        using HeadlessHost host = Start(world => cone = Guard(world, Vector3.Zero, 0f));
        host.RunFrame();
        Material near = cone!.render!.Materials[0];
        Material far = cone.render_far!.Materials[0];
        // The alphas are taken before the state changes, since a mood replaces the colour but must
        // keep each band's transparency.
        float nearAlpha = near.Color.A, farAlpha = far.Color.A;
        Assert.True(near.IsTranslucent && near.Unlit && far.IsTranslucent && far.Unlit);

        // A paused guard keeps the state he is given: his vision would move him on at once.
        cone.target!.enemy!.paused = true;
        cone.target.enemy.state = state;
        host.RunFrame();
        Color tint = VisionCone.ColorOf(mood);
        Assert.Equal(VisionCone.MoodOf(state), mood);
        Assert.Equal(tint.WithAlpha(nearAlpha), near.Color);
        Assert.Equal(Color.Lerp(tint, Color.White, VisionCone.FarWash).WithAlpha(farAlpha), far.Color);

        // Each cone wears its own copy: the template's materials keep their colour.
        Assert.NotSame(cone.cone_material, near);
        Assert.Equal(VisionCone.CalmColor.WithAlpha(nearAlpha), cone.cone_material!.Color);
    }
}
