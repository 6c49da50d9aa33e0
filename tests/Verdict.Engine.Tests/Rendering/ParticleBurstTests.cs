/*
 * Bursts are played in a headless world by stepping simulated time, then checked for live pieces,
 * position and draws. The Burst helper returns an idle component with common settings; a test
 * adjusts it, calls Play and advances the host. A burst is drawn as one mesh holding its pieces,
 * so a single draw tells where they are.
 */
using System.Numerics;
using Verdict.Engine.Hosting;

namespace Verdict.Engine.Tests.Rendering;

/// <summary>Particle bursts: how long their pieces live, where they fly and how they are drawn.</summary>
public sealed class ParticleBurstTests
{
    private static ParticleBurst Burst(HeadlessHost host, Vector3 at)
    {
        SceneObject obj = host.World.CreateObject("Sparks");
        obj.Transform.Position = at;
        ParticleBurst burst = obj.AddComponent<ParticleBurst>();
        burst.Count = 30;
        burst.Lifetime = 1f;
        // Without randomness all 30 pieces expire together, so the count goes from 30 straight to
        // 0.
        burst.LifetimeRandomness = 0f;
        return burst;
    }

    [Fact]
    public void Every_particle_is_gone_once_its_lifetime_is_over()
    {
        using HeadlessHost host = RenderScene.Host();
        ParticleBurst burst = Burst(host, Vector3.Zero);
        burst.Play();
        Assert.Equal(30, burst.AliveCount);

        host.RunSeconds(0.9f);
        Assert.True(burst.IsPlaying);
        Assert.Equal(30, burst.AliveCount);

        // That makes 1.1 s in all. Checking 0.1 s either side of the 1 s lifetime keeps the length
        // of a frame step from deciding the result.
        host.RunSeconds(0.2f);
        Assert.False(burst.IsPlaying);
        Assert.Equal(0, burst.AliveCount);
    }

    [Fact]
    public void Randomised_lifetimes_stay_within_their_range()
    {
        using HeadlessHost host = RenderScene.Host();
        ParticleBurst burst = Burst(host, Vector3.Zero);
        // The checks fall at 0.45 s and 1.05 s: no piece may die before about half the lifetime,
        // and none may outlive the full second.
        burst.LifetimeRandomness = 0.5f;
        burst.Play();

        host.RunSeconds(0.45f);
        Assert.Equal(30, burst.AliveCount);
        host.RunSeconds(0.6f);
        Assert.Equal(0, burst.AliveCount);
    }

    [Fact]
    public void Particles_fly_from_the_object_into_their_cone_and_fall()
    {
        using HeadlessHost host = RenderScene.Host();
        host.Camera(new Vector3(0f, 2f, -10f), Quaternion.Identity);
        ParticleBurst burst = Burst(host, new Vector3(5f, 1f, 0f));
        // With no spread and no speed randomness all pieces fly the same path, so the centre of
        // the mesh's bounds is the position of each one.
        burst.Spread = 0f;
        burst.Speed = 4f;
        burst.SpeedRandomness = 0f;
        burst.Gravity = new Vector3(0f, -10f, 0f);
        burst.StartSize = burst.EndSize = 0.1f;
        burst.Play();

        // Straight up at 4 m/s under 10 m/s²: the top of the flight is 0.8 m up after 0.4 s.
        host.RunSeconds(0.4f);

        MeshDraw draw = Assert.Single(host.Renderer.LastMeshes);
        Mesh mesh = Assert.IsType<Mesh>(draw.Mesh);
        Assert.Equal(30 * 24, mesh.VertexCount);
        Vector3 centre = mesh.Bounds.Center;
        // The vertices are in world space: the bounds already contain the object's X of 5.
        Assert.Equal(5f, centre.X, 2);
        Assert.Equal(0f, centre.Z, 2);
        // Start height 1 plus 4 × 0.4 - ½ × 10 × 0.4² = 0.8 gives 1.8; the range leaves room for
        // the error of stepping frame by frame.
        Assert.InRange(centre.Y, 1.7f, 1.85f);
    }

