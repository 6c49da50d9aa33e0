/*
 * Runs the two material pulses in a headless host and checks which materials the renderer carries
 * and what values they take over time. A fixture builds a small scene with the component switched
 * off, the test switches it on as the hit or highlight, and frames are run until the component's
 * counter has moved as far as needed. Expected values follow from that counter: each step is worth
 * 0.05 of "_Color" alpha, 0.1 of "_EmissionColor" alpha and 0.8 of "_OutlineWidth". Switching the
 * component off again must shorten the material list and leave the source materials as they were.
 */
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Game.flow;
using Verdict.Game.Tests.world;
using Verdict.Game.ui_effects;

namespace Verdict.Game.Tests.ui_effects;

/// <summary>The glow and outline pulses: the materials they add and take away, and the values they pulse.</summary>
public sealed class GlowTests
{
    /// <summary>
    /// Differs from white in its green channel, so a copy tinted with it can be told from the
    /// source, whose "_Color" reads white. Its alpha of 1 is not expected back, because the pulse
    /// sets alpha from the counter.
    /// </summary>
    private static readonly Color s_glowColor = new(0.2f, 0.9f, 0.4f, 1f);

    // ---- AnimateGlow ------------------------------------------------------------------------

    [Fact]
    public void A_hit_adds_a_glow_copy_as_third_material_pulses_it_and_the_disable_a_second_later_takes_it_off()
    {
        using HeadlessHost host = Glowing(2, out AnimateGlow glow, out MeshRenderer body, out Material source);
        // Copied into an array before the glow is on, so the later identity checks compare against
        // the list as it stood without the third material.
        Material[] own = [.. body.Materials];

        glow.Enabled = true;
        float hit = host.Now();
        Assert.Equal(3, body.Materials.Count);
        Assert.Same(own[0], body.Materials[0]);
        Assert.Same(own[1], body.Materials[1]);
        Material copy = body.Materials[2];
        Assert.NotSame(source, copy);
        Assert.Same(copy, glow.g);
        Assert.Same(copy, glow.glow);
        Assert.Same(source, glow.glowMaterial);

        // Half a second and one frame, then a step of 0.05 in "_Color" alpha every 0.05 s.
        host.RunSeconds(0.5f);
        Assert.Equal(0, glow.num);
        float first = host.TimeWhen(() => glow.num == 1);
        // The wait of 0.5 s ends one frame late, and the 1e-4 on either side absorbs float
        // rounding in the clock.
        Assert.InRange(first - hit, 0.5f + PropScene.Frame - 1e-4f, 0.5f + PropScene.Frame + 1e-4f);
        Assert.Equal(0.05f, copy.GetColor("_Color").A, 4);
        Assert.Equal(0.1f, copy.GetColor("_EmissionColor").A, 4);
        Assert.Equal(s_glowColor.G, copy.GetColor("_Color").G, 4);
        float second = host.TimeWhen(() => glow.num == 2);
        // A step can't come before its 0.05 s are up, but it lands on a frame, so it may be up to
        // one frame late.
        Assert.InRange(second - first, 0.05f - 1e-4f, 0.05f + PropScene.Frame + 1e-4f);
        Assert.Equal(0.1f, copy.GetColor("_Color").A, 4);

        // Runs only what is left of the second since the hit, as the waits above have already used
        // part of it.
        host.RunSeconds(1f - (host.Now() - hit));
        glow.Enabled = false;
        // Steps start just after 0.5 s and come at least 0.05 s apart, so the remaining half
        // second has room for ten at most. The exact number depends on the frame length.
        Assert.InRange(glow.num, 1, 10);
        int seen = glow.num;
        Assert.Equal(2, body.Materials.Count);
        Assert.Same(own[0], body.Materials[0]);
        Assert.Same(own[1], body.Materials[1]);
        Assert.DoesNotContain(copy, body.Materials);

        // A pulse still running after the disable would move the counter within this second. The
        // white source then shows that the steps wrote to the copy alone.
        host.RunSeconds(1f);
        Assert.Equal(seen, glow.num);
        Assert.Equal(Color.White, source.GetColor("_Color"));
    }

