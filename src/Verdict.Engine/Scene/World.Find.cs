namespace Verdict.Engine;

public sealed partial class World
{
    /// <summary>The first active object of that name in the loaded scenes (depth first), or null.</summary>
    public SceneObject? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        foreach (Scene scene in _scenes)
        {
            foreach (SceneObject root in scene.Roots)
            {
                SceneObject? found = FindIn(root, name, byTag: false);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    /// <summary>The first active object with that tag, or null.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        ArgumentNullException.ThrowIfNull(tag);
        foreach (Scene scene in _scenes)
        {
            foreach (SceneObject root in scene.Roots)
            {
                SceneObject? found = FindIn(root, tag, byTag: true);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    /// <summary>Appends every active object with that tag to <paramref name="results"/>.</summary>
    public void FindAllWithTag(string tag, List<SceneObject> results)
    {
        ArgumentNullException.ThrowIfNull(tag);
        ArgumentNullException.ThrowIfNull(results);
        foreach (Scene scene in _scenes)
        {
            foreach (SceneObject root in scene.Roots)
            {
                CollectTagged(root, tag, results);
            }
        }
    }

    /// <summary>The first component of type T on an active object of the loaded scenes, or null.</summary>
    public T? FindFirstObjectOfType<T>()
        where T : class
    {
        foreach (Scene scene in _scenes)
        {
            foreach (SceneObject root in scene.Roots)
            {
                T? found = root.GetComponentInChildren<T>();
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    /// <summary>Appends every component of type T on active objects (or on all objects) to <paramref name="results"/>.</summary>
    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        foreach (Scene scene in _scenes)
        {
            foreach (SceneObject root in scene.Roots)
            {
                root.GetComponentsInChildren(results, includeInactive);
            }
        }
    }

    private static SceneObject? FindIn(SceneObject obj, string key, bool byTag)
    {
        if (!obj.ActiveInHierarchy)
        {
            return null;
        }

        if (byTag ? obj.CompareTag(key) : obj.Name == key)
        {
            return obj;
        }

        foreach (Transform child in obj.Transform.ChildList)
        {
            SceneObject? found = FindIn(child.SceneObject, key, byTag);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private static void CollectTagged(SceneObject obj, string tag, List<SceneObject> results)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        if (obj.CompareTag(tag))
        {
            results.Add(obj);
        }

        foreach (Transform child in obj.Transform.ChildList)
        {
            CollectTagged(child.SceneObject, tag, results);
        }
    }
}
