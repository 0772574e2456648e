using System.Collections.Concurrent;
using System.Reflection;

namespace Busline.Engine;

/// <summary>Per component type: which frame callbacks it overrides, and its methods by name (cached).</summary>
internal sealed class ComponentTraits
{
    private static readonly ConcurrentDictionary<Type, ComponentTraits> Cache = new();
    private readonly ConcurrentDictionary<(string, int), MethodInfo?> _methods = new();
    private readonly Type _type;

    public readonly bool HasUpdate, HasFixedUpdate, HasLateUpdate;

    private ComponentTraits(Type t)
    {
        _type = t;
        HasUpdate = Overrides(t, nameof(Component.Update));
        HasFixedUpdate = Overrides(t, nameof(Component.FixedUpdate));
        HasLateUpdate = Overrides(t, nameof(Component.LateUpdate));
    }

    public static ComponentTraits For(Type t) => Cache.GetOrAdd(t, static x => new ComponentTraits(x));

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }

    /// <summary>An instance method of that name taking <paramref name="argCount"/> parameters (0 or 1), any visibility, inherited too.</summary>
    public MethodInfo? FindMethod(string name, int argCount)
    {
        // Looked up on every Invoke and message: a method found once is found without garbage.
        if (_methods.TryGetValue((name, argCount), out var known)) return known;
        return _methods.GetOrAdd((name, argCount), static (key, type) =>
        {
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            {
                foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (m.Name == key.Item1 && m.GetParameters().Length == key.Item2 && !m.IsGenericMethodDefinition) return m;
            }
            return null;
        }, _type);
    }
}
