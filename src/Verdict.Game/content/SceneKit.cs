/*
 * Creates scene objects in code and returns the component or object the caller goes on to
 * configure. Each helper makes a new object in the given world, or, for a character body, adds
 * parts to an object the caller already has. Nothing is kept between calls, so a repeated call
 * adds another object or component.
 */
using System.Numerics;
using Verdict.Engine;

namespace Verdict.Game.content;

/// <summary>Small builders the scene and template code shares.</summary>
internal static class SceneKit
{
    /// <summary>
    /// Position and scale are local: under a parent they follow its transform, without one they are
    /// world values. The object gets a renderer but no collider, so a shape that must block bodies
    /// needs one added by the caller.
    /// </summary>
    public static SceneObject Shape(World world, string name, PrimitiveShape shape, Vector3 position, Vector3 scale, Color color, Transform? parent = null, bool shadow = false)
    {
        SceneObject obj = world.CreateObject(name, parent);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = scale;
        MeshRenderer r = obj.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Color = color;
        r.CastsShadow = shadow;
        return obj;
    }

    /// <summary>
    /// A walking character's body: a dynamic rigid body that never tips over, drawn between physics
    /// steps, and an upright capsule standing on the object's origin.
    /// </summary>
    public static Rigidbody CharacterBody(SceneObject character, float mass, float radius, float height)
    {
        Rigidbody body = character.AddComponent<Rigidbody>();
        body.Mass = mass;
        body.FreezeRotation = true;
        body.Interpolation = RigidbodyInterpolation.Interpolate;
        CapsuleCollider capsule = character.AddComponent<CapsuleCollider>();
        capsule.Radius = radius;
        capsule.Height = height;
        // Half the height up puts the feet at the origin: a height of 1.8 centres the capsule at
        // 0.9, spanning 0 to 1.8.
        capsule.Center = new Vector3(0f, height / 2f, 0f);
        return body;
    }

    public static Camera Camera(World world, Vector3 position, Vector3 lookAt, Color background)
    {
        SceneObject obj = world.CreateObject("Main Camera");
        obj.Tag = "MainCamera";
        obj.Transform.Position = position;
        // Turned only after being placed, since the direction to the target depends on where the
        // camera stands.
        obj.Transform.LookAt(lookAt);
        Camera cam = obj.AddComponent<Camera>();
        cam.BackgroundColor = background;
        return cam;
    }

    public static DirectionalLight Sun(World world, Vector3 eulerDegrees)
    {
        SceneObject obj = world.CreateObject("Directional Light");
        obj.Transform.EulerAngles = eulerDegrees;
        return obj.AddComponent<DirectionalLight>();
    }

    public static ScreenText Text(World world, string name, string text, Vector2 anchor, float size, Color color)
    {
        SceneObject obj = world.CreateObject(name);
        ScreenText t = obj.AddComponent<ScreenText>();
        t.Text = text;
        t.Anchor = anchor;
        t.FontSize = size;
        t.Color = color;
        return t;
    }
}
