using Busline.Engine;
using Busline.Engine.Physics;
using Busline.Engine.Vehicles.Traffic;
using Busline.Game.Content.Art;

namespace Busline.Game;

/// <summary>
/// Ties a level's traffic to the bus, which is made after the traffic is put up: looks for the
/// bus by its root tag every few frames until it is there (and again when it is replaced), then
/// makes it the traffic's focus and registers its body as an obstacle the AI cars never drive
/// into. Once the bus is known a frame only checks that it still exists.
/// </summary>
public class TrafficBusFinder : Component
{
    public TrafficSystem? mscript_traffic;
    public string ms_busTag = BusFactory.RootTag;
    /// <summary>Frames between looks while no bus is known.</summary>
    public int mi_lookEvery = 10;

    private GameObject? _bus;
    private int _wait;

    /// <summary>The bus found, or null before it is made.</summary>
    public GameObject? bus => GameObject.Exists(_bus) ? _bus : null;

    protected override void Update()
    {
        if (GameObject.Exists(_bus) && _bus!.activeInHierarchy) return;
        if (--_wait > 0) return;
        _wait = mi_lookEvery;
        Look();
    }

    /// <summary>Looks for the bus now; true when one is known afterwards.</summary>
    public bool Look()
    {
        var found = GameObject.FindWithTag(ms_busTag);
        if (found == null) return false;
        _bus = found;
        if (Exists(mscript_traffic)) mscript_traffic!.focus = found.transform;
        var body = found.GetComponent<Rigidbody>() ?? found.GetComponentInChildren<Rigidbody>();
        if (body != null) TrafficRegistry.Current.RegisterObstacle(body);
        else Log.Warning($"{name}: the bus '{found.name}' has no Rigidbody; the traffic cannot see it.");
        return true;
    }
}
