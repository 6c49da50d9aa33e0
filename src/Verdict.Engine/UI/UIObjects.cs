namespace Verdict.Engine;

/// <summary>Shortcuts for scene builders that make UI.</summary>
public static class UIObjects
{
    /// <summary>
    /// Creates a root object carrying a <see cref="Canvas"/> of the given sorting order, scaled
    /// from a 1280×720 reference resolution unless changed.
    /// </summary>
    public static Canvas CreateCanvas(this World world, string name, int sortingOrder = 0)
    {
        ArgumentNullException.ThrowIfNull(world);
        SceneObject obj = world.CreateObject(name);
        Canvas canvas = obj.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>
    /// Creates an active UI object under <paramref name="parent"/> (a canvas or another element)
    /// and returns its rect transform, centred in the parent at 100×100 until placed.
    /// </summary>
    public static RectTransform CreateUIObject(this World world, string name, Component parent)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(parent);
        SceneObject obj = world.CreateObject(name, parent.Transform);
        RectTransform rect = obj.AddComponent<RectTransform>();
        rect.ResolvePosition();
        return rect;
    }
}
