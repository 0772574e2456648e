using System.Collections.Concurrent;
using System.Reflection;

namespace Busline.Engine;

/// <summary>Per component type: which frame callbacks it overrides, and its methods by name (cached).</summary>
internal sealed class ComponentTraits
{
    private static readonly ConcurrentDictionary<Type, ComponentTraits> Cache = new();
    // Methods of no or one parameter by name, most derived first: indexed when the type is first
    // seen (as a component is added, while a scene is built), so that finding one while playing
    // (a tween's callback, an Invoke, a message) costs no reflection and no garbage.
    private readonly Dictionary<(string, int), MethodInfo> _methods = new();

    public readonly bool HasUpdate, HasFixedUpdate, HasLateUpdate, HasStart;

    private ComponentTraits(Type t)
    {
        for (var type = t; type != null && type != typeof(object); type = type.BaseType)
        {
            foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.IsGenericMethodDefinition) continue;
                int n = m.GetParameters().Length;
                if (n <= 1) _methods.TryAdd((m.Name, n), m);
            }
        }
        HasUpdate = Overrides(t, nameof(Component.Update));
        HasFixedUpdate = Overrides(t, nameof(Component.FixedUpdate));
        HasLateUpdate = Overrides(t, nameof(Component.LateUpdate));
        HasStart = Overrides(t, nameof(Component.Start));
    }

    public static ComponentTraits For(Type t) => Cache.GetOrAdd(t, static x => new ComponentTraits(x));

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }

    /// <summary>An instance method of that name taking <paramref name="argCount"/> parameters (0 or 1), any visibility, inherited too.</summary>
    public MethodInfo? FindMethod(string name, int argCount) => _methods.TryGetValue((name, argCount), out var m) ? m : null;
}
