using System.Collections.Concurrent;
using System.Reflection;

namespace Busline.Engine;

/// <summary>
/// Named messages: a method name and one string argument for an object found by name. Posting is
/// safe from any thread; posted messages are delivered on the main loop during the frame step.
/// </summary>
public static class Messages
{
    private static readonly ConcurrentQueue<(string obj, string method, string arg)> Posted = new();

    /// <summary>Sends at once to the active object of that name; false when there is none.</summary>
    public static bool Send(string objectName, string methodName, string argument)
    {
        var target = World.Current.FindByName(objectName);
        if (target == null)
        {
            Log.Warning($"Message {methodName} for '{objectName}': no such object.");
            return false;
        }
        Deliver(target, methodName, argument);
        return true;
    }

    /// <summary>Queues a message for delivery on the main loop (callable from worker threads).</summary>
    public static void Post(string objectName, string methodName, string argument) => Posted.Enqueue((objectName, methodName, argument));

    internal static void DeliverPosted()
    {
        while (Posted.TryDequeue(out var m)) Send(m.obj, m.method, m.arg);
    }

    internal static void ClearPosted() { while (Posted.TryDequeue(out _)) { } }

    internal static void Deliver(GameObject target, string methodName, object? argument)
    {
        bool found = false;
        foreach (var c in target.Components.ToArray())
        {
            if (c.IsDestroyed) continue;
            var traits = ComponentTraits.For(c.GetType());
            var m = traits.FindMethod(methodName, 1);
            object?[]? args = null;
            if (m != null) args = new[] { argument };
            else m = traits.FindMethod(methodName, 0);
            if (m == null) continue;
            found = true;
            try { m.Invoke(c, args); }
            catch (TargetInvocationException e) { Log.Error($"Message {methodName} to {c} failed: {e.InnerException}"); }
            catch (ArgumentException e) { Log.Error($"Message {methodName} to {c}: {e.Message}"); }
        }
        if (!found) Log.Warning($"Message {methodName}: '{target.name}' has no receiver.");
    }
}
