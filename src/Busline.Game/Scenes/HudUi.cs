using System.Numerics;
using Busline.Engine;
using Busline.Engine.Rendering;
using Busline.Engine.UI;
using Busline.Game.Content.Art;

namespace Busline.Game.Scenes;

/// <summary>
/// The driving HUD and the driver state behind it. Layout on the 1280×720 canvas (y down): the
/// money, experience and passenger rows top left under the level badge; the speed-limit sign and
/// the stop timer along the top; the dashboard (speed and fuel) bottom centre between the steering
/// wheel and the gear box; the harsh-brake gauge over the brake pedal; the door buttons centre
/// right, clear of the pause, camera and light column; the pop-ups in the middle of the screen.
/// </summary>
public static class HudUi
{
    /// <summary>How full the tank is when a level starts.</summary>
    public const float StartingFuel = 1f;

    /// <summary>
    /// Builds the driver state and its HUD: <paramref name="playArea"/> holds the driving HUD,
    /// <paramref name="completeCard"/> is the level-complete page's card for its counters.
    /// Returns the driver state and the stop-timer text (the route's timer writes into it).
    /// </summary>
    public static (PlayerManager player, Text stopTimer) Build(GameManager_Bus mgr, Transform canvasRoot, Transform playArea, Transform completeCard)
    {
        var player = new GameObject("PlayerManager").AddComponent<PlayerManager>();
        player.msprite_happy = UiArt.Mood(3);
        player.msprite_unsatisfied = UiArt.Mood(1);
        player.msprite_angry = UiArt.Mood(0);

        // Stop timer, top centre.
        var timerBox = UiKit.Panel(playArea, "StopTimerBox", UiKit.Shade, 18f).At(0.5f, 0f, 0, 50, 220, 60);
        Icon(timerBox.transform, "Clock", IconKind.Clock, UiKit.Paper).At(0f, 0.5f, 30, 0, 36, 36);
        var timer = UiKit.Label(timerBox.transform, "StopTimer", "", 34, UiKit.Paper, bold: true);
        timer.rectTransform.Stretch(50, 0, 10, 0);

        // Speed-limit sign, top centre-left; shown for 2 s whenever the limit changes.
        var sign = UiKit.Panel(playArea, "SpeedLimitSign", Color.white, 0f, LimitSign()).At(0.5f, 0f, -220, 122, 110, 110);
        sign.raycastTarget = false;
        player.mImg_speedlimit = sign;
        player.mText_speedLimit = UiKit.Label(sign.transform, "Limit", "", 44, UiKit.Ink, bold: true);

        // The level's record, top left under the level badge.
        var money = Row(playArea, "Money", 122, IconKind.Coin, Color.white);
        player.mText_money = RowText(money, "0");
        var exp = Row(playArea, "Experience", 178, IconKind.Star, UiKit.Accent);
        player.mText_exp = RowText(exp, "0");
        var psg = Row(playArea, "Passengers", 234, IconKind.Passenger, UiKit.Paper);
        player.mText_psgrNo = RowText(psg, "0");
        var mood = Icon(psg, "Mood", IconKind.FaceHappy, Color.white).At(1f, 0.5f, -28, 0, 40, 40);
        mood.sprite = player.msprite_happy;
        player.mImg_psgEmotion = mood;

        // Dashboard, bottom centre: speed and fuel.
        var dash = UiKit.Panel(playArea, "Dashboard", UiKit.Shade, 20f).At(0.5f, 1f, 0, -52, 400, 84);
        Icon(dash.transform, "SpeedIcon", IconKind.Speedometer, UiKit.Paper).At(0f, 0.5f, 40, 0, 54, 54);
        var speed = UiKit.Label(dash.transform, "Speed", "0 M/h", 34, PlayerManager.SpeedGreen, TextAnchor.MiddleLeft, bold: true).At(0f, 0.5f, 141, 0, 130, 60);
        speed.shadowColor = new Color(0f, 0f, 0f, 0.5f);
        player.mText_vehicleSpeed = speed;
        Icon(dash.transform, "FuelIcon", IconKind.Fuel, UiKit.Accent).At(0f, 0.5f, 242, 0, 38, 38);
        var fuel = Bar(dash.transform, "FuelGauge", UiKit.Go).At(0f, 0.5f, 329, 0, 118, 30);
        var fuelFill = fuel.transform.Find("Fill")!.gameObject.GetComponent<Image>()!;
        fuelFill.fillAmount = StartingFuel;
        player.mImg_fuelMeter = fuelFill;

        // Harsh-brake gauge over the brake pedal.
        UiKit.Label(playArea, "BrakeGaugeLabel", "HARSH BRAKE", 16, UiKit.Paper, bold: true).At(1f, 1f, -250, -244, 140, 20).shadowColor = new Color(0f, 0f, 0f, 0.6f);
        var brake = Bar(playArea, "BrakeGauge", UiKit.Stop).At(1f, 1f, -250, -222, 130, 22);
        var brakeFill = brake.transform.Find("Fill")!.gameObject.GetComponent<Image>()!;
        brakeFill.fillAmount = 0f;
        player.mImg_BrakeCheck = brakeFill;

        // Pop-ups in the middle of the screen; they grow in from nothing.
        var expPop = UiKit.Label(playArea, "ExperiencePop", "", 40, UiKit.Accent, bold: true).At(0.5f, 0f, 0, 230, 820, 60);
        expPop.shadowColor = new Color(0f, 0f, 0f, 0.7f);
        expPop.transform.localScale = new Vector3(0f, 0f, 1f);
        player.mText_popTexts = expPop;
        var moneyPop = UiKit.Label(playArea, "MoneyPop", "", 46, PlayerManager.PopRed, bold: true).At(0.5f, 0f, 0, 292, 320, 64);
        moneyPop.shadowColor = new Color(0f, 0f, 0f, 0.7f);
        moneyPop.transform.localScale = new Vector3(0f, 0f, 1f);
        player.mText_moneyPop = moneyPop;

        // Door buttons, centre right (hidden until the bus stands at a stop).
        player.mg_doorOpen = DoorButton(playArea, "DoorOpen", "OPEN DOOR", IconKind.DoorOpen, UiKit.Go, player, nameof(PlayerManager.OpenDoor));
        player.mg_doorClose = DoorButton(playArea, "DoorClose", "CLOSE DOOR", IconKind.DoorClose, UiKit.Sky, player, nameof(PlayerManager.LeaveBusStop));

        // The gear buttons of the driving controls: brighter while selected.
        player.msprite_DriveUp = GearKey(pressed: false);
        player.msprite_DriveDown = GearKey(pressed: true);
        player.msprite_ReverseUp = player.msprite_DriveUp;
        player.msprite_ReverseDown = player.msprite_DriveDown;
        player.mImg_btnDrive = canvasRoot.FindDeep("D_btn")?.gameObject.GetComponent<Image>();
        player.mImg_btnReverse = canvasRoot.FindDeep("R_btn")?.gameObject.GetComponent<Image>();

        // Level-complete counters, between the card's title and its buttons.
        player.mText_expEarn = Counter(completeCard, "Experience", 115, false);
        player.mtext_moneyEarn = Counter(completeCard, "Money", 143, false);
        player.mText_psgrHappy = Counter(completeCard, "Happiness bonus", 171, false);
        player.mText_bonus = Counter(completeCard, "Time bonus", 199, false);
        UiKit.Panel(completeCard, "TotalRule", new Color(1f, 1f, 1f, 0.35f)).At(0f, 0f, 320, 216, 540, 2).raycastTarget = false;
        player.mText_Total = Counter(completeCard, "Total", 236, true);

        return (player, timer);
    }

