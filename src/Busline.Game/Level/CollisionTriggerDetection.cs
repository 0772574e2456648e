using Busline.Engine;
using Busline.Engine.Physics;

namespace Busline.Game;

/// <summary>
/// The rules of the road on a volume or a solid object; what it does depends on its own tag:
/// "BusStop", "GasRefill", "SpeedLimiter" (the object's name is the limit), "RedLightStop",
/// "Obstacle" and "FallTrigger".
/// </summary>
public class CollisionTriggerDetection : Component
{
    public const string BusStopTag = "BusStop";
    public const string GasRefillTag = "GasRefill";
    public const string SpeedLimiterTag = "SpeedLimiter";
    public const string RedLightStopTag = "RedLightStop";
    public const string ObstacleTag = "Obstacle";
    public const string FallTriggerTag = "FallTrigger";

    /// <summary>How long both bus sensors must be inside a stop before it counts, seconds.</summary>
    public float mf_busStopTime = 1.5f;
    public float mf_stopTime;
    public bool mb_frontBus;
    public bool mb_backBus;
    /// <summary>Bus body colliders inside this gas station, speed sign or stop line.</summary>
    private int _busBodiesInside;

    protected override void Start() => mf_stopTime = mf_busStopTime;

    private static PlayerManager? Player => Registration.Live(PlayerManager.staticscript_PlayerMgr);
    private static GameManager_Bus? Level => Registration.Live(GameManager_Bus.staticscript_gameMgr);

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        switch (gameObject.tag)
        {
            case SpeedLimiterTag:
                // A long bus's hull may be more than one collider: a line reacts to the first in.
                if (++_busBodiesInside > 1) break;
                if (int.TryParse(gameObject.name, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int limit))
                    Player?.SpeedLimitSetter(limit);
                break;
            case RedLightStopTag:
                if (++_busBodiesInside > 1) break;
                Player?.TrafficSignalBroken();
                break;
            case GasRefillTag:
                // A bus may have more than one body collider: the station reacts to the first in.
                if (++_busBodiesInside > 1) break;
                StaticVariables.enum_gameState = eGameState.FuelRefuel;
                SetFuelPanel(shown: true);
                break;
        }
    }

    /// <summary>Shows or hides the fuel panel through the level's toggle, only when it is not so already.</summary>
    private static void SetFuelPanel(bool shown)
    {
        var level = Level;
        if (level?.mg_FuelBuy != null && level.mg_FuelBuy.activeSelf != shown) level.FuelManage();
    }

    protected override void OnTriggerExit(Collider other)
    {
        switch (gameObject.tag)
        {
            case SpeedLimiterTag or RedLightStopTag:
                if (other.CompareTag("Player") && _busBodiesInside > 0) _busBodiesInside--;
                break;
            case BusStopTag:
                mb_frontBus = mb_backBus = false;
                mf_stopTime = mf_busStopTime;
                break;
            case GasRefillTag:
                // Only the bus body counts, and the station lets go when the last of it has left;
                // the panel is hidden then even if a fuel pack already hid it.
                if (!other.CompareTag("Player") || _busBodiesInside == 0 || --_busBodiesInside > 0) break;
                StaticVariables.enum_gameState = eGameState.GamePlay;
                SetFuelPanel(shown: false);
                break;
        }
    }

    protected override void OnTriggerStay(Collider other)
    {
        bool front = other.CompareTag("TrigFront"), back = other.CompareTag("TrigBack");
        if (!(front || back) || !CompareTag(BusStopTag)) return;
        if (back) mb_backBus = true;
        if (front) mb_frontBus = true;
        if (!(mb_frontBus && mb_backBus)) return;
        if (mf_stopTime > 0f)
        {
            mf_stopTime -= Time.fixedDeltaTime;
            return;
        }
        var player = Player;
        if (player != null && player.mf_speed <= 12f && StaticVariables.enum_gameState == eGameState.GamePlay)
            player.AtBusStop();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.gameObject;
        var body = collision.rigidbody?.gameObject;
        bool bus = other.CompareTag("Player") || other.CompareTag("PlayerParent") || body != null && body.CompareTag("PlayerParent");
        if (!bus) return;
        switch (gameObject.tag)
        {
            case ObstacleTag:
                Player?.CollisionOccur();
                break;
            case FallTriggerTag:
                if (collision.relativeVelocity.Length() > 10f) Level?.LevelFail();
                break;
        }
    }
}
