using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Game.flow;
using Verdict.Game.Tests.world;
using Verdict.Game.ui_effects;

namespace Verdict.Game.Tests.ui_effects;

/// <summary>The hit flash shown again and again: each flash glows from a fresh copy of the glow, and flashing again allocates nothing.</summary>
public sealed class GlowReuseTests
{
    [Fact]
    public void Each_flash_starts_from_the_glow_material_as_it_is_now_and_a_flash_after_the_first_allocates_nothing()
    {
        using HeadlessHost host = PropScene.Start(world =>
        {
            PropScene.Managers(world).glowMaterial = new Material("Glow");
            SceneObject player = world.CreateObject("Player");
            player.AddComponent<MeshRenderer>().SharedMaterials = [new Material("Skin"), new Material("Cloth")];
            player.AddComponent<AnimateGlow>().Enabled = false;
        });
        AnimateGlow glow = host.World.FindFirstObjectOfType<AnimateGlow>()!;
        MeshRenderer body = glow.GetComponent<MeshRenderer>()!;
        Material source = ReferenceManager.Instance!.glowMaterial;
        Material[] own = [.. body.Materials];

        // A first flash pulses its copy away from the source.
        glow.Enabled = true;
        host.RunSeconds(1f);
        Assert.NotEqual(source.GetColor("_Color"), body.Materials[2].GetColor("_Color"));
        glow.Enabled = false;

        // The source changes between flashes: the next flash glows from it as it is now, not
        // from the old pulse, and is a material of its own, not the source.
        source.SetColor("_EmissionColor", new Color(0.1f, 0.2f, 0.3f, 1f));
        source.SetFloat("_Shine", 0.7f);
        glow.Enabled = true;
        Material copy = body.Materials[2];
        Assert.NotSame(source, copy);
        Assert.Equal(source.GetColor("_Color"), copy.GetColor("_Color"));
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), copy.GetColor("_EmissionColor"));
        Assert.Equal(0.7f, copy.GetFloat("_Shine"));
        Assert.Equal(3, body.Materials.Count);
        glow.Enabled = false;
        Assert.Equal(own, body.Materials);

        long before = GC.GetAllocatedBytesForCurrentThread();
        glow.Enabled = true;
        glow.Enabled = false;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The pulse's routine is all a flash still makes.
        Assert.True(allocated < 200, $"a flash allocated {allocated} bytes");
    }
}
