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

    protected override void Start() => mf_stopTime = mf_busStopTime;

    private static PlayerManager? Player => Registration.Live(PlayerManager.staticscript_PlayerMgr);
    private static GameManager_Bus? Level => Registration.Live(GameManager_Bus.staticscript_gameMgr);

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        switch (gameObject.tag)
        {
            case SpeedLimiterTag:
                if (int.TryParse(gameObject.name, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int limit))
                    Player?.SpeedLimitSetter(limit);
                break;
            case RedLightStopTag:
                Player?.TrafficSignalBroken();
                break;
            case GasRefillTag:
                StaticVariables.enum_gameState = eGameState.FuelRefuel;
                Level?.FuelManage();
                break;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        switch (gameObject.tag)
        {
            case BusStopTag:
                mb_frontBus = mb_backBus = false;
                mf_stopTime = mf_busStopTime;
                break;
            case GasRefillTag:
                StaticVariables.enum_gameState = eGameState.GamePlay;
                Level?.FuelManage();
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
