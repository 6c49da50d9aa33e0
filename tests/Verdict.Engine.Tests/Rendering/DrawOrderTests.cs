/*
 * Each test fills a headless scene through the RenderScene helpers, runs a frame and reads the
 * draws the renderer recorded for it. Scene supplies a host that already has a camera at z = -10,
 * the point the expected distances are worked out from. Shapes are mostly added in an order that
 * differs from the expected one, so a list left in creation order would fail. A frame has to run
 * after each change, because the draws describe the last frame and not the current state of the
 * world.
 */
using System.Numerics;
using Verdict.Engine.Hosting;

namespace Verdict.Engine.Tests.Rendering;

/// <summary>The order the frame hands the renderer: solids first, then see-through things farthest first.</summary>
public sealed class DrawOrderTests
{
    private static HeadlessHost Scene()
    {
        HeadlessHost host = RenderScene.Host();
        host.Camera(new Vector3(0f, 0f, -10f), Quaternion.Identity);
        return host;
    }

    private static string[] Names(HeadlessHost host) =>
        host.Renderer.LastMeshes.Select(d => d.Source!.Name).ToArray();

    [Fact]
    public void Translucent_shapes_come_after_the_solid_ones_farthest_first()
    {
        using HeadlessHost host = Scene();
        // From the camera at z = -10 the glasses are 5 m (Near), 25 m (Far) and about 12.4 m (Mid)
        // away, hence Far, Mid, Near. Their alpha below 1 is enough to make them translucent, with
        // no material set.
        host.Shape("Near glass", new Vector3(0f, 0f, -5f), new Color(1f, 1f, 1f, 0.5f));
        host.Shape("Wall", new Vector3(0f, 0f, 20f), Color.White);
        host.Shape("Far glass", new Vector3(0f, 0f, 15f), new Color(1f, 1f, 1f, 0.5f));
        host.Shape("Mid glass", new Vector3(3f, 0f, 2f), new Color(1f, 1f, 1f, 0.2f));
        host.Shape("Crate", new Vector3(1f, 0f, 0f), Color.Red);

        host.RunFrame();

        Assert.Equal(["Wall", "Crate", "Far glass", "Mid glass", "Near glass"], Names(host));
        // The opaque count is also where the translucent part begins: indexes 0 and 1 are solid, 2
        // to 4 are glass.
        Assert.Equal(2, host.Renderer.LastOpaqueCount);
    }

    [Fact]
    public void The_order_follows_the_camera_as_it_moves()
    {
        using HeadlessHost host = Scene();
        host.Shape("A", new Vector3(0f, 0f, -5f), new Color(1f, 1f, 1f, 0.5f));
        host.Shape("B", new Vector3(0f, 0f, 5f), new Color(1f, 1f, 1f, 0.5f));
        host.RunFrame();
        // Seen from z = -10, B is 15 m away and A 5 m, so B is drawn first.
        Assert.Equal(["B", "A"], Names(host));

        // Now A is 15 m away and B 5 m. Neither shape has changed, so the order must be worked out
        // anew for the frame from the camera's position.
        host.World.Rendering.MainCamera!.Transform.Position = new Vector3(0f, 0f, 10f);
        host.RunFrame();
        Assert.Equal(["A", "B"], Names(host));
    }

    [Fact]
    public void Sorting_order_wins_over_distance_in_both_passes()
    {
        using HeadlessHost host = Scene();
        // At 40 m this would be drawn before Near, at 10 m, if distance decided; the higher
        // sorting order puts it last.
        host.Shape("Far on top", new Vector3(0f, 0f, 30f), new Color(1f, 1f, 1f, 0.5f)).SortingOrder = 5;
        host.Shape("Near", new Vector3(0f, 0f, 0f), new Color(1f, 1f, 1f, 0.5f));
        // The three solids share one position, so distance cannot separate them, and creation
        // order would give late, early, plain. Solid late still comes before Near, whose order is
        // lower: sorting order works within a pass and never lifts a solid into the translucent
        // one.
        host.Shape("Solid late", Vector3.Zero, Color.White).SortingOrder = 1;
        host.Shape("Solid early", Vector3.Zero, Color.White).SortingOrder = -1;
        host.Shape("Solid", Vector3.Zero, Color.White);

        host.RunFrame();

        Assert.Equal(["Solid early", "Solid", "Solid late", "Near", "Far on top"], Names(host));
    }

