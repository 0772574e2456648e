using System.Numerics;
using System.Reflection;

namespace Busline.Engine.Tweening;

/// <summary>What a tween hands to a one-argument update method.</summary>
internal enum ReportedValue { Float, Vector3, Color }

/// <summary>
/// One component's update method, bound when the tween starts. Calling it each frame goes through
/// a typed delegate, so a running tween allocates nothing; only a method whose parameter is wider
/// than the reported value (object, say) takes the reflection path and boxes the value.
/// </summary>
internal abstract class UpdateReceiver
{
    public Component Owner = null!;
    public abstract void Call(in Vector4 value);

    private sealed class Plain(Action call) : UpdateReceiver
    {
        public override void Call(in Vector4 value) => call();
    }

    private sealed class OfFloat(Action<float> call) : UpdateReceiver
    {
        public override void Call(in Vector4 value) => call(value.X);
    }

    private sealed class OfVector3(Action<Vector3> call) : UpdateReceiver
    {
        public override void Call(in Vector4 value) => call(new Vector3(value.X, value.Y, value.Z));
    }

    private sealed class OfColor(Action<Color> call) : UpdateReceiver
    {
        public override void Call(in Vector4 value) => call(new Color(value.X, value.Y, value.Z, value.W));
    }

    private sealed class Boxed(MethodInfo method, Component owner, ReportedValue kind) : UpdateReceiver
    {
        private readonly object?[] _args = new object?[1];

        public override void Call(in Vector4 value)
        {
            _args[0] = kind switch
            {
                ReportedValue.Float => value.X,
                ReportedValue.Vector3 => new Vector3(value.X, value.Y, value.Z),
                _ => new Color(value.X, value.Y, value.Z, value.W),
            };
            method.Invoke(owner, _args);
        }
    }

    private static Type TypeOf(ReportedValue kind) => kind switch
    {
        ReportedValue.Float => typeof(float),
        ReportedValue.Vector3 => typeof(Vector3),
        _ => typeof(Color),
    };

    /// <summary>A receiver for a method taking one argument, or null when its parameter cannot take the value.</summary>
    public static UpdateReceiver? ForOneArgument(Component c, MethodInfo m, ReportedValue kind)
    {
        var p = m.GetParameters()[0].ParameterType;
        var reported = TypeOf(kind);
        UpdateReceiver? r = null;
        if (p == reported && m.ReturnType == typeof(void))
        {
            r = kind switch
            {
                ReportedValue.Float => new OfFloat(m.CreateDelegate<Action<float>>(c)),
                ReportedValue.Vector3 => new OfVector3(m.CreateDelegate<Action<Vector3>>(c)),
                _ => new OfColor(m.CreateDelegate<Action<Color>>(c)),
            };
        }
        else if (kind == ReportedValue.Float && p == typeof(double) && m.ReturnType == typeof(void))
        {
            var wide = m.CreateDelegate<Action<double>>(c);
            r = new OfFloat(v => wide(v));
        }
        else if (p == reported || p.IsAssignableFrom(reported))
        {
            r = new Boxed(m, c, kind);
        }
        if (r != null) r.Owner = c;
        return r;
    }

    public static UpdateReceiver ForNoArgument(Component c, MethodInfo m)
    {
        Action call = m.ReturnType == typeof(void) ? m.CreateDelegate<Action>(c) : () => m.Invoke(c, null);
        return new Plain(call) { Owner = c };
    }
}

/// <summary>The components of one object that answer a tween callback, found once when the tween starts.</summary>
internal static class CallbackBinding
{
    /// <summary>Every component of <paramref name="target"/> with an update method of that name; null (and a warning) when none has one.</summary>
    public static UpdateReceiver[]? BindUpdate(GameObject tweened, GameObject? target, string? method, ReportedValue kind)
    {
        if (string.IsNullOrEmpty(method)) return null;
        target ??= tweened;
        if (target.IsDestroyed)
        {
            Log.Warning($"Tween on '{tweened.name}': the target of update callback '{method}' is destroyed.");
            return null;
        }
        var found = new List<UpdateReceiver>();
        foreach (var c in target.Components)
        {
            if (c.IsDestroyed) continue;
            var traits = ComponentTraits.For(c.GetType());
            UpdateReceiver? r = null;
            var one = traits.FindMethod(method, 1);
            if (one != null)
            {
                r = UpdateReceiver.ForOneArgument(c, one, kind);
                if (r == null)
                    Log.Warning($"Tween on '{tweened.name}': {c.GetType().Name}.{method} takes a {one.GetParameters()[0].ParameterType.Name}, the tween reports a {kind}.");
            }
            if (r == null)
            {
                var none = traits.FindMethod(method, 0);
                if (none != null) r = UpdateReceiver.ForNoArgument(c, none);
            }
            if (r != null) found.Add(r);
        }
        if (found.Count == 0)
        {
            Log.Warning($"Tween on '{tweened.name}': '{target.name}' has no method '{method}' for the update callback; it is skipped.");
            return null;
        }
        return found.ToArray();
    }

    /// <summary>Every component of <paramref name="target"/> with a completion method of that name; null (and a warning) when none has one.</summary>
    public static (Component owner, MethodInfo method, bool takesArgument)[]? BindComplete(GameObject tweened, GameObject? target, string? method)
    {
        if (string.IsNullOrEmpty(method)) return null;
        target ??= tweened;
        if (target.IsDestroyed)
        {
            Log.Warning($"Tween on '{tweened.name}': the target of completion callback '{method}' is destroyed.");
            return null;
        }
        var found = new List<(Component, MethodInfo, bool)>();
        foreach (var c in target.Components)
        {
            if (c.IsDestroyed) continue;
            var traits = ComponentTraits.For(c.GetType());
            var one = traits.FindMethod(method, 1);
            if (one != null) { found.Add((c, one, true)); continue; }
            var none = traits.FindMethod(method, 0);
            if (none != null) found.Add((c, none, false));
        }
        if (found.Count == 0)
        {
            Log.Warning($"Tween on '{tweened.name}': '{target.name}' has no method '{method}' for the completion callback; it is skipped.");
            return null;
        }
        return found.ToArray();
    }
}