    /// <summary>
    /// The counter climbs from 0 to 10 and falls back to 0, twenty steps in all, so 25 steps end at
    /// 5 on the second climb. Disabling must reset neither the value nor the direction.
    /// </summary>
    [Fact]
    public void The_counter_runs_a_triangle_of_twenty_steps_and_resumes_where_it_stopped()
    {
        using HeadlessHost host = Glowing(2, out AnimateGlow glow, out MeshRenderer body, out _);
        glow.Enabled = true;
        List<int> counts = Steps(host, () => glow.num, 25);
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 9, 8, 7, 6, 5, 4, 3, 2, 1, 0, 1, 2, 3, 4, 5], counts);

        // A second hit carries on climbing from 5, in the new copy.
        glow.Enabled = false;
        glow.Enabled = true;
        // Fetched after the second enable, since the disable has taken slot 2 off the renderer. At
        // step 8 it must read 8 × 0.05 = 0.4 and 8 × 0.1 = 0.8.
        Material copy = body.Materials[2];
        Assert.Equal([6, 7, 8], Steps(host, () => glow.num, 3));
        Assert.Equal(0.4f, copy.GetColor("_Color").A, 4);
        Assert.Equal(0.8f, copy.GetColor("_EmissionColor").A, 4);
    }

    [Fact]
    public void The_pulse_holds_its_step_while_the_game_time_stands_still()
    {
        using HeadlessHost host = Glowing(2, out AnimateGlow glow, out _, out _);
        glow.Enabled = true;
        Assert.True(host.RunUntil(() => glow.num == 3, 2f));

        host.World.Clock.TimeScale = 0f;
        // Two seconds would be enough for dozens of steps if the pulse ran on a clock that ignores
        // the time scale.
        host.RunSeconds(2f);
        Assert.Equal(3, glow.num);
        host.World.Clock.TimeScale = 1f;
        // One step needs 0.05 s and up to a frame more, so 0.2 s is ample once time moves again.
        // The count goes on from 3 instead of starting over.
        Assert.True(host.RunUntil(() => glow.num == 4, 0.2f));
    }

    public enum Body
    {
        Sprite,
        NoRenderer,
        OneMaterial,
    }

    /// <summary>
    /// In each case the counter stays at 0 for a full second, well past the half second before a
    /// first step, and the material count is the same before, during and after.
    /// </summary>
    [Theory]
    [InlineData(Body.Sprite)]
    [InlineData(Body.NoRenderer)]
    [InlineData(Body.OneMaterial)]
    public void A_sprite_a_body_without_renderer_or_one_without_a_third_slot_does_not_pulse(Body kind)
    {
        using HeadlessHost host = PropScene.Start(world =>
        {
            PropScene.Managers(world).glowMaterial = new Material("Glow");
            SceneObject obj = world.CreateObject("Body");
            switch (kind)
            {
                // The mesh renderer here has the two materials that let other bodies glow, so what
                // stops the pulse is the sprite renderer beside it and not a missing slot.
                // NoRenderer has no case and leaves the object bare.
                case Body.Sprite:
                    obj.AddComponent<SpriteRenderer>();
                    obj.AddComponent<MeshRenderer>().SharedMaterials = [new Material("Skin"), new Material("Cloth")];
                    break;
                case Body.OneMaterial:
                    obj.AddComponent<MeshRenderer>().SharedMaterials = [new Material("Skin")];
                    break;
            }

            obj.AddComponent<AnimateGlow>().Enabled = false;
        });
        AnimateGlow glow = host.World.FindFirstObjectOfType<AnimateGlow>()!;
        // Null for the body without a renderer. The counts then fall back to 0 on both sides,
        // which leaves the counter as the real check for that case.
        MeshRenderer? renderer = glow.GetComponent<MeshRenderer>();
        int materials = renderer?.SharedMaterials.Count ?? 0;

        glow.Enabled = true;
        host.RunSeconds(1f);
        Assert.Equal(0, glow.num);
        Assert.Equal(materials, renderer?.SharedMaterials.Count ?? 0);
        glow.Enabled = false;
        Assert.Equal(materials, renderer?.SharedMaterials.Count ?? 0);
        if (kind == Body.OneMaterial)
        {
            Assert.Contains(host.LogSink.Infos, line => line.Contains("third material", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// The hidden mesh is created before the visible hat, so it is child 0. Picking it shows that
    /// child order decides and that inactive children are searched too.
    /// </summary>
    [Fact]
    public void A_body_without_a_renderer_of_its_own_glows_through_the_first_one_below_it_hidden_or_not()
    {
        using HeadlessHost host = PropScene.Start(world =>
        {
            PropScene.Managers(world).glowMaterial = new Material("Glow");
            SceneObject player = world.CreateObject("Player");
            SceneObject mesh = world.CreateObject("Mesh", player.Transform);
            mesh.AddComponent<MeshRenderer>().SharedMaterials = [new Material("Skin"), new Material("Cloth")];
            mesh.SetActive(false);
            world.CreateObject("Hat", player.Transform).AddComponent<MeshRenderer>();
            player.AddComponent<AnimateGlow>().Enabled = false;
        });
        AnimateGlow glow = host.World.FindFirstObjectOfType<AnimateGlow>()!;
        MeshRenderer mesh = glow.Transform.GetChild(0).SceneObject.GetComponent<MeshRenderer>()!;

        glow.Enabled = true;

        Assert.Same(mesh, glow.rander);
        Assert.Equal(3, mesh.Materials.Count);
        glow.Enabled = false;
        Assert.Equal(2, mesh.Materials.Count);
    }

    // ---- AnimateOutline ---------------------------------------------------------------------

    [Fact]
    public void An_outline_adds_glow_mask_and_fill_copies_pulses_the_width_to_eight_and_takes_them_off_again()
    {
        using HeadlessHost host = Outlined(true, true, out AnimateOutline outline, out MeshRenderer renderer, out Material[] sources);
        Material own = renderer.Materials[0];

        outline.Enabled = true;
        Assert.Equal(4, renderer.Materials.Count);
        Assert.Same(own, renderer.Materials[0]);
        Assert.Same(outline.g, renderer.Materials[1]);
        Assert.Same(outline.om, renderer.Materials[2]);
        Assert.Same(outline.o, renderer.Materials[3]);
        Assert.Same(outline.g, outline.glow);
        Assert.Same(outline.o, outline.OutLine);
        // The pulse writes into these materials, so none may be a source object itself. The names
        // below show which source each copy came from.
        Assert.DoesNotContain(renderer.Materials, m => sources.Contains(m));
        Assert.Equal(["Glow", "Mask", "Fill"], [renderer.Materials[1].Name, renderer.Materials[2].Name, renderer.Materials[3].Name]);

        Material fill = outline.o;
        var widths = new List<float>();
        // The width is read in the same frame in which the counter changed, so entry i belongs to
        // step i + 1: widths[0] is 1 × 0.8, widths[9] is the peak of 10 × 0.8 = 8, and widths[19]
        // is back at 0.
        Steps(host, () => outline.num, 20, () => widths.Add(fill.GetFloat("_OutlineWidth")));

        Assert.Equal(8f, widths[9], 4);
        Assert.Equal(0f, widths[19], 4);
        Assert.Equal(0.8f, widths[0], 4);
        Assert.Equal(new Color(1f, 0.5f, 0f, 0.7f), fill.GetColor("_OutlineColor"));

        outline.Enabled = false;
        Assert.Single(renderer.Materials);
        Assert.Same(own, renderer.Materials[0]);
        // A width of 0 on each source shows that the pulse stayed in the copies.
        Assert.All(sources, m => Assert.Equal(0f, m.GetFloat("_OutlineWidth")));
    }

    /// <summary>
    /// The two flags gate what is written, not the counting. After four steps the outline half
    /// gives a width of 4 × 0.8 = 3.2 and the glow half an alpha of 4 × 0.05 = 0.2.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void Each_half_of_the_outline_pulse_can_be_switched_off_and_the_counter_still_counts(bool useOut, bool useGlow)
    {
        using HeadlessHost host = Outlined(useOut, useGlow, out AnimateOutline outline, out _, out _);
        outline.Enabled = true;
        Material glow = outline.glow, fill = outline.OutLine;
        // Read before the first step, so a half that is switched off can be compared with its
        // untouched colour.
        Color glowBefore = glow.GetColor("_Color"), fillBefore = fill.GetColor("_OutlineColor");

        Assert.Equal([1, 2, 3, 4], Steps(host, () => outline.num, 4));

        Assert.Equal(useOut ? 3.2f : 0f, fill.GetFloat("_OutlineWidth"), 4);
        Assert.Equal(useOut ? new Color(1f, 0.5f, 0f, 0.7f) : fillBefore, fill.GetColor("_OutlineColor"));
        Assert.Equal(useGlow ? 0.2f : glowBefore.A, glow.GetColor("_Color").A, 4);
        Assert.Equal(useGlow ? 0.4f : glow.GetColor("_EmissionColor").A, glow.GetColor("_EmissionColor").A, 4);
    }

    /// <summary>
    /// The component takes its materials by position: slot 1 as the glow and slot 3 as the fill.
    /// With four materials already there, those are B and D, and the count stays at 4.
    /// </summary>
    [Fact]
    public void An_outline_on_a_renderer_with_more_materials_animates_what_sits_in_its_slots_and_trims_to_the_first()
    {
        using HeadlessHost host = PropScene.Start(world =>
        {
            SceneObject obj = world.CreateObject("Door");
            obj.AddComponent<MeshRenderer>().SharedMaterials = [new Material("A"), new Material("B"), new Material("C"), new Material("D")];
            // The outline flag keeps its default here, and the width of 2 × 0.8 = 1.6 expected
            // below relies on that default being on.
            AnimateOutline outline = obj.AddComponent<AnimateOutline>();
            outline.glowMaterial = new Material("Glow");
            outline.outlineFillMaterial = new Material("Fill");
            outline.outlineMaskMaterial = new Material("Mask");
            outline.Enabled = false;
        });
        AnimateOutline outline = host.World.FindFirstObjectOfType<AnimateOutline>()!;
        MeshRenderer renderer = outline.GetComponent<MeshRenderer>()!;

        outline.Enabled = true;
        Assert.Equal(4, renderer.Materials.Count);
        Assert.StartsWith("B", outline.glow.Name, StringComparison.Ordinal);
        Assert.StartsWith("D", outline.OutLine.Name, StringComparison.Ordinal);
        Steps(host, () => outline.num, 2);
        Assert.Equal(1.6f, outline.OutLine.GetFloat("_OutlineWidth"), 4);

        // Disabling cuts the list down to slot 0, so B, C and D go as well, although they belonged
        // to the renderer before the outline was enabled.
        outline.Enabled = false;
        Assert.StartsWith("A", Assert.Single(renderer.Materials).Name, StringComparison.Ordinal);
    }

    // ---- Fixtures ---------------------------------------------------------------------------

    /// <summary>Runs frames until the counter has changed <paramref name="steps"/> times and returns its values.</summary>
    private static List<int> Steps(HeadlessHost host, Func<int> counter, int steps, Action? onStep = null)
    {
        var seen = new List<int>();
        // The starting value is not recorded: a counter that starts at 0 gives 1 as its first
        // entry.
        int last = counter();
        // The cap of 1000 frames ends the loop when the counter stands still. The list then comes
        // back short, and a caller comparing it with expected values fails instead of hanging.
        for (int frame = 0; frame < 1000 && seen.Count < steps; frame++)
        {
            host.RunFrame();
            // Looks once per frame, so two changes within one frame would count as a single step
            // with the later value.
            if (counter() != last)
            {
                last = counter();
                seen.Add(last);
                onStep?.Invoke();
            }
        }

        return seen;
    }

    /// <summary>
    /// Builds a player with the given number of materials and its glow off, so that the test
    /// chooses the moment of the hit. The caller owns the returned host and must dispose it.
    /// </summary>
    private static HeadlessHost Glowing(int materials, out AnimateGlow glow, out MeshRenderer body, out Material source)
    {
        HeadlessHost host = PropScene.Start(world =>
        {
            PropScene.Managers(world).glowMaterial = new Material("Glow");
            SceneObject player = world.CreateObject("Player");
            var list = new List<Material>();
            for (int i = 0; i < materials; i++)
            {
                list.Add(new Material("Part" + i));
            }

            player.AddComponent<MeshRenderer>().SharedMaterials = list;
            AnimateGlow g = player.AddComponent<AnimateGlow>();
            g.GlowColor = s_glowColor;
            g.Enabled = false;
        });
        // Looked up after the start because C# does not let a lambda assign an out parameter.
        glow = host.World.FindFirstObjectOfType<AnimateGlow>()!;
        body = glow.GetComponent<MeshRenderer>()!;
        source = ReferenceManager.Instance!.glowMaterial;
        return host;
    }

    private static HeadlessHost Outlined(bool useOut, bool useGlow, out AnimateOutline outline, out MeshRenderer renderer, out Material[] sources)
    {
        // Made outside the scene callback so the same objects can be handed back as sources. Their
        // order, glow, mask, fill, is that of slots 1 to 3 on the renderer.
        Material[] made = [new Material("Glow"), new Material("Mask"), new Material("Fill")];
        HeadlessHost host = PropScene.Start(world =>
        {
            SceneObject obj = world.CreateObject("Chest");
            obj.AddComponent<MeshRenderer>().SharedMaterials = [new Material("Wood")];
            AnimateOutline o = obj.AddComponent<AnimateOutline>();
            o.glowMaterial = made[0];
            o.outlineMaskMaterial = made[1];
            o.outlineFillMaterial = made[2];
            // The alpha of 0.7 is neither 0 nor 1, so a pulse that altered or dropped it would
            // show in the colour checks.
            o.outLineColor = new Color(1f, 0.5f, 0f, 0.7f);
            o.useOut = useOut;
            o.useGlow = useGlow;
            o.Enabled = false;
        });
        outline = host.World.FindFirstObjectOfType<AnimateOutline>()!;
        renderer = outline.GetComponent<MeshRenderer>()!;
        sources = made;
        return host;
    }
}
