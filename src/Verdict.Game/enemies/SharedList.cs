using System.Numerics;
using Verdict.Engine;

namespace Verdict.Game.enemies;

/// <summary>
/// The list every component of one kind joins while it lives: all the guards, all their eyes, all
/// the things they can see. There is one per running game: the game's world and each test's run
/// on threads of their own, as with the managers' accessors, and a new world starts with an empty
/// list, so guards of one building never meet those of another.
/// </summary>
internal static class SharedList<T>
    where T : Component
{
    [ThreadStatic]
    private static List<T>? s_items;

    [ThreadStatic]
    private static World? s_world;

    public static List<T> Items
    {
        get
        {
            World world = World.Current;
            if (s_items is null || !ReferenceEquals(s_world, world))
            {
                s_items = [];
                s_world = world;
            }

            return s_items;
        }
    }

    /// <summary>A new list of the members closer than <paramref name="range"/> to <paramref name="position"/>, in list order.</summary>
    public static List<T> InRange(Vector3 position, float range)
    {
        List<T> all = Items;
        var near = new List<T>();
        for (int i = 0; i < all.Count; i++)
        {
            if (Vector3.Distance(all[i].Transform.Position, position) < range)
            {
                near.Add(all[i]);
            }
        }

        return near;
    }

    /// <summary>The member closest to <paramref name="position"/> and closer than <paramref name="range"/>; of two as close, the earlier in the list.</summary>
    public static T? Nearest(Vector3 position, float range)
    {
        List<T> all = Items;
        T? nearest = null;
        float best = range;
        for (int i = 0; i < all.Count; i++)
        {
            float distance = Vector3.Distance(all[i].Transform.Position, position);
            if (distance < best)
            {
                best = distance;
                nearest = all[i];
            }
        }

        return nearest;
    }
}
