using Busline.Engine;

namespace Busline.Game;

/// <summary>
/// Points a mini-map that was built without a target, and its bus marker, at the bus (the object
/// tagged "PlayerParent") once the level has made it; looks again every half second until then.
/// </summary>
public class MiniMapBusFinder : Component
{
    public const string BusTag = "PlayerParent";

    public MiniMap? mscript_map;
    public Blip? mscript_busBlip;

    protected override void Start()
    {
        if (!TryBind()) InvokeRepeating(nameof(LookForBus), 0.5f, 0.5f);
    }

    public void LookForBus()
    {
        if (TryBind()) CancelInvoke(nameof(LookForBus));
    }

    private bool TryBind()
    {
        if (!Exists(mscript_map)) return true;
        if (GameObject.Exists(mscript_map!.mt_target?.gameObject)) return true;
        var bus = GameObject.FindWithTag(BusTag);
        if (bus == null) return false;
        mscript_map.mt_target = bus.transform;
        if (Exists(mscript_busBlip) && !GameObject.Exists(mscript_busBlip!.mt_targetPosi?.gameObject)) mscript_busBlip.mt_targetPosi = bus.transform;
        return true;
    }
}