    [Fact]
    public void A_transparent_material_goes_to_the_translucent_pass_even_when_opaque()
    {
        using HeadlessHost host = Scene();
        MeshRenderer card = host.Shape("Card", Vector3.Zero, Color.White);
        // The renderer's white has full alpha, so the material's Transparent flag alone moves the
        // card behind the box, although the card was created first.
        card.Material = new Material("Cutout") { Transparent = true, DoubleSided = true };
        host.Shape("Box", Vector3.One, Color.White);

        host.RunFrame();

        Assert.Equal(["Box", "Card"], Names(host));
        Assert.True(host.Renderer.LastMeshes[1].DoubleSided);
    }

    [Fact]
    public void Each_material_of_a_renderer_is_one_draw_in_list_order()
    {
        using HeadlessHost host = Scene();
        MeshRenderer r = host.Shape("Statue", Vector3.Zero, Color.White);
        r.CastsShadow = true;
        // Both draws belong to one object at one distance, so only the list position can order
        // them. Each takes its colour from its own material.
        r.SharedMaterials = [new Material("Stone"), new Material("Moss") { Color = Color.Green }];

        host.RunFrame();

        Assert.Equal(2, host.Renderer.LastMeshCount);
        Assert.Equal(Color.White, host.Renderer.LastMeshes[0].Color);
        Assert.Equal(Color.Green, host.Renderer.LastMeshes[1].Color);
        // One shadow for the object, not one per material.
        Assert.Equal([true, false], host.Renderer.LastMeshes.Select(d => d.CastsShadow).ToArray());
    }

    [Fact]
    public void A_sprite_is_a_translucent_two_sided_quad_that_can_face_the_camera()
    {
        using HeadlessHost host = Scene();
        var picture = new Texture("Badge", 64, 32);
        SceneObject obj = host.World.CreateObject("Badge");
        // A quarter turn about Y carries the local X axis to -Z, so the quad's width vector
        // becomes (0, 0, -2). TransformNormal leaves out the translation, which keeps the object's
        // position out of that check.
        obj.Transform.SetPositionAndRotation(new Vector3(2f, 1f, 0f), MathX.Euler(0f, 90f, 0f));
        SpriteRenderer sprite = obj.AddComponent<SpriteRenderer>();
        sprite.Sprite = new Sprite("Badge", picture);
        sprite.Color = new Color(1f, 1f, 1f, 0.8f);

        host.RunFrame();
        MeshDraw turned = Assert.Single(host.Renderer.LastMeshes);
        Assert.Equal(PrimitiveShape.Quad, turned.Shape);
        Assert.Same(picture, turned.Texture);
        Assert.True(turned.Transparent && turned.DoubleSided);
        // Two metres wide (the picture's aspect at one metre high), turned with its object.
        RenderScene.Near(new Vector3(0f, 0f, -2f), Vector3.TransformNormal(Vector3.UnitX, turned.LocalToWorld));

        // The camera is unrotated, so facing it brings the width back to +X at the same 2 m. The
        // object's own turn no longer counts, but its position still does.
        sprite.Billboard = true;
        host.RunFrame();
        MeshDraw facing = Assert.Single(host.Renderer.LastMeshes);
        RenderScene.Near(new Vector3(2f, 0f, 0f), Vector3.TransformNormal(Vector3.UnitX, facing.LocalToWorld));
        RenderScene.Near(new Vector3(2f, 1f, 0f), facing.LocalToWorld.Translation);
    }

    [Fact]
    public void Static_renderers_are_marked_so_the_renderer_may_merge_them()
    {
        using HeadlessHost host = Scene();
        host.Shape("Wall", Vector3.Zero, Color.White).IsStatic = true;
        host.Shape("Guard", Vector3.One, Color.White);

        host.RunFrame();

        Assert.Equal([true, false], host.Renderer.LastMeshes.Select(d => d.IsStatic).ToArray());
    }
}
