using System.Numerics;
using Verdict.Engine;

namespace Verdict.Game.content;

/// <summary>Scene 0: the title screen.</summary>
internal static class TitleScene
{
    public static void Build(World world)
    {
        SceneKit.Camera(world, new Vector3(-7.5f, 2.2f, -1.2f), new Vector3(0f, 2.3f, 2.6f), Color.FromHex("#1B2233"));
        SceneKit.Sun(world, new Vector3(50f, 30f, 0f));

        // A courthouse front: steps, columns and a pediment, so the title reads as the game.
        Color stone = Color.FromHex("#D9D2C3");
        SceneKit.Shape(world, "Ground", PrimitiveShape.Plane, Vector3.Zero, new Vector3(12f, 1f, 12f), Color.FromHex("#3A4A3F"));
        for (int i = 0; i < 3; i++)
        {
            SceneKit.Shape(world, "Step" + i, PrimitiveShape.Box, new Vector3(1.2f - (i * 0.4f), 0.1f + (i * 0.2f), 0f), new Vector3(2.4f - (i * 0.8f), 0.2f, 6f - (i * 0.4f)), stone);
        }

        for (int i = 0; i < 5; i++)
        {
            SceneKit.Shape(world, "Column" + i, PrimitiveShape.Cylinder, new Vector3(0.6f, 2.1f, -2f + i), new Vector3(0.4f, 1.5f, 0.4f), stone, shadow: true);
        }

        SceneKit.Shape(world, "Roof", PrimitiveShape.Box, new Vector3(0.6f, 3.8f, 0f), new Vector3(1.4f, 0.4f, 5.6f), stone);
        SceneKit.Shape(world, "Hall", PrimitiveShape.Box, new Vector3(2.2f, 2f, 0f), new Vector3(2f, 4f, 5.4f), Color.FromHex("#B9B1A2"));

        SceneKit.Text(world, "Title", "Verdict", new Vector2(0.27f, 0.3f), 96f, Color.FromHex("#F2C14E"));
        SceneKit.Text(world, "Tagline", "Find the evidence. Free the girl.", new Vector2(0.27f, 0.41f), 26f, Color.White);
        ScreenText play = SceneKit.Text(world, "Play", "Play", new Vector2(0.27f, 0.62f), 56f, Color.White);
        SceneKit.Text(world, "Hint", "Press Enter or click to play", new Vector2(0.27f, 0.71f), 22f, new Color(0.8f, 0.82f, 0.88f));

        play.SceneObject.AddComponent<TitleScreen>();
    }
}

/// <summary>Starts the gameplay scene when the player clicks or presses Enter on the title screen.</summary>
public sealed class TitleScreen : Component
{
    private bool _starting;

    protected override void Update()
    {
        if (_starting)
        {
            return;
        }

        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space) || Input.GetPointerButtonDown(0))
        {
            _starting = true;
            Scenes.Load(GameScenes.Gameplay);
        }
    }
}