    [Fact]
    public void A_loop_keeps_bursting_until_stopped_and_the_pool_caps_the_count()
    {
        using HeadlessHost host = RenderScene.Host();
        ParticleBurst burst = Burst(host, Vector3.Zero);
        burst.Looping = true;
        burst.Interval = 0.25f;
        // Nothing expires during the run, so only the pool limits the count: bursts at 0, 0.25,
        // 0.5, 0.75 and 1 s would make 150 pieces, and 100 remain.
        burst.Lifetime = 10f;
        burst.MaxParticles = 100;
        burst.Play();

        host.RunSeconds(1.1f);
        Assert.Equal(100, burst.AliveCount);

        // A plain Stop leaves the live pieces flying, so the burst still counts as playing; clear:
        // true removes them at once.
        burst.Stop();
        Assert.True(burst.IsPlaying);
        burst.Stop(clear: true);
        Assert.False(burst.IsPlaying);
        host.RunSeconds(0.5f);
        Assert.Equal(0, burst.AliveCount);
        Assert.Empty(host.Renderer.LastMeshes);
    }

    [Fact]
    public void Fading_particles_are_drawn_translucent_and_solid_ones_with_the_solids()
    {
        using HeadlessHost host = RenderScene.Host();
        ParticleBurst fading = Burst(host, Vector3.Zero);
        // An end colour with zero alpha makes the whole burst translucent from its first frame,
        // while the pieces are still near their start colour.
        fading.EndColor = Color.White.WithAlpha(0f);
        ParticleBurst solid = Burst(host, Vector3.One);
        solid.StartColor = solid.EndColor = Color.Red;
        fading.Play();
        solid.Play();

        host.RunFrame();

        Assert.Equal(1, host.Renderer.LastOpaqueCount);
        Assert.Same(solid, host.Renderer.LastMeshes[0].Source);
        Assert.Same(fading, host.Renderer.LastMeshes[1].Source);
        Assert.True(host.Renderer.LastMeshes[1].Transparent);
    }

    [Theory]
    [InlineData(ParticleShape.Quad)]
    [InlineData(ParticleShape.Cube)]
    public void A_reserved_burst_plays_and_is_drawn_without_allocating(ParticleShape shape)
    {
        using HeadlessHost host = RenderScene.Host();
        ParticleBurst burst = Burst(host, Vector3.Zero);
        burst.MaxParticles = 40;
        burst.Shape = shape;
        // Reserve comes after the size and shape are set and before the first Play, so its
        // preparation falls outside the measured stretch.
        burst.Reserve();

        // Another burst drawn first, so the frame's own draw lists have grown to hold one.
        ParticleBurst other = Burst(host, Vector3.One);
        other.Shape = shape;
        other.Play();
        host.RunSeconds(1.5f);

        // The runtime may charge a stray allocation to the thread now and then (its compiler
        // finishing a method); the burst's own path allocates nothing, so one of a few plays
        // measures 0 exactly.
        long allocated = long.MaxValue;
        for (int attempt = 0; attempt < 3 && allocated != 0; attempt++)
        {
            // Longer than the 1 s lifetime, so pieces of the previous attempt are gone and the
            // count below is 30 again. The loop ends at the first attempt that measures 0.
            host.RunSeconds(1.5f);
            long before = GC.GetAllocatedBytesForCurrentThread();
            burst.Play();
            host.RunFrames(5);
            // The reading is taken before the assertions, which may allocate themselves.
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);

            Assert.Equal(30, burst.AliveCount);
            // "null or ParticleBurst" is one pattern applied to Source, so the mesh condition
            // holds for both alternatives.
            Assert.Contains(host.Renderer.LastMeshes, d => d.Mesh is { VertexCount: > 0 } && d.Source is null or ParticleBurst);
        }

        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_disabled_burst_drops_its_particles()
    {
        using HeadlessHost host = RenderScene.Host();
        ParticleBurst burst = Burst(host, Vector3.Zero);
        burst.Play();

        burst.SceneObject.SetActive(false);

        // No frame runs in between: deactivating the object clears the pieces immediately.
        Assert.Equal(0, burst.AliveCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => burst.MaxParticles = ParticleBurst.ParticleLimit + 1);
    }
}
