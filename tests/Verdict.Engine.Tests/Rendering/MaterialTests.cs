/*
 * These tests follow materials from assignment to the drawn frame. Assigning through Material,
 * SharedMaterial or SharedMaterials keeps the caller's instance, while reading Materials replaces
 * it with copies owned by that renderer, so a mere read changes which later edits the renderer
 * sees. A material keeps colours, numbers and textures by name, with some also exposed as
 * properties, and its version grows as they change. Tests that look at draws run a frame after the
 * last edit.
 */
using System.Numerics;
using Verdict.Engine.Hosting;

namespace Verdict.Engine.Tests.Rendering;

/// <summary>Shared materials versus a renderer's own copies, and the named properties the renderer reads.</summary>
public sealed class MaterialTests
{
    [Fact]
    public void Reading_materials_gives_a_renderer_its_own_copies_and_leaves_the_shared_asset_alone()
    {
        using HeadlessHost host = RenderScene.Host();
        var brick = new Material("Brick") { Color = new Color(0.7f, 0.3f, 0.2f) };
        brick.SetFloat("_Glossiness", 0.25f);
        MeshRenderer a = host.Shape("A", Vector3.Zero, Color.White);
        MeshRenderer b = host.Shape("B", Vector3.One, Color.White);
        a.SharedMaterials = [brick];
        b.SharedMaterials = [brick];

        // This read has a side effect: a's list now holds the copy, so SharedMaterials returns it
        // too, and a second read gives the same instance instead of copying again. Renderer b
        // never reads Materials and keeps brick.
        Material own = a.Materials[0];
        // Set after the copy was made, so brick staying black shows that writes do not pass
        // through to the asset.
        own.SetColor(Material.EmissionColorProperty, Color.Red);

        Assert.NotSame(brick, own);
        Assert.Equal("Brick (Instance)", own.Name);
        Assert.Same(own, a.Materials[0]);
        Assert.Same(own, a.SharedMaterials[0]);
        Assert.Same(brick, b.SharedMaterials[0]);
        Assert.Equal(Color.Black, brick.EmissionColor);
        // The copy starts as the asset was: colour and every named property.
        Assert.Equal(brick.Color, own.Color);
        Assert.Equal(0.25f, own.GetFloat("_Glossiness"));

        host.RunFrame();
        List<MeshDraw> draws = host.Renderer.LastMeshes;
        // Draws are looked up by their renderer, so this does not depend on draw order; Single
        // also fails if a renderer gave no draw or two.
        Assert.Equal(Color.Red, draws.Single(d => d.Source == a).Emission);
        Assert.Equal(Color.Black, draws.Single(d => d.Source == b).Emission);
    }

    [Fact]
    public void Copying_into_a_material_makes_it_what_a_fresh_copy_would_be_and_keeps_its_name()
    {
        var glow = new Material("Glow") { Color = new Color(0.2f, 0.9f, 0.4f, 0.5f), Transparent = true, Unlit = true };
        glow.SetColor(Material.EmissionColorProperty, Color.Green);
        glow.SetFloat(Material.OutlineWidthProperty, 0.02f);
        glow.SetFloat("_Power", 0.3f);
        var texture = new Texture("Sheen", 2, 2);
        glow.SetTexture("_Sheen", texture);

        // Everything set on worn here is something glow lacks: two-sidedness, an outline colour
        // and an extra number. CopyFrom has to replace the whole state, since merging would leave
        // them behind.
        var worn = new Material("Worn copy") { DoubleSided = true };
        worn.SetColor(Material.OutlineColorProperty, Color.Red);
        worn.SetFloat("_Left", 9f);
        int version = worn.Version;
        worn.CopyFrom(glow);
        // The copy constructor serves as the reference, so the comparisons hold whatever the
        // defaults of the unset properties are.
        var fresh = new Material(glow);

        Assert.Equal("Worn copy", worn.Name);
        Assert.True(worn.Version > version);
        Assert.Equal((fresh.Color, fresh.Transparent, fresh.Unlit, fresh.DoubleSided), (worn.Color, worn.Transparent, worn.Unlit, worn.DoubleSided));
        Assert.Equal((fresh.EmissionColor, fresh.OutlineColor, fresh.OutlineWidth), (worn.EmissionColor, worn.OutlineColor, worn.OutlineWidth));
        Assert.Equal(0.3f, worn.GetFloat("_Power"));
        // The texture is carried over by reference; both materials point at one picture.
        Assert.Same(texture, worn.GetTexture("_Sheen"));

        // What only the worn copy had is gone, as it would be from a fresh copy.
        Assert.Equal(fresh.GetFloat("_Left"), worn.GetFloat("_Left"));
        Assert.Equal(fresh.GetColor(Material.OutlineColorProperty), worn.GetColor(Material.OutlineColorProperty));
    }

