/*
 * Walks the engine assembly by reflection and fails if a type from the Jitter2 assembly appears in
 * a signature that outside code can see. The outer loops pick the base types, interfaces and
 * member signatures to inspect, while the local function Check unwraps each one recursively and
 * adds matches to the shared leaks list. The list is asserted once at the end, so a single run
 * reports each leak found with its location.
 */
using System.Reflection;

namespace Verdict.Engine.Tests.Physics;

/// <summary>The game speaks only the engine's types: no simulation-library type shows in anything it can see.</summary>
public sealed class PublicSurfaceTests
{
    [Fact]
    public void NoVisibleEngineMemberMentionsTheSimulationLibrary()
    {
        Assembly library = typeof(Jitter2.World).Assembly;
        var leaks = new List<string>();
        foreach (Type type in typeof(World).Assembly.GetExportedTypes())
        {
            Check(type.BaseType, $"{type.Name} base");
            foreach (Type contract in type.GetInterfaces())
            {
                Check(contract, $"{type.Name} implements");
            }

            // NonPublic is needed to reach protected members, but it also returns private and
            // internal ones, so the cases below filter by access. DeclaredOnly keeps an inherited
            // member from being reported again under each subclass.
            const BindingFlags visible = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
            foreach (MemberInfo member in type.GetMembers(visible))
            {
                string where = $"{type.Name}.{member.Name}";
                switch (member)
                {
                    case FieldInfo field when field.IsPublic || field.IsFamily || field.IsFamilyOrAssembly:
                        Check(field.FieldType, where);
                        break;
                    case PropertyInfo property when IsVisible(property.GetMethod) || IsVisible(property.SetMethod):
                        Check(property.PropertyType, where);
                        break;
                    case MethodBase method when IsVisible(method):
                        // Constructors are MethodBase too but have no return type, so only their
                        // parameters are checked.
                        if (method is MethodInfo m)
                        {
                            Check(m.ReturnType, where);
                        }

                        foreach (ParameterInfo parameter in method.GetParameters())
                        {
                            Check(parameter.ParameterType, where);
                        }

                        break;
                    case EventInfo e when IsVisible(e.AddMethod):
                        Check(e.EventHandlerType, where);
                        break;
                }
            }
        }

        Assert.Empty(leaks);

        // Protected and protected internal count as visible because a game class can derive from
        // an engine type.
        static bool IsVisible(MethodBase? method) => method is not null && (method.IsPublic || method.IsFamily || method.IsFamilyOrAssembly);

        void Check(Type? type, string where)
        {
            if (type is null)
            {
                return;
            }

            // Arrays, by-ref and pointer types are not generic themselves, so List<T>[] must be
            // unwrapped to List<T> before its arguments can be examined.
            if (type.HasElementType)
            {
                Check(type.GetElementType(), where);
                return;
            }

            if (ReferenceEquals(type.Assembly, library))
            {
                leaks.Add($"{where}: {type.FullName}");
            }

            if (type.IsGenericType)
            {
                foreach (Type argument in type.GetGenericArguments())
                {
                    Check(argument, where);
                }
            }
        }
    }
}
