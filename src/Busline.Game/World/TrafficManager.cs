using System.Collections;
using Busline.Engine;
using Busline.Engine.Physics;
using Busline.Engine.Vehicles.Traffic;

namespace Busline.Game;

/// <summary>
/// One junction's lights, switched by the bus's approach (see <see cref="TrafficManagerCall"/>):
/// three lamps, the stop line that is live only while the player has red, the brake zones
/// that hold or release the cross traffic, and the one that holds the traffic in the player's
/// own direction while the player's light is amber towards red and red. A red approach runs amber 1.5 s, red
/// <see cref="mf_signalTimer"/> s, then green for good; a green approach runs amber 1.5 s, then
/// green. All waits are in scaled time, so nothing changes while the game is paused.
/// </summary>
public class TrafficManager : Component
{
    /// <summary>Amber before the light settles, seconds.</summary>
    public const float AmberTime = 1.5f;
    /// <summary>How long a brake zone is switched off while its speed changes, seconds.</summary>
    public const float ZoneSwitchTime = 0.25f;
    /// <summary>Brake-zone speed that lets the cross traffic go, km/h.</summary>
    public const float ReleasedSpeed = 30f;
    /// <summary>Brake-zone speed that holds the cross traffic.</summary>
    public const float HeldSpeed = 0f;

    /// <summary>The lamps; each is replaced by the glow of its own object when this is created, and is lit while that glow is enabled.</summary>
    public Component? m_haloRed, m_haloAmber, m_haloGreen;
    /// <summary>Brake zones of the cross directions (each may be empty); their objects carry a <see cref="BrakeZone"/>.</summary>
    public Collider? mcol_brakeZoneLeft, mcol_brakeZoneRight, mcol_brakeZoneForward;
    /// <summary>
    /// Brake zone of the player's own direction (may be empty): the AI cars on the player's lanes
    /// are held from the moment the player's light turns towards red until it is green again.
    /// </summary>
    public Collider? mcol_brakeZoneOwn;
    /// <summary>The red-light stop line, tagged "RedLightStop".</summary>
    public Collider? mcol_stopTrigger;
    /// <summary>How long the player's red lasts, seconds.</summary>
    public float mf_signalTimer = 10f;

    /// <summary>The type name of the lamps' glow, looked up on each lamp's object.</summary>
    private const string GlowTypeName = "Halo";

    protected override void Awake()
    {
        m_haloRed = GlowOf(m_haloRed);
        m_haloAmber = GlowOf(m_haloAmber);
        m_haloGreen = GlowOf(m_haloGreen);
    }

    private static Component? GlowOf(Component? lamp)
    {
        if (!Exists(lamp)) return null;
        var comps = lamp!.gameObject.GetComponents<Component>();
        for (int i = 0; i < comps.Length; i++)
            if (comps[i].GetType().Name == GlowTypeName) return comps[i];
        return null;
    }

    private static void Lamp(Component? glow, bool lit)
    {
        if (Exists(glow)) glow!.enabled = lit;
    }

    /// <summary>Red lit, amber and green dark.</summary>
    public void RedLightHalo()
    {
        Lamp(m_haloRed, true);
        Lamp(m_haloAmber, false);
        Lamp(m_haloGreen, false);
    }

    /// <summary>Amber and red dark, green lit.</summary>
    public void GreenLightHalo()
    {
        Lamp(m_haloAmber, false);
        Lamp(m_haloRed, false);
        Lamp(m_haloGreen, true);
    }

    /// <summary>Starts a change towards green (<paramref name="_go"/> true) or red: amber now, the new light after 1.5 s.</summary>
    public void LightsControl(bool _go)
    {
        if (_go) Lamp(m_haloRed, false);
        else
        {
            Lamp(m_haloGreen, false);
            Own(false); // amber towards red: the cars beside and ahead of the player stop if they still can
        }
        Lamp(m_haloAmber, true);
        StartCoroutine(TrafficSignal(AmberTime, _go));
    }

    private IEnumerator TrafficSignal(float _delay, bool _go)
    {
        yield return new WaitForSeconds(_delay);
        if (_go)
        {
            Lamp(m_haloGreen, true);
            Lamp(m_haloAmber, false);
            Lamp(m_haloRed, false);
            if (Exists(mcol_stopTrigger)) mcol_stopTrigger!.enabled = false;
            Own(true);
            Left(false);
            Right(false);
            Forward(false);
        }
        else
        {
            Lamp(m_haloRed, true);
            Lamp(m_haloAmber, false);
            Lamp(m_haloGreen, false);
            if (Exists(mcol_stopTrigger)) mcol_stopTrigger!.enabled = true;
            StartCoroutine(TrafficSignal(mf_signalTimer, true));
        }
    }

    /// <summary>Releases (<paramref name="_go"/> true) or holds the cross traffic from the left.</summary>
    public void Left(bool _go) => Direction(mcol_brakeZoneLeft, _go);

    public void Right(bool _go) => Direction(mcol_brakeZoneRight, _go);

    public void Forward(bool _go) => Direction(mcol_brakeZoneForward, _go);

    /// <summary>Releases (<paramref name="_go"/> true) or holds the traffic in the player's own direction.</summary>
    public void Own(bool _go) => Direction(mcol_brakeZoneOwn, _go);

    private void Direction(Collider? zone, bool go)
    {
        if (!Exists(zone)) return;
        StartCoroutine(ColliderReactivate(ZoneSwitchTime, go ? ReleasedSpeed : HeldSpeed, zone!));
    }

    /// <summary>Switches the zone off, waits, sets its speed and switches it on again, so cars already inside hear of it anew.</summary>
    private IEnumerator ColliderReactivate(float _delay, float _speedValue, Collider _brakeZone)
    {
        _brakeZone.enabled = false;
        yield return new WaitForSeconds(_delay);
        if (!Exists(_brakeZone)) yield break;
        var zone = _brakeZone.GetComponent<BrakeZone>();
        if (zone != null) zone.targetSpeed = _speedValue;
        _brakeZone.enabled = true;
    }
}
