/*
 * Checks the rules that save draw calls: MaterialClasses gives materials that look alike one class
 * number, and DrawLimits decides how far surfaces are drawn and which bounding spheres are
 * dropped. These tests work on plain values, with no world or host. Fog enters as a distance limit
 * for lit surfaces, while unlit ones get an infinite limit, so the sphere cases state both
 * answers.
 */
using System.Numerics;
using Busline.Engine.Rendering;

namespace Busline.Engine.Tests.Rendering;

/// <summary>The pieces of the renderer that decide what it leaves out and what it draws together.</summary>
public sealed class DrawingLessTests
{
    /// <summary>
    /// The two textures have the same size, so a class that compared sizes alone would wrongly
    /// merge them.
    /// </summary>
    private static readonly Texture2D Brick = new(2, 2, name: "Brick");
    private static readonly Texture2D Stone = new(2, 2, name: "Stone");

    /// <summary>
    /// Returns a new material on each call, so changing one leaves its twin alone, while the
    /// texture instance is shared between them.
    /// </summary>
    private static Material Base() => new(Color.Bytes(200, 40, 40)) { emission = Color.Bytes(10, 0, 0), texture = Brick, tiling = new Vector2(2f, 3f) };

    /// <summary>
    /// Each entry alters a single property of Base. The colour case moves one channel by one byte
    /// step, from 40 to 41, so rounding colours more coarsely would show up here.
    /// </summary>
    public static TheoryData<string, Action<Material>> Changes => new()
    {
        { "colour", m => m.color = Color.Bytes(200, 40, 41) },
        { "alpha", m => m.color = m.color.WithAlpha(0.5f) },
        { "emission", m => m.emission = Color.black },
        { "unlit", m => m.unlit = true },
        { "texture", m => m.texture = Stone },
        { "no texture", m => m.texture = null },
        { "tiling", m => m.tiling = new Vector2(2f, 4f) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Materials_that_look_alike_share_a_class_and_any_difference_keeps_them_apart(string what, Action<Material> change)
    {
        var classes = new MaterialClasses();
        var a = Base();
        var twin = Base();
        // A name does not affect the look, so it must not split the class.
        twin.name = "another name";
        var other = Base();
        change(other);

        Assert.Equal(classes.Of(a), classes.Of(twin));
        Assert.True(classes.Of(a) != classes.Of(other), $"a different {what} shares the class");
        // Asking again for a known look adds nothing: a and its twin make one class and the
        // changed material the second.
        Assert.Equal(2, classes.Count);
    }

    [Fact]
    public void Tiling_does_not_count_without_a_texture_and_a_material_changed_in_play_is_seen_anew()
    {
        var classes = new MaterialClasses();
        var plain = new Material(Color.white);
        var tiled = new Material(Color.white) { tiling = new Vector2(8f, 8f) };
        Assert.Equal(classes.Of(plain), classes.Of(tiled));

        // A brake light comes on: next frame it no longer draws with the dark lamps.
        var lamp = new Material(Color.Bytes(120, 0, 0));
        var other = new Material(Color.Bytes(120, 0, 0));
        // Clear starts a new round of classes, as at the start of a frame. Class numbers are
        // compared only within one round.
        classes.Clear();
        Assert.Equal(classes.Of(lamp), classes.Of(other));
        lamp.emission = Color.red;
        classes.Clear();
        // Held in a variable because the next two asserts compare other materials with it in the
        // same round.
        int lampClass = classes.Of(lamp);
        Assert.NotEqual(lampClass, classes.Of(other));
        // A fresh material with the same red emission joins the lamp, so the class follows the
        // current look and not the object.
        Assert.Equal(lampClass, classes.Of(new Material(Color.Bytes(120, 0, 0)) { emission = Color.red }));
    }

    private static readonly Color Sky = Color.Bytes(8, 12, 30);

    /// <summary>
    /// Infinity means that fog sets no limit. Fog may cut surfaces only where its colour nearly
    /// equals the sky's, as with (12, 15, 34) against (8, 12, 30); with paler fog a dropped
    /// building would leave a visible hole in its outline.
    /// </summary>
    public static TheoryData<string, bool, float, Color, float> Fogs => new()
    {
        // what, fog on, fog end, fog colour, limit for lit surfaces (far clip 600)
        { "fog into the sky's colour", true, 320f, Color.Bytes(12, 15, 34), 320f },
        { "no fog", false, 320f, Sky, float.PositiveInfinity },
        { "fog paler than the sky: silhouettes show", true, 320f, Color.Bytes(186, 210, 232), float.PositiveInfinity },
        { "fog ending past the far plane", true, 900f, Sky, float.PositiveInfinity },
    };

    /// <summary>
    /// Exact comparison suits here: the result is either the fog's end passed through or infinity.
    /// </summary>
    [Theory]
    [MemberData(nameof(Fogs))]
    public void Lit_surfaces_end_at_the_fog_only_where_the_fog_hides_them(string what, bool fog, float end, Color colour, float expected)
    {
        Assert.True(expected == DrawLimits.FoggedLimit(600f, fog, end, colour, Sky), what);
    }

    /// <summary>
    /// A draw distance of zero means no limit of its own, so the camera's 600 stands instead of a
    /// far clip of zero.
    /// </summary>
    [Theory]
    [InlineData(600f, float.PositiveInfinity, 600f)]
    [InlineData(600f, 250f, 250f)]
    [InlineData(200f, 250f, 200f)]
    [InlineData(600f, 0f, 600f)]
    public void The_far_clip_is_the_nearer_of_the_camera_and_the_draw_distance(float cameraFar, float drawDistance, float expected)
        => Assert.Equal(expected, DrawLimits.FarClip(cameraFar, drawDistance));

    /// <summary>
    /// A sphere is judged by its nearest point: at 340 a radius of 30 reaches back to 310 and is
    /// kept, while a radius of 10 reaches only 330 and is dropped. The sideways case shows that fog
    /// is measured from the eye and not along the view axis: its depth is 260, but its distance is
    /// about 328, less 5 for the radius, still past 320.
    /// </summary>
    public static TheoryData<string, Vector3, float, bool, bool> Spheres => new()
    {
        // centre in view space (looking down -Z), radius; drawn lit (fog limit 320) and unlit (none), far plane at 600
        { "ahead, inside the fog's end", new Vector3(0f, 0f, -200f), 5f, true, true },
        { "reaching back over the fog's end", new Vector3(0f, 0f, -340f), 30f, true, true },
        { "wholly beyond the fog's end", new Vector3(0f, 0f, -340f), 10f, false, true },
        { "beyond the fog off to the side", new Vector3(200f, 0f, -260f), 5f, false, true },
        { "past the far plane", new Vector3(0f, 0f, -620f), 10f, false, false },
        { "behind the eye", new Vector3(0f, 0f, 50f), 5f, false, false },
        { "outside the left edge", new Vector3(-150f, 0f, -50f), 5f, false, false },
        { "above the top edge", new Vector3(0f, 120f, -100f), 5f, false, false },
        { "big and round the eye", new Vector3(0f, 0f, 20f), 40f, true, true },
    };

    [Theory]
    [MemberData(nameof(Spheres))]
    public void Culling_keeps_what_is_in_view_inside_the_fog_and_drops_the_rest(string what, Vector3 centre, float radius, bool lit, bool unlit)
    {
        // With 60 degrees from top to bottom, the half height is about 0.58 of the depth and the
        // half width about 1.03. At depth 50 the left edge is near -51, well short of the sphere
        // at -150.
        var cone = new ViewCone(60f * MathF.PI / 180f, 16f / 9f, 0.3f);
        Assert.True(lit == DrawLimits.SphereVisible(centre, radius, in cone, 600f, 320f), $"lit, {what}");
        Assert.True(unlit == DrawLimits.SphereVisible(centre, radius, in cone, 600f, float.PositiveInfinity), $"unlit, {what}");
    }
}
