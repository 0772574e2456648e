using Busline.Engine;
using Busline.Engine.Physics;
using Busline.Engine.Rendering;
using Busline.Engine.UI;
using Busline.Engine.Vehicles;

namespace Busline.Game;

/// <summary>The Drive/Reverse selector: in Drive only the gas pedal is usable, in Reverse only the brake.</summary>
public class GearChangeSystem : Component
{
    public Image? mImg_brake;
    public Image? mImg_Gas;
    public Button? mBtn_brake;
    public Button? mBtn_Gas;

    protected override void Start() => SetPedals(gas: true);

    public void DriveGear()
    {
        Registration.Live(PlayerManager.staticscript_PlayerMgr)?.Drive();
        SetPedals(gas: true);
    }

    public void ReverseGear()
    {
        Registration.Live(PlayerManager.staticscript_PlayerMgr)?.Reverse();
        SetPedals(gas: false);
    }

    private void SetPedals(bool gas)
    {
        if (mImg_brake != null) mImg_brake.enabled = !gas;
        if (mBtn_brake != null) mBtn_brake.enabled = !gas;
        if (mImg_Gas != null) mImg_Gas.enabled = gas;
        if (mBtn_Gas != null) mBtn_Gas.enabled = gas;
    }
}

/// <summary>Swaps a pedal's picture between its released and pressed look.</summary>
public class ChangePedalSprite : Component
{
    public Sprite? msprite_gasPedalUp;
    public Sprite? msprite_gasPedalDown;
    public Sprite? msprite_brakePedalDown;
    public Sprite? msprite_brakePedalUp;
    public Image? mImg_pedal;

    protected override void Start() => mImg_pedal = GetComponent<Image>();

    public void GasPedalDown() { if (mImg_pedal != null) mImg_pedal.sprite = msprite_gasPedalDown; }
    public void GasPedalUp() { if (mImg_pedal != null) mImg_pedal.sprite = msprite_gasPedalUp; }
    public void BrakePedalDown() { if (mImg_pedal != null) mImg_pedal.sprite = msprite_brakePedalDown; }
    public void BrakePedalUp() { if (mImg_pedal != null) mImg_pedal.sprite = msprite_brakePedalUp; }
}

/// <summary>
/// Feeds the harsh-brake gauge while the brake pedal is held against forward motion: 0.05 per
/// frame while the bus rolls forwards, 0 when the pedal is released. In Reverse the same pedal
/// backs the bus up, and backing up is no braking: it feeds 0 and so never fills the gauge.
/// </summary>
public class BrakeLimitCheck : Component, IPointerDownHandler, IPointerUpHandler
{
    private bool mb_press;

    public bool IsPressed => mb_press;

    public void OnPointerDown(PointerEventData e) => mb_press = true;
    public void OnPointerUp(PointerEventData e) => mb_press = false;

    protected override void Update()
    {
        var player = Registration.Live(PlayerManager.staticscript_PlayerMgr);
        if (player == null) return;
        player.HardBrakeDetection(mb_press && player.MovingForward ? 0.05f : 0f);
    }
}

/// <summary>Switches the bus's wheels between the short parked travel and the long driving travel.</summary>
public class SuspensionControl : Component
{
    public static SuspensionControl? staticscript_suspension;
    public WheelCollider?[] mwcol_wheel = Array.Empty<WheelCollider?>();

    public const float ParkedTravel = 0.02f;
    public const float DrivingTravel = 0.2f;

    protected override void OnEnable() => Registration.Register(ref staticscript_suspension, this);
    protected override void OnDisable() => Registration.Clear(ref staticscript_suspension);

    protected override void Start()
    {
        for (int i = 0; i < transform.childCount && i < mwcol_wheel.Length; i++)
            mwcol_wheel[i] = transform.GetChild(i).gameObject.GetComponent<WheelCollider>();
    }

    public void ParkBus() => SetTravel(ParkedTravel);
    public void DriveBus() => SetTravel(DrivingTravel);

    private void SetTravel(float travel)
    {
        for (int i = 0; i < mwcol_wheel.Length; i++)
            if (mwcol_wheel[i] != null) mwcol_wheel[i]!.suspensionDistance = travel;
    }
}

/// <summary>
/// Fails the level when the bus has lain on its side, slow, for 3 s in all (counted over every
/// such moment of the level, not one continuous spell).
/// </summary>
public class CheckBusZRotation : Component
{
    private Rigidbody? rigid;
    private float resetTime;

    public float ToppledTime => resetTime;

    protected override void Start() => rigid = GetComponent<Rigidbody>();

    protected override void Update() => ResetCar();

    public void ResetCar()
    {
        if (rigid == null || rigid.isKinematic) return;
        float roll = transform.eulerAngles.Z;
        if (!(rigid.velocity.Length() <= 3f && roll < 300f && roll > 60f)) return;
        resetTime += Time.deltaTime;
        if (resetTime > 3f)
        {
            if (StaticVariables.enum_gameState == eGameState.GamePlay)
                Registration.Live(GameManager_Bus.staticscript_gameMgr)?.LevelFail();
            resetTime = 0f;
        }
    }
}

/// <summary>Per-layer draw distances for the camera on the same object.</summary>
public class CameraLayerCulling : Component
{
    /// <summary>The distances: layers 10..17 are drawn up to 15, 25, 50, 75, 100, 150, 200 and 250 units; the others to the far plane.</summary>
    public static float[] Distances()
    {
        var d = new float[32];
        float[] near = { 15, 25, 50, 75, 100, 150, 200, 250 };
        for (int i = 0; i < near.Length; i++) d[10 + i] = near[i];
        return d;
    }

    protected override void Start()
    {
        var cam = GetComponent<Camera>();
        if (cam != null) cam.layerCullDistances = Distances();
    }
}
