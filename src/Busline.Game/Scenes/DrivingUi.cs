using Busline.Engine;
using Busline.Engine.Rendering;
using Busline.Engine.UI;
using Busline.Engine.Vehicles;
using Busline.Game.Content.Art;

namespace Busline.Game.Scenes;

/// <summary>The on-screen driving controls: pedals, gear selector, steering wheel, camera and light buttons.</summary>
public static class DrivingUi
{
    public static TutorialTargets Build(Transform controls, Transform playArea, VehicleCamera camera, GameObject pause)
    {
        var gasUp = UiArt.Icon(IconKind.GasPedal);
        var brakeUp = UiArt.Icon(IconKind.BrakePedal);
        var gasDown = Pressed(gasUp);
        var brakeDown = Pressed(brakeUp);

        // Slots behind the pedals stay put, so the place of a pedal the gear has hidden still shows.
        UiKit.Panel(controls, "GasSlot", new Color(0f, 0f, 0f, 0.4f), 22f).At(1f, 1f, -100, -130, 150, 220).raycastTarget = false;
        UiKit.Panel(controls, "BrakeSlot", new Color(0f, 0f, 0f, 0.4f), 22f).At(1f, 1f, -250, -115, 160, 190).raycastTarget = false;
        var gas = Pedal(controls, "GasPedal", PedalKind.Gas, gasUp, gasDown, brakeDown, brakeUp, Color.Bytes(140, 240, 165)).At(1f, 1f, -100, -130, 130, 200);
        var brake = Pedal(controls, "BrakePedal", PedalKind.Brake, gasUp, gasDown, brakeDown, brakeUp, Color.Bytes(255, 150, 140)).At(1f, 1f, -250, -115, 140, 170);
        brake.gameObject.AddComponent<BrakeLimitCheck>();

        var gearBox = UiKit.Panel(controls, "Gear", UiKit.Shade, 18f).At(1f, 1f, -385, -130, 90, 190);
        var gear = gearBox.gameObject.AddComponent<GearChangeSystem>();
        gear.mImg_Gas = gas;
        gear.mBtn_Gas = gas.GetComponent<Button>();
        gear.mImg_brake = brake;
        gear.mBtn_brake = brake.GetComponent<Button>();
        UiKit.Button(gearBox.transform, "D_btn", "D", UiKit.Go, gear, nameof(GearChangeSystem.DriveGear), null, 36f).At(0.5f, 0f, 0, 50, 70, 70);
        UiKit.Button(gearBox.transform, "R_btn", "R", UiKit.Stop, gear, nameof(GearChangeSystem.ReverseGear), null, 36f).At(0.5f, 1f, 0, -50, 70, 70);
        gearBox.gameObject.AddComponent<GearKeys>().gear = gear;

        var wheel = UiKit.Panel(controls, "SteeringWheel", new Color(1f, 1f, 1f, 0.92f), 0f, UiArt.Icon(IconKind.SteeringWheel)).At(0f, 1f, 170, -150, 250, 250);
        wheel.preserveAspect = true;
        wheel.gameObject.AddComponent<SteeringWheelControl>();

        var cam = UiKit.Button(playArea, "Cam_btn", "", UiKit.Sky, camera, nameof(VehicleCamera.NextView), null, icon: UiArt.Icon(IconKind.Camera)).At(1f, 0f, -60, 160, 84, 84);
        cam.GetComponent<Image>()!.cornerRadius = 42f;
        var light = UiKit.Button(playArea, "Light_btn", "", UiKit.Sky, null, "", null, icon: UiArt.Icon(IconKind.Headlight)).At(1f, 0f, -60, 260, 84, 84);
        light.GetComponent<Image>()!.cornerRadius = 42f;
        var lights = light.gameObject.AddComponent<HeadlightSwitch>();
        light.onClick.AddCall(lights, nameof(HeadlightSwitch.Toggle));
        // The horn sounds while held (H and the left shoulder button too).
        var horn = UiKit.Button(playArea, "Horn_btn", "", UiKit.Accent, null, "", null, icon: UiArt.Icon(IconKind.Horn)).At(1f, 0f, -60, 360, 84, 84);
        horn.GetComponent<Image>()!.cornerRadius = 42f;
        horn.gameObject.AddComponent<HornButtonControl>();
        Component.Destroy(horn.GetComponent<ButtonClickEffect>()); // a horn, not a click
        return new TutorialTargets(pause, cam.gameObject, light.gameObject, gearBox.transform.Find("D_btn")!.gameObject,
            gearBox.transform.Find("R_btn")!.gameObject, gas.gameObject, brake.gameObject, wheel.gameObject);
    }

