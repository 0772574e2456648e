using System.Numerics;

namespace Busline.Engine.Physics;

/// <summary>Scene-wide physics queries and settings of the running world.</summary>
public static class Physics
{
    /// <summary>Gravity in m/s²; (0, -9.81, 0) unless changed.</summary>
    public static Vector3 gravity
    {
        get => World.Current.FindSystem<PhysicsSystem>()?.Gravity ?? PhysicsSystem.DefaultGravity;
        set => World.Current.GetSystem<PhysicsSystem>().Gravity = value;
    }

    /// <summary>
    /// The nearest collider along a ray. A collider the ray starts inside is not hit; triggers are
    /// hit only with <paramref name="hitTriggers"/>; <paramref name="layerMask"/> holds one bit per layer.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1, bool hitTriggers = false)
        => Raycast(origin, direction, out hit, maxDistance, null, layerMask, hitTriggers);

    /// <summary>As the other overload, passing through every collider of <paramref name="ignore"/> (a wheel's own vehicle).</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, Rigidbody? ignore, int layerMask = -1, bool hitTriggers = false)
    {
        var system = World.Current.FindSystem<PhysicsSystem>();
        if (system == null)
        {
            hit = default;
            return false;
        }
        return system.Raycast(origin, direction, out hit, maxDistance, ignore, layerMask, hitTriggers);
    }

    /// <summary>Makes colliders on layers <paramref name="a"/> and <paramref name="b"/> pass through and ignore each other (triggers too).</summary>
    public static void IgnoreLayerCollision(int a, int b, bool ignore = true)
        => World.Current.GetSystem<PhysicsSystem>().IgnoreLayerCollision(a, b, ignore);

    public static bool GetIgnoreLayerCollision(int a, int b)
        => World.Current.FindSystem<PhysicsSystem>()?.GetIgnoreLayerCollision(a, b) ?? false;
}
