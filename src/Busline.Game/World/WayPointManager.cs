/*
 * Publishes the level's waypoint containers through a static slot that OnEnable fills and
 * OnDisable empties, so other code reaches them without holding a reference to this component.
 */
using Busline.Engine;
using Busline.Engine.Vehicles.Traffic;

namespace Busline.Game;

/// <summary>The registered holder of the level's AI waypoint containers.</summary>
public class WayPointManager : Component
{
    public static WayPointManager? staticscript_waypointMgr;

    public WaypointContainer[] mscript_wayPointHolder = Array.Empty<WaypointContainer>();

    protected override void OnEnable() => Registration.Register(ref staticscript_waypointMgr, this);

    protected override void OnDisable() => Registration.Clear(ref staticscript_waypointMgr);
}