    private static Image Icon(Transform parent, string name, IconKind kind, Color tint)
    {
        var img = UiKit.Panel(parent, name, tint, 0f, UiArt.Icon(kind));
        img.preserveAspect = true;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>A counter row of the top-left column: a dark strip with an icon on the left.</summary>
    private static Transform Row(Transform parent, string name, float y, IconKind icon, Color tint)
    {
        var row = UiKit.Panel(parent, name, UiKit.Shade, 16f).At(0f, 0f, 130, y, 220, 48);
        row.raycastTarget = false;
        Icon(row.transform, "Icon", icon, tint).At(0f, 0.5f, 28, 0, 36, 36);
        return row.transform;
    }

    private static Text RowText(Transform row, string text)
    {
        var t = UiKit.Label(row, "Value", text, 28, UiKit.Paper, TextAnchor.MiddleLeft, bold: true);
        t.rectTransform.Stretch(56, 0, 56, 0);
        return t;
    }

    /// <summary>A gauge: a frame with a horizontally filled bar named "Fill" inside.</summary>
    private static Image Bar(Transform parent, string name, Color fill)
    {
        // Plain rounded panels: a stretched picture would bend its rounded ends.
        var frame = UiKit.Panel(parent, name, Color.Bytes(10, 12, 18, 220), 10f);
        frame.outlineWidth = 2f;
        frame.outlineColor = Color.Bytes(200, 205, 215, 200);
        frame.raycastTarget = false;
        var bar = UiKit.Panel(frame.transform, "Fill", fill, 7f).Fill(3, 3, 3, 3);
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        bar.fillOrigin = 0;
        bar.raycastTarget = false;
        return frame;
    }

    private static GameObject DoorButton(Transform parent, string name, string caption, IconKind icon, Color color, PlayerManager player, string method)
    {
        var b = UiKit.Button(parent, name, "", color, player, method, null, icon: UiArt.Icon(icon)).At(1f, 0.5f, -210, 20, 150, 150);
        var img = b.GetComponent<Image>()!;
        img.cornerRadius = 28f;
        img.gameObject.transform.Find("Icon")!.gameObject.GetComponent<RectTransform>()!.Stretch(28, 14, 28, 46);
        var t = UiKit.Label(img.transform, "Text", caption, 20, Color.white, bold: true).At(0.5f, 1f, 0, -24, 140, 28);
        t.shadowColor = new Color(0f, 0f, 0f, 0.45f);
        b.gameObject.SetActive(false);
        return b.gameObject;
    }

    /// <summary>A row of the level-complete card: its label on the left, the counter on the right.</summary>
    private static Text Counter(Transform card, string label, float y, bool total)
    {
        float size = total ? 30f : 24f;
        UiKit.Label(card, label + "Label", label, size, UiKit.Paper, TextAnchor.MiddleLeft, bold: total).At(0f, 0f, 200, y, 300, 32);
        return UiKit.Label(card, label + "Count", "0", size, UiKit.Accent, TextAnchor.MiddleRight, bold: true).At(0f, 0f, 460, y, 240, 32);
    }

    /// <summary>What draws the HUD's own pictures (on any thread), so that its build finds them drawn.</summary>
    internal static IEnumerable<Action> PictureDrawers()
    {
        yield return () => UiArt.Mood(3);
        yield return () => UiArt.Mood(1);
        yield return () => UiArt.Mood(0);
        foreach (var kind in new[] { IconKind.Clock, IconKind.Coin, IconKind.Star, IconKind.Passenger, IconKind.Speedometer,
                     IconKind.Fuel, IconKind.DoorOpen, IconKind.DoorClose })
            yield return () => UiArt.Icon(kind);
        yield return () => LimitSign();
        yield return () => GearKey(pressed: false);
        yield return () => GearKey(pressed: true);
    }

    private static readonly Lazy<Sprite> s_limitSign = new(() => Draw("SpeedLimitSign", 128, c =>
    {
        c.FillSoft(Shape.Circle(64f, 66f, 60f), new Color(0f, 0f, 0f, 0.35f), 5f);
        c.Fill(Shape.Circle(64f, 64f, 60f), Color.white);
        c.Fill(Shape.Ring(new Vector2(64f, 64f), 52f, 15f), Color.Bytes(214, 34, 34));
        c.Fill(Shape.Outline(Shape.Circle(64f, 64f, 60f), 2f), Color.Bytes(90, 20, 20));
    }));
    private static readonly Lazy<Sprite> s_gearUp = new(() => DrawGearKey(pressed: false)), s_gearDown = new(() => DrawGearKey(pressed: true));

    /// <summary>The round speed-limit sign: white face, red rim.</summary>
    private static Sprite LimitSign() => s_limitSign.Value;

    /// <summary>A gear key, white to be tinted by the button's colour: dim when released, bright with a glow when selected.</summary>
    private static Sprite GearKey(bool pressed) => (pressed ? s_gearDown : s_gearUp).Value;

    private static Sprite DrawGearKey(bool pressed)
    {
        return Draw(pressed ? "GearKeyDown" : "GearKeyUp", 128, c =>
        {
            var body = Shape.Box(new Vector2(64f, 62f), new Vector2(52f, 50f), 18f);
            if (pressed) c.FillSoft(Shape.Grow(body, 6f), new Color(1f, 1f, 1f, 0.6f), 10f);
            else c.FillSoft(Shape.Move(body, new Vector2(0f, 5f)), new Color(0f, 0f, 0f, 0.4f), 5f);
            var top = pressed ? Color.white : new Color(0.55f, 0.55f, 0.55f);
            var bottom = pressed ? new Color(0.85f, 0.85f, 0.85f) : new Color(0.32f, 0.32f, 0.32f);
            c.Fill(body, VectorCanvas.Vertical(top, bottom, 12f, 112f));
            c.Fill(Shape.Outline(body, 4f), pressed ? Color.white : new Color(0.2f, 0.2f, 0.2f));
        });
    }

    private static Sprite Draw(string name, int size, Action<VectorCanvas> paint)
    {
        var c = new VectorCanvas(size, size);
        paint(c);
        var tex = c.ToTexture(name);
        tex.Apply();
        return new Sprite(tex, name);
    }
}