    private static Image Pedal(Transform parent, string name, PedalKind kind, Sprite gasUp, Sprite gasDown, Sprite brakeDown, Sprite brakeUp, Color tint)
    {
        var img = UiKit.Panel(parent, name, tint, 0f, kind == PedalKind.Gas ? gasUp : brakeUp);
        img.preserveAspect = true;
        img.gameObject.AddComponent<Button>();
        img.gameObject.AddComponent<PedalControl>().kind = kind;
        var look = img.gameObject.AddComponent<ChangePedalSprite>();
        look.msprite_gasPedalUp = gasUp;
        look.msprite_gasPedalDown = gasDown;
        look.msprite_brakePedalDown = brakeDown;
        look.msprite_brakePedalUp = brakeUp;
        img.gameObject.AddComponent<PedalLook>().kind = kind;
        return img;
    }

    /// <summary>What draws the controls' pictures (on any thread), so that their build finds them drawn.</summary>
    internal static IEnumerable<Action> PictureDrawers()
    {
        yield return () => Pressed(UiArt.Icon(IconKind.GasPedal));
        yield return () => Pressed(UiArt.Icon(IconKind.BrakePedal));
        yield return () => UiArt.Icon(IconKind.SteeringWheel);
        yield return () => UiArt.Icon(IconKind.Camera);
        yield return () => UiArt.Icon(IconKind.Headlight);
        yield return () => _ = UiArt.Icon(IconKind.Horn);
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Sprite, Lazy<Sprite>> PressedCache = new();

    /// <summary>A pedal's pressed look: the same picture, darker and pushed down a little (drawn once, by whoever asks first).</summary>
    private static Sprite Pressed(Sprite up) => PressedCache.GetOrAdd(up, u => new Lazy<Sprite>(() => DrawPressed(u))).Value;

    private static Sprite DrawPressed(Sprite up)
    {
        var src = up.texture;
        var tex = new Texture2D(src.width, src.height, null, src.name + "Down");
        int shift = src.height / 24;
        for (int y = 0; y < src.height; y++)
            for (int x = 0; x < src.width; x++)
            {
                int sy = y - shift;
                if (sy < 0) continue;
                var c = src.GetPixel(x, sy);
                tex.SetPixel(x, y, new Color(c.r * 0.7f, c.g * 0.7f, c.b * 0.7f, c.a));
            }
        tex.Apply();
        return new Sprite(tex, src.name + "Down");
    }
}

/// <summary>Sends the pedal's pointer events to its picture swap (the pedal's own wiring in the scene).</summary>
public class PedalLook : Component, IPointerDownHandler, IPointerUpHandler
{
    public PedalKind kind;

    public void OnPointerDown(PointerEventData e)
    {
        var look = GetComponent<ChangePedalSprite>();
        if (kind == PedalKind.Gas) look?.GasPedalDown(); else look?.BrakePedalDown();
    }

    public void OnPointerUp(PointerEventData e)
    {
        var look = GetComponent<ChangePedalSprite>();
        if (kind == PedalKind.Gas) look?.GasPedalUp(); else look?.BrakePedalUp();
    }
}

/// <summary>
/// Keyboard and gamepad drivers get the gear for the pedal they ask for: asking to brake in Drive
/// selects Reverse (whose brake pedal brakes, then backs up), asking for gas in Reverse selects Drive.
/// </summary>
public class GearKeys : Component
{
    public GearChangeSystem? gear;

    protected override void Update()
    {
        if (gear == null) return;
        bool gasUsable = gear.mImg_Gas != null && gear.mImg_Gas.isActiveAndEnabled;
        bool brakeUsable = gear.mImg_brake != null && gear.mImg_brake.isActiveAndEnabled;
        if (DriverControls.DeviceWants(PedalKind.Brake) && !brakeUsable && !DriverControls.DeviceWants(PedalKind.Gas)) gear.ReverseGear();
        else if (DriverControls.DeviceWants(PedalKind.Gas) && !gasUsable) gear.DriveGear();
    }
}

/// <summary>
/// The light button: switches the player's headlights on and off. The bus's lamps are the state:
/// the switch starts as the level left them (on at night, off by day) and every press turns them
/// the other way from how they are, so the first press always changes what the road shows.
/// </summary>
public class HeadlightSwitch : Component
{
    /// <summary>Whether the headlights are on, as last seen on the bus.</summary>
    public bool mb_on;

    protected override void Start()
    {
        var bus = GameObject.FindWithTag(BusFactory.RootTag);
        mb_on = bus != null && BusFactory.HeadlightBeamsOn(bus);
    }

    public void Toggle()
    {
        var bus = GameObject.FindWithTag(BusFactory.RootTag);
        if (bus == null) return;
        mb_on = !BusFactory.HeadlightBeamsOn(bus);
        BusFactory.SetHeadlightBeams(bus, mb_on);
    }
}
