using Busline.Engine;
using Busline.Engine.Rendering;
using Busline.Engine.Vehicles.Traffic;

namespace Busline.Game;

/// <summary>
/// The light the cross traffic sees at a signalled junction: red while its brake zone holds the
/// cars (target speed 0), green while it lets them go. It only shows what the zone does.
/// </summary>
public class BrakeZoneLights : Component
{
    public BrakeZone? mscript_zone;
    public Halo? m_red, m_amber, m_green;

    private float _shown = float.NaN;

    protected override void Update()
    {
        if (!Exists(mscript_zone)) return;
        float speed = mscript_zone!.targetSpeed;
        if (speed == _shown) return;
        _shown = speed;
        bool go = speed > 0f;
        if (Exists(m_red)) m_red!.enabled = !go;
        if (Exists(m_amber)) m_amber!.enabled = false;
        if (Exists(m_green)) m_green!.enabled = go;
    }
}
