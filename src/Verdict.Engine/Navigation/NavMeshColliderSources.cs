namespace Verdict.Engine;

/// <summary>Turns a building's box colliders into navigation bake input.</summary>
public static class NavMeshColliderSources
{
    [ThreadStatic]
    private static List<BoxCollider>? s_boxes;

    /// <summary>The Default layer (0), where floors live.</summary>
    public const int DefaultWalkableLayers = 1 << 0;

    /// <summary>
    /// Appends a source for every enabled, solid (non-trigger) box collider on an active object at
    /// or below <paramref name="root"/> that has no rigid body, or a kinematic one: boxes on
    /// <paramref name="walkableLayers"/> are floor (their top face is walked on), every other box is
    /// an obstacle. Moving (dynamic) bodies are left out: they are not part of the building.
    /// </summary>
    public static void Collect(SceneObject root, List<NavMeshBuildSource> sources, int walkableLayers = DefaultWalkableLayers)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(sources);
        // One list per thread, emptied after each use so it holds no building between bakes.
        List<BoxCollider> boxes = s_boxes ??= [];
        root.GetComponentsInChildren(boxes);
        try
        {
            AddBoxes(boxes, sources, walkableLayers);
        }
        finally
        {
            boxes.Clear();
        }
    }

    private static void AddBoxes(List<BoxCollider> boxes, List<NavMeshBuildSource> sources, int walkableLayers)
    {
        foreach (BoxCollider box in boxes)
        {
            if (!box.Enabled || box.IsTrigger)
            {
                continue;
            }

            Rigidbody? body = OwnBody(box);
            if (body is not null && !body.IsKinematic)
            {
                continue;
            }

            NavMeshSourceKind kind = (walkableLayers & (1 << box.Layer)) != 0 ? NavMeshSourceKind.Walkable : NavMeshSourceKind.Obstacle;
            sources.Add(NavMeshBuildSource.FromTransform(box.Transform, box.Center, box.Size, kind));
        }
    }

    // The body that moves the box: the nearest rigid body on its object or above. Found by walking
    // up rather than through the physics link, so a building baked while it wakes (before its bodies
    // have joined the physics world) still leaves its moving parts out.
    private static Rigidbody? OwnBody(BoxCollider box)
    {
        for (Transform? t = box.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Rigidbody>() is { } body)
            {
                return body;
            }
        }

        return null;
    }

    /// <summary>Collects from every loaded root of the world (see <see cref="Collect(SceneObject, List{NavMeshBuildSource}, int)"/>).</summary>
    public static List<NavMeshBuildSource> CollectAll(World world, int walkableLayers = DefaultWalkableLayers)
    {
        ArgumentNullException.ThrowIfNull(world);
        var sources = new List<NavMeshBuildSource>();
        foreach (Scene scene in world.LoadedScenes)
        {
            for (int i = 0; i < scene.RootCount; i++)
            {
                Collect(scene.GetRoot(i), sources, walkableLayers);
            }
        }

        return sources;
    }
}
