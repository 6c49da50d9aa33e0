/*
 * Checks what a dropped document or evidence shows while it lies and what it hides when it leaves.
 * The one test runs once for each row of Drops: it starts a scene with the managers, a player 3 m
 * away and a slanting camera, creates the drop from its template, and measures picture, glow and
 * label in that order. The measurements must be taken before the drop flies off, so they follow a
 * short run of 0.3 s, and the last step waits for the flight.
 */
using System.Numerics;
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Engine.Prefs;
using Verdict.Game.content;
using Verdict.Game.content.enemies;
using Verdict.Game.flow;
using Verdict.Game.Tests.world;

namespace Verdict.Game.Tests.enemies;

/// <summary>A dropped document or evidence where it lies: its picture clear of the body, a glow on the floor and its name.</summary>
public sealed class DropLabelTests
{
    /// <summary>
    /// Template name, expected label text, and whether the picture comes from the evidence set
    /// instead of the document set.
    /// </summary>
    public static TheoryData<string, string, bool> Drops => new()
    {
        { EnemyTemplates.DocumentName, "Document", false },
        { EnemyTemplates.EvidenceName, "Evidence", true },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void While_it_lies_the_drop_shows_its_picture_towards_the_camera_its_glow_on_the_floor_and_its_name_under_the_picture(string name, string label, bool evidence)
    {
        var prefs = new MemoryPreferenceStore();
        // The stored number selects the picture, for evidence as well as documents, so the
        // expected sprite is taken at the same index, 1.
        prefs.SetInt(GameManager.documentSpriteNum, 1);
        SceneObject? eye = null;
        using HeadlessHost host = PropScene.Start(
            world =>
            {
                ReferenceManager refs = PropScene.Managers(world);
                refs.playerData.gamePlayer = PropScene.Body(world, "Player", "Player", new Vector3(3f, 0f, 0f));
                eye = world.CreateObject("Camera");
                var at = new Vector3(-5f, 7f, -5f);
                eye.Transform.SetPositionAndRotation(at, MathX.LookRotation(new Vector3(0f, 0.5f, 0f) - at));
                eye.AddComponent<Camera>();
            },
            prefs);
        // The result is dropped: the call comes first so that the templates are in place when the
        // next line loads one by name.
        EnemyTemplates.Of(host.World);
        SceneObject drop = host.World.Instantiate(host.World.Templates.Load(name)!, new Vector3(0f, EnemyTemplates.DropOriginHeight, 0f), Quaternion.Identity);
        host.RunSeconds(0.3f);

        Camera camera = eye!.GetComponent<Camera>()!;
        Sprite picture = evidence ? GamePictures.Shared.Evidence(1) : GamePictures.Shared.Document(1);
        SpriteRenderer card = Array.Find(drop.GetComponentsInChildren<SpriteRenderer>(), s => s.Sprite == picture)!;
        Assert.True(card.Billboard);

        // Held up over where it fell and brought towards the camera, so a guard lying there does not cover it.
        Vector3 rest = drop.Transform.Position + new Vector3(0f, EnemyTemplates.DropPictureLift, 0f);
        // Positive when the card is closer to the camera than the point straight above the drop.
        float nearer = Vector3.Distance(camera.Transform.Position, rest) - Vector3.Distance(camera.Transform.Position, card.Transform.Position);
        Assert.InRange(nearer, 1f, 2f);
        Assert.True(card.Transform.Position.Y > 0.9f, $"the picture stands at {card.Transform.Position}, down in the body");

        // The glow lies flat on the floor.
        Transform pool = drop.Transform.Find("FloorGlow")!;
        Assert.InRange(pool.Position.Y, 0f, 0.05f);
        // Forward may point up or down; either way the glow's plane is level.
        Assert.True(Vector3.Dot(pool.Forward, -Vector3.UnitY) > 0.999f || Vector3.Dot(pool.Forward, Vector3.UnitY) > 0.999f);

        // The name just under the picture on screen, over its dark copy.
        DroppedItem item = drop.GetComponent<DroppedItem>()!;
        Assert.True(item.IsShowing);
        ScreenText shown = item.label!;
        Assert.True(shown.IsActiveAndEnabled);
        Assert.Equal(label, shown.Text);
        Vector3 centre = camera.WorldToViewportPoint(card.Transform.Position);
        // Viewport Y grows downwards here, so a point half a picture lower in the world gives a
        // larger Y and pictureHalf comes out positive.
        float pictureHalf = (camera.WorldToViewportPoint(card.Transform.Position - new Vector3(0f, EnemyTemplates.DropHeight / 2f, 0f)).Y - centre.Y);
        Assert.InRange(shown.Anchor.X, centre.X - 0.01f, centre.X + 0.01f);
        // From the picture's lower edge to half a picture height below it.
        Assert.InRange(shown.Anchor.Y - centre.Y, pictureHalf, pictureHalf * 2f);
        Assert.True(item.labelShadow!.Enabled);
        Assert.True(item.labelShadow.Anchor.Y > shown.Anchor.Y);

        // Once it flies to the player, the name goes.
        Assert.True(host.RunUntil(() => !item.IsShowing, 1f));
        // The wait ends as soon as IsShowing turns false; one more frame lets the label and its
        // shadow follow.
        host.RunFrame();
        Assert.False(shown.Enabled);
        Assert.False(item.labelShadow.Enabled);
    }
}
