using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Verdict.Engine;

/// <summary>
/// What the loop needs to know about a component type, found once by reflection: which ticks it
/// overrides (so components without an Update never enter the Update list) and its named operations.
/// </summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> Cache = new();
    private readonly ConcurrentDictionary<string, Operation?> _operations = new(StringComparer.Ordinal);
    private readonly Type _type;

    private ComponentTypeInfo(Type type)
    {
        _type = type;
        HasFixedUpdate = Overrides(type, nameof(Component.FixedUpdate));
        HasUpdate = Overrides(type, nameof(Component.Update));
        HasLateUpdate = Overrides(type, nameof(Component.LateUpdate));
        HasTriggerCallbacks = Overrides(type, nameof(Component.OnTriggerEnter), typeof(Collider))
            || Overrides(type, nameof(Component.OnTriggerStay), typeof(Collider))
            || Overrides(type, nameof(Component.OnTriggerExit), typeof(Collider));
        HasCollisionCallbacks = Overrides(type, nameof(Component.OnCollisionEnter), typeof(Collision))
            || Overrides(type, nameof(Component.OnCollisionStay), typeof(Collision))
            || Overrides(type, nameof(Component.OnCollisionExit), typeof(Collision));
    }

    public bool HasFixedUpdate { get; }

    public bool HasUpdate { get; }

    public bool HasLateUpdate { get; }

    /// <summary>Overrides one of the trigger messages, so physics delivers them.</summary>
    public bool HasTriggerCallbacks { get; }

    /// <summary>Overrides one of the collision messages.</summary>
    public bool HasCollisionCallbacks { get; }

    public bool Ticks => HasFixedUpdate || HasUpdate || HasLateUpdate;

    public static ComponentTypeInfo Of(Type type) => Cache.GetOrAdd(type, static t => new ComponentTypeInfo(t));

    /// <summary>The parameterless operation of that name, or null when the type has none.</summary>
    public Operation? FindOperation(string name) => _operations.GetOrAdd(name, static (n, self) => self.Build(n), this);

    private static bool Overrides(Type type, string name, params Type[] parameters)
    {
        MethodInfo? m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, parameters);
        return m is not null && m.DeclaringType != typeof(Component);
    }

    private Operation? Build(string name)
    {
        for (Type? t = _type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            MethodInfo? m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is null)
            {
                continue;
            }

            ParameterExpression target = Expression.Parameter(typeof(Component), "target");
            MethodCallExpression call = Expression.Call(Expression.Convert(target, m.DeclaringType!), m);
            if (m.ReturnType == typeof(void))
            {
                return new Operation(Expression.Lambda<Action<Component>>(call, target).Compile(), null);
            }

            if (typeof(IEnumerator<Wait>).IsAssignableFrom(m.ReturnType))
            {
                Expression body = Expression.Convert(call, typeof(IEnumerator<Wait>));
                return new Operation(null, Expression.Lambda<Func<Component, IEnumerator<Wait>>>(body, target).Compile());
            }

            // Other return values are ignored, as a callback list would.
            return new Operation(Expression.Lambda<Action<Component>>(call, target).Compile(), null);
        }

        return null;
    }
}

/// <summary>A named operation of a component type: a plain call, or a sequence to start.</summary>
internal sealed class Operation(Action<Component>? call, Func<Component, IEnumerator<Wait>>? sequence)
{
    public void Run(Component target)
    {
        if (call is not null)
        {
            call(target);
        }
        else
        {
            target.StartSequence(sequence!(target));
        }
    }
}
