using Verdict.Engine;

namespace Verdict.Game.flow;

/// <summary>
/// Base of the game's managers reached through a static accessor: <see cref="Instance"/> hands
/// out the first live component of type T on an active object of the loaded scenes and keeps it
/// until it is destroyed. No creation on demand, no duplicate handling, no survival across loads.
/// </summary>
public class SingletonT<T> : Component
    where T : Component
{
    // One per T and per game thread: each world (a test's, the game's) runs on its own thread.
    [ThreadStatic]
    private static T? instance;

    /// <summary>The manager of type T, or null when none is active in the loaded scenes.</summary>
    public static T? Instance
    {
        get
        {
            if (!instance.IsAlive() || !ReferenceEquals(instance.World, World.Current))
            {
                instance = World.Current.FindFirstObjectOfType<T>();
            }

            return instance;
        }
    }
}

/// <summary>The second manager base; behaves exactly as <see cref="SingletonT{T}"/>, with the storage open to subclasses.</summary>
public class Singleton<T> : Component
    where T : Component
{
    [ThreadStatic]
    protected static T? instance;

    /// <summary>The manager of type T, or null when none is active in the loaded scenes.</summary>
    public static T? Instance
    {
        get
        {
            if (!instance.IsAlive() || !ReferenceEquals(instance.World, World.Current))
            {
                instance = World.Current.FindFirstObjectOfType<T>();
            }

            return instance;
        }
    }
}