    [Fact]
    public void Changing_a_shared_material_changes_every_renderer_that_uses_it()
    {
        using HeadlessHost host = RenderScene.Host();
        var wall = new Material("Wall");
        var picture = new Texture("Bricks", 4, 4);
        MeshRenderer a = host.Shape("A", Vector3.Zero, Color.White);
        MeshRenderer b = host.Shape("B", Vector3.One, Color.White);
        // Material and SharedMaterial are two ways to assign the same instance. Reading Materials
        // before the edits below would give that renderer a copy and cut it off from them.
        a.Material = wall;
        b.SharedMaterial = wall;

        wall.MainTexture = picture;
        wall.SetColor(Material.ColorProperty, new Color(0.2f, 0.4f, 0.6f));
        host.RunFrame();

        Assert.All(host.Renderer.LastMeshes, d =>
        {
            Assert.Same(picture, d.Texture);
            Assert.Equal(new Color(0.2f, 0.4f, 0.6f), d.Color);
        });
    }

    [Fact]
    public void A_renderer_without_material_gets_a_copy_made_from_its_colour()
    {
        using HeadlessHost host = RenderScene.Host();
        MeshRenderer r = host.Shape("Crate", Vector3.Zero, new Color(0.5f, 0.4f, 0.3f));

        // With nothing assigned, the read creates a material from the renderer's colour and stores
        // it, which is why r.Material then returns that same instance.
        Material own = Assert.Single(r.Materials);

        Assert.Equal(new Color(0.5f, 0.4f, 0.3f), own.Color);
        Assert.Same(own, r.Material);
    }

    [Fact]
    public void Setting_the_shared_materials_again_drops_the_copies()
    {
        using HeadlessHost host = RenderScene.Host();
        var stone = new Material("Stone");
        MeshRenderer r = host.Shape("Crate", Vector3.Zero, Color.White);
        r.Material = stone;
        Material first = r.Materials[0];

        // Assigning the instance the renderer was first given is not a no-op: it throws away the
        // copy made by the read above.
        r.Material = stone;

        // This check must come before the next line, because reading Materials there puts a new
        // copy into the list.
        Assert.Same(stone, r.SharedMaterials[0]);
        Assert.NotSame(first, r.Materials[0]);
        // Assert.Throws wants the exact type, so a derived ArgumentNullException would not pass.
        Assert.Throws<ArgumentException>(() => r.SharedMaterials = [stone, null!]);
    }

    [Fact]
    public void The_base_colour_and_main_texture_are_the_same_values_by_name_and_by_property()
    {
        var m = new Material("Gem");
        var picture = new Texture("Gem", 2, 2);
        int before = m.Version;

        // The alpha of 0.5 is what makes IsTranslucent true below; Transparent is never set here.
        m.SetColor("_Color", new Color(0.1f, 0.2f, 0.3f, 0.5f));
        m.SetTexture("_MainTex", picture);

        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.5f), m.Color);
        Assert.Same(picture, m.MainTexture);
        Assert.Equal(m.Color, m.GetColor("_Color"));
        Assert.True(m.IsTranslucent);
        Assert.True(m.Version > before);
        // A name that was never set reads as Clear, and asking for it does not create it, as the
        // HasProperty check right after shows.
        Assert.Equal(Color.Clear, m.GetColor("_Never"));
        Assert.False(m.HasProperty("_Never"));
        Assert.True(m.HasProperty("_Color"));
    }

    /// <summary>
    /// NaN and positive infinity need cases of their own: neither is less than zero, so a check for
    /// negative widths alone would let them through.
    /// </summary>
    [Theory]
    [InlineData(-0.01f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void An_outline_width_must_be_a_finite_size(float width)
    {
        var m = new Material("Evidence");

        var error = Assert.Throws<ArgumentOutOfRangeException>(() => m.SetFloat(Material.OutlineWidthProperty, width));

        Assert.Contains("Evidence", error.Message, StringComparison.Ordinal);
        // The value is refused before it is stored, so the width is still 0 after the throw.
        Assert.Equal(0f, m.OutlineWidth);
    }

    [Fact]
    public void Glow_and_outline_properties_reach_the_frame()
    {
        using HeadlessHost host = RenderScene.Host();
        MeshRenderer r = host.Shape("Evidence", Vector3.Zero, Color.White);
        // Editing the renderer's own copy is enough, as that copy is what it draws with. The names
        // are written out as literals, so these three strings must keep reaching the draw's
        // emission and outline values.
        Material m = r.Materials[0];
        m.SetColor("_EmissionColor", new Color(0f, 0.5f, 1f));
        m.SetColor("_OutlineColor", Color.Yellow);
        m.SetFloat("_OutlineWidth", 0.05f);

        host.RunFrame();

        MeshDraw d = Assert.Single(host.Renderer.LastMeshes);
        Assert.Equal(new Color(0f, 0.5f, 1f), d.Emission);
        Assert.Equal(Color.Yellow, d.OutlineColor);
        Assert.Equal(0.05f, d.OutlineWidth);
        Assert.True(d.HasEffects);
    }
}
