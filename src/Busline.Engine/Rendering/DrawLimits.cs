using System.Numerics;

namespace Busline.Engine.Rendering;

/// <summary>
/// How far a view draws. Everything is clipped at the camera's far plane or the player's draw
/// distance, whichever is nearer. A lit surface fully inside the fog (past the fog's end) is drawn
/// in nothing but the fog's colour; where that colour is the colour behind it (the camera's
/// background), it cannot be seen and is not drawn at all. Unlit surfaces (sky, stars, glowing
/// windows, glow cards) take no fog and are never clipped at the fog's end.
/// </summary>
internal static class DrawLimits
{
    /// <summary>Per channel: a fogged silhouette this close to the background colour cannot be told from it.</summary>
    public const float SilhouetteTolerance = 8f / 255f;

    /// <summary>The far clip for every surface: the camera's far plane, or the draw distance when that is nearer.</summary>
    public static float FarClip(float cameraFar, float drawDistance)
        => drawDistance > 0f && drawDistance < cameraFar ? drawDistance : cameraFar;

    /// <summary>
    /// How far from the eye a lit (fogged) surface can be seen: the fog's end when fog is on, ends
    /// before <paramref name="farClip"/> and fades into the background's own colour; otherwise
    /// without limit (the far plane alone clips).
    /// </summary>
    public static float FoggedLimit(float farClip, bool fog, float fogEnd, Color fogColor, Color background)
    {
        if (!fog || !(fogEnd > 0f) || fogEnd >= farClip || !Blends(fogColor, background)) return float.PositiveInfinity;
        return fogEnd;
    }

    private static bool Blends(Color a, Color b)
        => MathF.Abs(a.r - b.r) <= SilhouetteTolerance && MathF.Abs(a.g - b.g) <= SilhouetteTolerance
        && MathF.Abs(a.b - b.b) <= SilhouetteTolerance;

    /// <summary>
    /// Whether a sphere (centre in view space, looking down -Z) is inside the frustum of
    /// <paramref name="cone"/> between its near plane and the far plane at <paramref name="farClip"/>,
    /// with its nearest point no further than <paramref name="limit"/> from the eye (fog is
    /// measured from the eye, the far plane along the view).
    /// </summary>
    public static bool SphereVisible(Vector3 viewCentre, float radius, in ViewCone cone, float farClip, float limit)
    {
        float depth = -viewCentre.Z;
        if (depth + radius < cone.Near || depth - radius > farClip) return false;
        if ((viewCentre.X - depth * cone.TanX) / cone.KX > radius || (-viewCentre.X - depth * cone.TanX) / cone.KX > radius) return false;
        if ((viewCentre.Y - depth * cone.TanY) / cone.KY > radius || (-viewCentre.Y - depth * cone.TanY) / cone.KY > radius) return false;
        return viewCentre.Length() - radius <= limit;
    }
}

/// <summary>A view's frustum sides as half-angle tangents (and their plane normalisers) and its near plane.</summary>
internal readonly struct ViewCone
{
    public readonly float TanX, TanY, KX, KY, Near;

    public ViewCone(float fovYRadians, float aspect, float near)
    {
        TanY = MathF.Tan(fovYRadians * 0.5f);
        TanX = TanY * aspect;
        KX = MathF.Sqrt(1f + TanX * TanX);
        KY = MathF.Sqrt(1f + TanY * TanY);
        Near = near;
    }
}
