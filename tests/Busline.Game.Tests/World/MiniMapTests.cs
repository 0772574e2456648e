using System.Numerics;
using Busline.Engine;
using Busline.Engine.Rendering;
using Busline.Engine.UI;
using Busline.Game.Scenes;

namespace Busline.Game.Tests.Roadside;

public class MiniMapTests
{
    /// <summary>A canvas with a 200×100 map element (pivot in the middle) following a target at (10, 0, 20).</summary>
    private sealed class Radar : IDisposable
    {
        public readonly GameSession Game = new(start: false);
        public readonly MiniMap Map;
        public readonly Transform Target;

        public Radar(float yawDegrees, float zoom = 2f)
        {
            var canvas = Scenes.UiKit.Canvas("Hud");
            var map = Scenes.UiKit.Element(canvas.transform, "Map");
            map.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 100f));
            Map = map.AddComponent<MiniMap>();
            Map.mf_zoomLevel = zoom;
            Target = new GameObject("Bus").transform;
            Target.position = new Vector3(10f, 0f, 20f);
            Target.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * Mathf.Deg2Rad);
            Map.mt_target = Target;
            Game.Host.Step();
        }

        public Blip Marker(Transform follows, bool keepInBound)
        {
            var go = Scenes.UiKit.Element(Map.transform, "Marker");
            var blip = go.AddComponent<Blip>();
            blip.mt_targetPosi = follows;
            blip.mb_keepInBound = keepInBound;
            return blip;
        }

        public void Dispose() => Game.Dispose();
    }

    /// <summary>Where a point lands on the map (y down the screen), for a target at (10, 0, 20) turned by yaw (positive yaw turns left).</summary>
    [Theory]
    // Heading +Z: ahead is up, -X is the driver's right, height is ignored.
    [InlineData(0f, 10f, 0f, 30f, 0f, -20f)]
    [InlineData(0f, 0f, 0f, 20f, 20f, 0f)]
    [InlineData(0f, 20f, 5f, 20f, -20f, 0f)]
    // Heading +X: +Z is the driver's right, -X behind.
    [InlineData(90f, 20f, 0f, 20f, 0f, -20f)]
    [InlineData(90f, 10f, 0f, 30f, 20f, 0f)]
    [InlineData(90f, 0f, 0f, 20f, 0f, 20f)]
    // Heading -Z: +X is the driver's right.
    [InlineData(180f, 10f, 0f, 10f, 0f, -20f)]
    [InlineData(180f, 20f, 0f, 20f, 20f, 0f)]
    [InlineData(180f, 15f, 0f, 25f, 10f, 10f)]
    public void TransformPosition_PutsWhatIsAheadUpAndTheDriversRightToTheRight(float yaw, float x, float y, float z, float mapX, float mapY)
    {
        using var r = new Radar(yaw);
        var p = r.Map.TransformPosition(new Vector3(x, y, z));
        Assert.Equal(mapX, p.X, 3);
        Assert.Equal(mapY, p.Y, 3);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0f, 90f)]
    [InlineData(90f, 90f)]
    [InlineData(90f, 270f)]
    [InlineData(180f, 45f)]
    [InlineData(270f, 180f)]
    public void TransformRotation_TurnsAnUpPointingMarkerTheWayItsObjectHeadsOnTheMap(float targetYaw, float objectYaw)
    {
        using var r = new Radar(targetYaw);
        var heading = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, objectYaw * Mathf.Deg2Rad));
        var onMap = Vector2.Normalize(r.Map.TransformPosition(r.Target.position + heading * 10f));

        var angles = r.Map.TransformRotation(new Vector3(0f, objectYaw, 0f));
        Assert.Equal(0f, angles.X);
        Assert.Equal(0f, angles.Y);
        // The UI turns an element about its pivot by its local Z angle, as the layout does.
        var drawn = Vector2.Transform(new Vector2(0f, -1f), Matrix3x2.CreateRotation(angles.Z * Mathf.Deg2Rad));
        Assert.Equal(onMap.X, drawn.X, 3);
        Assert.Equal(onMap.Y, drawn.Y, 3);
    }

    [Theory]
    [InlineData(10f, 20f, 10f, 20f)]
    [InlineData(150f, 0f, 100f, 0f)]
    [InlineData(-300f, -80f, -100f, -50f)]
    [InlineData(99f, 51f, 99f, 50f)]
    public void ClampInMap_KeepsPointsInsideTheMapsRectangle(float x, float y, float cx, float cy)
    {
        using var r = new Radar(0f);
        Assert.Equal(new Vector2(cx, cy), r.Map.ClampInMap(new Vector2(x, y)));
    }

    [Fact]
    public void Markers_FollowTheirObjects_ClampedOnlyWhenKeptInBound_TurnedAndScaledUnlessLocked()
    {
        using var r = new Radar(90f, zoom: 2f);
        var far = new GameObject("FarCar").transform;
        far.position = new Vector3(10f, 0f, 100f); // 80 m to the bus's right: map x 160
        far.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var kept = r.Marker(far, keepInBound: true);
        var loose = r.Marker(far, keepInBound: false);
        var locked = r.Marker(far, keepInBound: true);
        locked.mb_lockScale = locked.mb_lockRotation = true;
        r.Game.Host.Step(2);

        Assert.Equal(new Vector3(100f, 0f, 0f), Round(kept.transform.localPosition));
        Assert.Equal(new Vector3(160f, 0f, 0f), Round(loose.transform.localPosition));
        Assert.Equal(new Vector3(2f, 2f, 1f), kept.transform.localScale);
        Assert.Equal(Vector3.One, locked.transform.localScale);
        // Heading the bus's way: not turned on the map.
        Assert.Equal(0f, Mathf.DeltaAngle(0f, kept.transform.localEulerAngles.Z), 2);

        // The car turns to the bus's left: its marker turns a quarter anticlockwise; the locked one stays.
        far.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        r.Game.Host.Step();
        Assert.Equal(-90f, Mathf.DeltaAngle(0f, kept.transform.localEulerAngles.Z), 2);
        Assert.Equal(0f, Mathf.DeltaAngle(0f, locked.transform.localEulerAngles.Z), 2);
    }

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2), MathF.Round(v.Z, 2));

    /// <summary>
    /// The HUD map in a real level: what the road picture shows under a point of the map is the
    /// road (or the route) found at the world point that the map puts there, however the bus is
    /// turned: the picture moves and turns exactly as the markers do.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(215f)]
    public void TheRoadPicture_LinesUpWithTheMarkers(float busYaw)
    {
        using var g = new GameSession(SceneNames.Menu);
        var mgr = g.EnterLevel("Theme2", 1, 1);
        var main = new MapRoad(new[] { new Vector3(0f, 0f, -200f), new Vector3(0f, 0f, 200f) }, 12f);
        var cross = new MapRoad(new[] { new Vector3(-150f, 0f, 60f), new Vector3(150f, 0f, 60f) }, 10f);
        var route = new[] { new Vector3(0f, 0f, -200f), new Vector3(0f, 0f, 60f), new Vector3(150f, 0f, 60f) };
        var view = MiniMapUi.Build(mgr.mg_playArea!.transform, null, new[] { main, cross }, route);
        var bus = mgr.mg_busInGame!;
        bus.GetComponent<Busline.Engine.Physics.Rigidbody>()!.isKinematic = true;
        bus.transform.SetPositionAndRotation(new Vector3(-3f, 0.05f, 30f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, busYaw * Mathf.Deg2Rad));
        g.Host.Step(3);
        Assert.Same(bus.transform, view.Map.mt_target);
        Assert.Same(bus.transform, view.Bus.mt_targetPosi);
        // Markers are kept inside the map: the frame less its bezel and the markers' inset.
        Assert.Equal(new Vector2(75f, -75f), view.Map.ClampInMap(new Vector2(1000f, -1000f)));

        var picture = view.Roads.GetComponent<Image>()!.sprite!.texture;
        var cases = new (Vector3 world, Color expected)[]
        {
            (new Vector3(-4f, 0f, 20f), MiniMapUi.Asphalt),    // the main road, off the route line
            (new Vector3(-40f, 0f, 60f), MiniMapUi.Asphalt),   // the cross road, the way the route does not go
            (new Vector3(0f, 0f, 0f), MiniMapUi.Route),
            (new Vector3(50f, 0f, 60f), MiniMapUi.Route),
            (new Vector3(40f, 0f, 20f), Color.clear),          // between the roads
        };
        foreach (var (world, expected) in cases)
        {
            var seen = PixelUnder(view, picture, view.Map.TransformPosition(world));
            if (expected.a == 0f) Assert.True(seen.a < 0.05f, $"{world} should show no road, shows {seen}");
            else Assert.True(Near(seen, expected), $"{world} should show {expected}, shows {seen}");
        }
    }

    [Fact]
    public void TheStopMarker_SitsOnTheNextStop_AndGoesWhenTheRouteIsDone()
    {
        using var g = new GameSession(SceneNames.Menu);
        var mgr = g.EnterLevel("Theme2", 1, 1);
        var view = MiniMapUi.Build(mgr.mg_playArea!.transform, null, Array.Empty<MapRoad>());
        var route = Registration.Live(BusStopManagement.staticscript_stopManagement)!;
        var anchor = view.NextStop.mt_targetPosi!;
        var image = view.NextStop.GetComponent<Image>()!;
        g.Host.Step(2);
        Assert.Equal(route.mbox_Stops[0].transform.position, anchor.position);
        Assert.True(image.enabled);

        route.mi_nextStop = 1;
        g.Host.Step();
        Assert.Equal(route.mbox_Stops[1].transform.position, anchor.position);
        route.mi_nextStop = route.mbox_Stops.Length;
        g.Host.Step();
        Assert.False(image.enabled);
    }

    /// <summary>The picture's pixel drawn at a map position: the roads element's own move, turn and scale undone.</summary>
    private static Color PixelUnder(MiniMapView view, Texture2D picture, Vector2 mapPosition)
    {
        var t = view.Roads.transform;
        var size = view.Roads.GetComponent<RectTransform>()!.sizeDelta;
        var local = mapPosition - new Vector2(t.localPosition.X, t.localPosition.Y);
        local = Vector2.Transform(local, Matrix3x2.CreateRotation(-t.localEulerAngles.Z * Mathf.Deg2Rad));
        local /= new Vector2(t.localScale.X, t.localScale.Y);
        var uv = local / size + new Vector2(0.5f);
        return picture.GetPixel((int)(uv.X * picture.width), (int)(uv.Y * picture.height));
    }

    private static bool Near(Color a, Color b) => MathF.Abs(a.r - b.r) < 0.05f && MathF.Abs(a.g - b.g) < 0.05f && MathF.Abs(a.b - b.b) < 0.05f && a.a > 0.95f;
}
