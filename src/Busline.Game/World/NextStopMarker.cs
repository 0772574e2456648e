using Busline.Engine;
using Busline.Engine.UI;

namespace Busline.Game;

/// <summary>
/// Keeps its object on the route's next stop, for the mini-map's stop marker to follow, and
/// hides that marker while there is no stop to drive to.
/// </summary>
public class NextStopMarker : Component
{
    public Graphic? mImg_blip;

    protected override void Update()
    {
        var route = Registration.Live(BusStopManagement.staticscript_stopManagement);
        var stops = route?.mbox_Stops;
        int next = route?.mi_nextStop ?? -1;
        bool shown = stops != null && next >= 0 && next < stops.Length && Exists(stops[next]);
        if (shown) transform.position = stops![next].transform.position;
        if (Exists(mImg_blip) && mImg_blip!.enabled != shown) mImg_blip.enabled = shown;
    }
}
