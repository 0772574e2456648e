using Busline.Engine;
using Busline.Engine.Physics;

namespace Busline.Game;

/// <summary>
/// An approach volume on the road before a junction: when the bus enters it, the junction runs
/// one light sequence, red for the player (releasing the cross directions flagged here) or green
/// (holding all cross traffic). Every entry starts a new sequence.
/// </summary>
public class TrafficManagerCall : Component
{
    /// <summary>True: this approach gives the player red; false: green.</summary>
    public bool mb_redLight;
    /// <summary>Cross directions released while the player has red.</summary>
    public bool mb_leftGo, mb_rightGo, mb_forwardGo;
    public TrafficManager? mscript_trafficmgr;

    protected override void Start()
    {
        var mgr = Junction;
        if (mgr == null) return;
        // Until the bus comes, a red approach shows green and a green approach red.
        if (mb_redLight) mgr.GreenLightHalo();
        else mgr.RedLightHalo();
    }

    private TrafficManager? Junction => Exists(mscript_trafficmgr) ? mscript_trafficmgr : null;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        var mgr = Junction;
        if (mgr == null) return;
        if (mb_redLight)
        {
            mgr.LightsControl(false);
            mgr.Left(mb_leftGo);
            mgr.Right(mb_rightGo);
            mgr.Forward(mb_forwardGo);
        }
        else
        {
            mgr.LightsControl(true);
            mgr.Left(false);
            mgr.Right(false);
            mgr.Forward(false);
        }
    }
}
