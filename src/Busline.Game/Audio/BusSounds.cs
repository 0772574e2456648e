using Busline.Engine;
using Busline.Engine.Audio;
using Busline.Engine.Vehicles;

namespace Busline.Game.Audio;

/// <summary>
/// The player's bus: its engine, a looped diesel whose pitch and loudness follow the revs (road
/// speed, how hard the gas is pressed, how many passengers it carries), and its two-tone horn,
/// sounding while H, the left shoulder button or the on-screen horn is held. Both go quiet when
/// the level turns the engine sounds off (pause, the end of the level).
/// </summary>
public class BusSounds : Component
{
    public AudioSource? engine, horn;
    /// <summary>Engine revs, 0 (idle) .. 1 (flat out), smoothed.</summary>
    public float revs { get; private set; }
    /// <summary>Passengers at which the bus counts as fully laden.</summary>
    public int fullLoad = 30;

    public const float IdlePitch = 0.75f, PitchRange = 1.15f, EngineVolume = 0.55f;
    /// <summary>A tap on the horn still sounds this long, seconds.</summary>
    public const float ShortestHonk = 0.2f;

    private VehicleController? _car;
    private float _honkSince = -1f;

    protected override void Awake()
    {
        _car = GetComponent<VehicleController>();
        engine = Source("EngineSound", SoundBank.Engine, EngineVolume * 0.5f);
        horn = Source("HornSound", SoundBank.Horn, 0.7f);
    }

    private AudioSource Source(string name, string clip, float volume)
    {
        var go = new GameObject(name);
        go.transform.SetParent(transform, false);
        var s = go.AddComponent<AudioSource>();
        s.clip = SoundBank.Get(clip);
        s.loop = true;
        s.volume = volume;
        return s;
    }

    protected override void Update()
    {
        if (_car == null || engine == null || horn == null) return;
        bool on = _car.playerControlled && _car.engineSoundOn && _car.isActiveAndEnabled;
        if (!on)
        {
            if (engine.isPlaying) engine.Stop();
            if (horn.isPlaying) horn.Stop();
            _honkSince = -1f;
            return;
        }
        if (!engine.isPlaying) engine.Play();

        float speed = MathF.Min(1f, MathF.Abs(_car.forwardSpeed) * 3.6f / MathF.Max(1f, _car.maxSpeed));
        float throttle = Math.Clamp(MathF.Max(_car.throttleInput, _car.isReversing ? _car.brakeInput : 0f), 0f, 1f);
        var player = Registration.Live(PlayerManager.staticscript_PlayerMgr);
        float load = player == null ? 0f : Math.Clamp(player.mi_passengers / (float)Math.Max(1, fullLoad), 0f, 1f);
        // The revs climb with road speed, the gas pedal adds a little on top; they follow quickly up, slowly down.
        float target = Math.Clamp(0.05f + 0.75f * speed + 0.2f * throttle * (1f - 0.5f * speed), 0f, 1f);
        float rate = target > revs ? 3f : 1.5f;
        revs += (target - revs) * MathF.Min(1f, rate * Time.unscaledDeltaTime);
        // A laden bus labours: a little lower and louder under gas.
        engine.pitch = (IdlePitch + PitchRange * revs) * (1f - 0.06f * load * throttle);
        engine.volume = EngineVolume * (0.45f + 0.25f * revs + 0.2f * throttle + 0.1f * load);

        bool honk = DriverControls.HornWanted() && Time.timeScale > 0f
            && StaticVariables.enum_gameState is eGameState.GamePlay or eGameState.BusStop;
        if (honk)
        {
            if (!horn.isPlaying) { horn.Play(); _honkSince = Time.unscaledTime; }
        }
        else if (horn.isPlaying && Time.unscaledTime - _honkSince >= ShortestHonk)
        {
            horn.Stop();
            _honkSince = -1f;
        }
    }
}
