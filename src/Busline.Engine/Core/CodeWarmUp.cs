using System.Reflection;
using System.Runtime.CompilerServices;

namespace Busline.Engine;

/// <summary>
/// Compiles the game's code ahead of its first use, on background threads of low priority,
/// while the menu shows: the first load of a level otherwise compiles, on the thread that draws,
/// every builder and component it runs for the first time (tens of milliseconds for the first
/// bus alone). Types whose namespace starts with one of the given prefixes go first, in that
/// order; then everything else in the assemblies. Code the game has run already costs nothing.
/// </summary>
public static class CodeWarmUp
{
    private static int s_started;

    /// <summary>Threads that compile side by side.</summary>
    public const int Threads = 2;

    /// <summary>Starts compiling (once per process); returns at once.</summary>
    public static void Begin(Assembly[] assemblies, params string[] firstNamespaces)
    {
        if (Interlocked.Exchange(ref s_started, 1) != 0) return;
        var types = new List<Type>();
        foreach (var a in assemblies)
        {
            try { types.AddRange(a.GetTypes()); }
            catch (ReflectionTypeLoadException e) { types.AddRange(e.Types.Where(t => t != null)!); }
        }
        int Rank(Type t)
        {
            string ns = t.Namespace ?? "";
            for (int i = 0; i < firstNamespaces.Length; i++)
                if (ns.StartsWith(firstNamespaces[i], StringComparison.Ordinal)) return i;
            return firstNamespaces.Length;
        }
        var ordered = types.Where(t => !t.ContainsGenericParameters && !t.IsInterface).OrderBy(Rank).ToArray();
        int next = -1, running = Threads;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int n = 0; n < Threads; n++)
        {
            var thread = new Thread(() =>
            {
                int i;
                while ((i = Interlocked.Increment(ref next)) < ordered.Length) Prepare(ordered[i]);
                if (Interlocked.Decrement(ref running) == 0)
                    Log.Debug($"Code warm-up: {ordered.Length} types compiled in {clock.ElapsedMilliseconds} ms");
            })
            {
                IsBackground = true,
                Priority = ThreadPriority.BelowNormal,
                Name = "Code warm-up",
            };
            thread.Start();
        }
    }

    private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static void Prepare(Type type)
    {
        MethodBase[] methods;
        try { methods = [.. type.GetMethods(All), .. type.GetConstructors(All)]; }
        catch (Exception) { return; }
        foreach (var m in methods)
        {
            if (m.IsAbstract || m.ContainsGenericParameters) continue;
            var impl = m.MethodImplementationFlags;
            if ((impl & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) continue;
            if ((m.Attributes & MethodAttributes.PinvokeImpl) != 0) continue;
            if (m.IsConstructor && m.IsStatic) continue; // a type's initialiser runs when the game first needs it
            try { RuntimeHelpers.PrepareMethod(m.MethodHandle); }
            catch (Exception) { /* some cannot be compiled alone (generic contexts, unusual signatures): left to their first call */ }
        }
    }
}
