/*
 * Measures what a running level allocates per frame with a signal, view culling over twelve bare
 * car objects and a mini map with their markers. All of it is built first and run for a while, and
 * only then are 240 frames counted.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.Content.Art;
using Busline.Game.Scenes;

namespace Busline.Game.Tests.Roadside;

public class RoadsideSteadyStateTests
{
    [Fact]
    public void ALevelFrame_WithSignalsCullingAndTheMiniMap_AllocatesNothingOnceRunning()
    {
        using var g = new GameSession(SceneNames.Menu);
        var mgr = g.EnterLevel("Theme2", 5, 2);
        var town = new GameObject("Town");
        var line = new StopLinePose(new Vector3(-3000f, 0f, 0f), Vector3.UnitZ, 12f);
        SignalKit.BuildSignal(town.transform, new SignalApproach(line)
        {
            RedLight = true,
            LeftTraffic = new StopLinePose(new Vector3(-2990f, 0f, 10f), -Vector3.UnitX, 12f),
        }, CityStyle.Day);
        var traffic = new GameObject("Traffic");
        for (int i = 0; i < 12; i++)
        {
            var car = new GameObject("Car" + i);
            car.transform.SetParent(traffic.transform);
            car.transform.position = new Vector3(i * 30f - 150f, 0f, i % 2 == 0 ? 40f : -300f);
        }
        traffic.AddComponent<AICarEnableControl>();
        var road = new MapRoad(new[] { new Vector3(0f, 0f, -300f), new Vector3(0f, 0f, 300f) }, 12f);
        var view = MiniMapUi.Build(mgr.mg_playArea!.transform, null, new[] { road });
        MiniMapUi.AddCars(view, traffic.transform);

        // Past the culling's 2 s wait, so that it is at work and first-use allocations are over
        // before counting starts.
        g.Host.RunSeconds(4.5f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        g.Host.Step(240);
        long total = GC.GetAllocatedBytesForCurrentThread() - before;
        // The allowance is about 4 bytes a frame: even one 24-byte object per frame would come to
        // 5760 bytes and fail.
        Assert.True(total < 1024, $"{total} bytes over 240 frames");
    }
}
