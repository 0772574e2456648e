using System.Numerics;
using Busline.Engine.Rendering;

namespace Busline.Engine.Tests.Rendering;

public class OcclusionTests
{
    // The eye at the origin looking down -Z, 60 degrees high, 16:9.
    private static readonly float TanY = MathF.Tan(MathF.PI / 6f), TanX = TanY * 16f / 9f;
    private const float Near = 0.3f;

    private static OcclusionBuffer With(params (Vector3 centre, Vector3 size)[] boxes)
    {
        var buffer = new OcclusionBuffer();
        buffer.Begin(Matrix4x4.Identity, TanX, TanY, Near);
        foreach (var (centre, size) in boxes) buffer.AddBox(Matrix4x4.CreateTranslation(centre), Vector3.Zero, size);
        return buffer;
    }

    // A wall 20 m wide, 10 m high and 1 m thick across the view, 20 m ahead, its foot at eye height.
    private static readonly (Vector3, Vector3) Wall = (new Vector3(0f, 5f, -20f), new Vector3(20f, 10f, 1f));

    public static TheoryData<string, Vector3, float, bool> BehindTheWall => new()
    {
        { "straight behind", new Vector3(0f, 5f, -40f), 1f, true },
        { "far behind, near an edge", new Vector3(8f, 2f, -200f), 1f, true },
        { "in front of it", new Vector3(0f, 5f, -10f), 1f, false },
        { "just in front of its face", new Vector3(0f, 5f, -19.4f), 0.05f, false },
        { "beside it", new Vector3(25f, 5f, -40f), 1f, false },
        { "peeking past its edge", new Vector3(20.6f, 5f, -40f), 1f, false },
        { "above it", new Vector3(0f, 22f, -40f), 1f, false },
        { "larger than it looks", new Vector3(0f, 5f, -60f), 40f, false },
        { "round the eye", new Vector3(0f, 0f, -0.1f), 1f, false },
    };

    [Theory]
    [MemberData(nameof(BehindTheWall))]
    public void A_wall_hides_only_what_is_wholly_behind_it(string where, Vector3 centre, float radius, bool hidden)
    {
        var buffer = With(Wall);
        Assert.True(buffer.Faces > 0);
        Assert.True(hidden == buffer.Hidden(centre, radius), where);
    }

    [Fact]
    public void A_building_beside_the_eye_that_runs_past_it_still_hides_the_next_street()
    {
        // A block on the left from 5 m behind the eye to 60 m ahead: its front corner is behind
        // the near plane, so its faces are cut there before they are drawn.
        var buffer = With((new Vector3(-14f, 10f, -27.5f), new Vector3(20f, 20f, 65f)));
        Assert.True(buffer.Hidden(new Vector3(-15f, 3f, -45f), 2f), "the street behind the block");
        Assert.False(buffer.Hidden(new Vector3(0f, 3f, -30f), 2f), "the road ahead");
        Assert.False(buffer.Hidden(new Vector3(-6f, 32f, -60f), 0.5f), "over the roof line");
    }

    [Fact]
    public void Nothing_is_hidden_from_an_eye_inside_a_box_or_by_an_empty_buffer()
    {
        var inside = With((new Vector3(0f, 0f, -5f), new Vector3(30f, 30f, 30f)));
        Assert.Equal(0, inside.Faces);
        Assert.False(inside.Hidden(new Vector3(0f, 0f, -100f), 1f));
        Assert.False(With().Hidden(new Vector3(0f, 0f, -100f), 1f));
    }

    [Fact]
    public void A_turned_and_moved_eye_sees_the_same_as_one_at_the_origin()
    {
        // The same wall and sphere as "straight behind", with the whole scene turned and moved
        // and the view matrix undoing it.
        var place = Matrix4x4.CreateRotationY(1.1f) * Matrix4x4.CreateTranslation(300f, 2f, -150f);
        Matrix4x4.Invert(place, out var view);
        var buffer = new OcclusionBuffer();
        buffer.Begin(view, TanX, TanY, Near);
        buffer.AddBox(Matrix4x4.CreateTranslation(0f, 5f, -20f) * place, Vector3.Zero, new Vector3(20f, 10f, 1f));
        var behind = Vector3.Transform(Vector3.Transform(new Vector3(0f, 5f, -40f), place), view);
        var beside = Vector3.Transform(Vector3.Transform(new Vector3(25f, 5f, -40f), place), view);
        Assert.True(buffer.Hidden(behind, 1f));
        Assert.False(buffer.Hidden(beside, 1f));
    }
}
