using System.Numerics;
using Busline.Engine;
using Busline.Engine.Rendering;
using Busline.Engine.Tweening;
using Busline.Engine.UI;
using Busline.Game.Content.Art;

namespace Busline.Game.Scenes;

/// <summary>The buttons of the HUD that the tutorial points at.</summary>
public sealed record TutorialTargets(GameObject Pause, GameObject Camera, GameObject Light, GameObject Drive, GameObject Reverse, GameObject Gas, GameObject Brake, GameObject SteeringWheel);

/// <summary>
/// The tutorial page and its handler: a see-through card in the upper middle of the screen, clear
/// of the pedals, the gear box, the steering wheel and the right-hand buttons so the player can try
/// each control while it shows; the instruction in large type, an OK button, and three pointing
/// fingers that sit next to the control each step talks about. Built last on the level canvas so
/// it draws on top of the HUD.
/// </summary>
public static class TutorialUi
{
    /// <summary>The page's own first instruction, shown with the first finger on the steering wheel.</summary>
    public const string FirstInstruction = "Turn the Steering Wheel left or right to steer the Bus";

    /// <summary>A finger picture's size on the canvas; its pivot is the fingertip.</summary>
    private static readonly Vector2 FingerSize = new(124f, 124f);

    /// <summary>The canvas's reference size, for turning one anchor into another.</summary>
    private const float ReferenceWidth = 1280f, ReferenceHeight = 720f;

    /// <summary>Name of the HUD group the dashboard finger looks for (speed, money, experience, mood).</summary>
    public const string DashboardName = "Dashboard";

    public static TutorialHandler Build(GameManager_Bus mgr, Transform canvasRoot, TutorialTargets targets)
    {
        // The handler sits on an object that stays active, so it starts with the level while its
        // page starts hidden until the first step or a route hint shows it. Between the two, a layer
        // that steps aside while the pause, quit or outcome pages replace the HUD.
        var root = UiKit.Group(canvasRoot, "Tutorial");
        var handler = root.AddComponent<TutorialHandler>();
        var layer = UiKit.Group(root.transform, "TutorialLayer");
        var page = UiKit.Group(layer.transform, "TutorialPage");

        var card = UiKit.Panel(page.transform, "Card", new Color(0.05f, 0.07f, 0.13f, 0.82f), 26f).At(0.5f, 0.5f, 0, -55, 760, 260);
        card.outlineWidth = 3f;
        card.outlineColor = UiKit.Accent;
        var text = UiKit.Label(card.transform, "Instructions", FirstInstruction, 34, UiKit.Paper).Fill(32, 18, 32, 96);
        text.bestFit = true;
        text.shadowColor = new Color(0f, 0f, 0f, 0.6f);

        var ok = UiKit.Button(card.transform, "OK", "OK", UiKit.Go, handler, nameof(TutorialHandler.TutorialStart), null, 36f).At(0.5f, 1f, 0, -50, 200, 68);
        var view = root.AddComponent<TutorialPageView>();
        view.ok = ok;
        view.layer = layer;
        view.playArea = mgr.mg_playArea;

        var finger = FingerArt.PointingDown();

        // First finger: on top of the steering wheel.
        var f1 = Finger(page.transform, "Finger1", finger);
        PointDownAt(f1.rectTransform, targets.SteeringWheel);

        // Second finger: on the gas pedal, then (second step) moved to the brake. It lives in a space
        // of its own, anchored with the pedals, whose origin puts the brake at the step's fixed spot.
        var pedalSpace = UiKit.Element(page.transform, "PedalFingers");
        var f2 = Finger(pedalSpace.transform, "Finger2", finger);
        PlacePedalSpace(pedalSpace.GetComponent<RectTransform>()!, f2.rectTransform, targets.Gas, targets.Brake);

        // Third finger: at the dashboard.
        var f3 = Finger(page.transform, "Finger3", finger);
        PointAtDashboard(f3.rectTransform, canvasRoot);

        handler.mg_tutorialPage = page;
        handler.mg_btnOk = ok.gameObject;
        handler.PauseButt = targets.Pause;
        handler.mtext_instructions = text;
        handler.mImg_finger1 = f1;
        handler.mImg_finger2 = f2;
        handler.mImg_finger3 = f3;
        handler.mg_btnCam = targets.Camera;
        handler.mg_btnLight = targets.Light;
        handler.mg_btnDrive = targets.Drive;
        handler.mg_btnRev = targets.Reverse;

        f1.gameObject.SetActive(false);
        f2.gameObject.SetActive(false);
        f3.gameObject.SetActive(false);
        page.SetActive(false);
        return handler;
    }

    private static Image Finger(Transform parent, string name, Sprite sprite)
    {
        var img = UiKit.Panel(parent, name, Color.white, 0f, sprite);
        img.raycastTarget = false;
        img.preserveAspect = true;
        var rt = img.rectTransform;
        rt.sizeDelta = FingerSize;
        rt.pivot = new Vector2(0.5f, FingerArt.TipPivotY);
        img.gameObject.AddComponent<FingerTap>();
        return img;
    }

    /// <summary>Puts the fingertip on the top edge of <paramref name="target"/>, pointing down.</summary>
    private static void PointDownAt(RectTransform finger, GameObject target)
    {
        var t = target.GetComponent<RectTransform>()!;
        finger.anchorMin = t.anchorMin;
        finger.anchorMax = t.anchorMax;
        finger.anchoredPosition = TopCentre(t);
    }

    /// <summary>
    /// The top-centre point of an element anchored at one point, in its anchor's space. A picture
    /// that keeps its aspect is drawn centred and may be shorter than its rectangle: its drawn top counts.
    /// </summary>
    private static Vector2 TopCentre(RectTransform t)
    {
        var p = t.anchoredPosition;
        var size = t.sizeDelta;
        float height = size.Y;
        var img = t.gameObject.GetComponent<Image>();
        if (img is { preserveAspect: true, sprite: { } sp } && sp.texture.width > 0)
            height = MathF.Min(size.Y, size.X * sp.texture.height / sp.texture.width);
        float centreY = p.Y + size.Y * (0.5f - t.pivot.Y);
        return new Vector2(p.X + size.X * (0.5f - t.pivot.X), centreY - height / 2f + 6f);
    }

    /// <summary>
    /// Anchors the second finger's space with the brake pedal and offsets it so that the step's
    /// fixed position lands on top of the brake; the finger starts on top of the gas pedal.
    /// </summary>
    private static void PlacePedalSpace(RectTransform space, RectTransform finger, GameObject gas, GameObject brake)
    {
        var b = brake.GetComponent<RectTransform>()!;
        var g = gas.GetComponent<RectTransform>()!;
        var brakeTop = TopCentre(b);
        var origin = brakeTop - new Vector2(TutorialHandler.BrakeFingerPosition.X, TutorialHandler.BrakeFingerPosition.Y);
        space.Place(b.anchorMin, origin, Vector2.Zero);
        // The gas pedal shares the brake's anchor in the driving controls; allow for it if not.
        var gasTop = TopCentre(g) + (g.anchorMin - b.anchorMin) * new Vector2(ReferenceWidth, ReferenceHeight);
        finger.anchorMin = finger.anchorMax = new Vector2(0.5f, 0.5f);
        finger.anchoredPosition = gasTop - origin;
    }

    /// <summary>
    /// Points the finger at the HUD's dashboard group: down onto its top edge when it sits in the
    /// lower half of the screen, up at its bottom edge otherwise. Without one, it points up at the
    /// top-left corner, where the money and experience readings sit.
    /// </summary>
    private static void PointAtDashboard(RectTransform finger, Transform canvasRoot)
    {
        var dash = canvasRoot.FindDeep(DashboardName)?.gameObject.GetComponent<RectTransform>();
        if (dash == null || dash.anchorMin != dash.anchorMax)
        {
            finger.transform.localEulerAngles = new Vector3(0f, 0f, 180f);
            finger.anchorMin = finger.anchorMax = Vector2.Zero;
            finger.anchoredPosition = new Vector2(130f, 270f);
            return;
        }
        finger.anchorMin = finger.anchorMax = dash.anchorMin;
        float centreY = dash.anchorMin.Y * ReferenceHeight + dash.anchoredPosition.Y + dash.sizeDelta.Y * (0.5f - dash.pivot.Y);
        if (centreY > ReferenceHeight / 2f)
        {
            finger.anchoredPosition = TopCentre(dash);
            return;
        }
        finger.transform.localEulerAngles = new Vector3(0f, 0f, 180f);
        var p = dash.anchoredPosition;
        finger.anchoredPosition = new Vector2(p.X + dash.sizeDelta.X * (0.5f - dash.pivot.X), p.Y + dash.sizeDelta.Y * (1f - dash.pivot.Y) - 6f);
    }
}

/// <summary>
/// How the tutorial page behaves on screen: it stays out of sight while the level's HUD is replaced
/// by another page (a hint shown before pausing comes back on resume, and never covers the pause
/// page's buttons), and the Enter key presses its OK button while that is on screen.
/// </summary>
public class TutorialPageView : Component
{
    public Button? ok;
    public GameObject? layer;
    public GameObject? playArea;

    protected override void Update()
    {
        if (ok == null || !ok.isActiveAndEnabled || !ok.interactable) return;
        if (Input.GetKeyDown(KeyCode.Return)) ok.onClick.Invoke();
    }

    protected override void LateUpdate()
    {
        if (layer == null) return;
        bool show = playArea == null || playArea.activeInHierarchy;
        if (layer.activeSelf != show) layer.SetActive(show);
    }
}

/// <summary>A pointing finger taps gently while shown: it shrinks towards its tip and back.</summary>
public class FingerTap : Component
{
    private const string TapName = "FingerTap";

    protected override void OnEnable()
        => Tween.ScaleTo(gameObject, new TweenArgs { x = 0.86f, y = 0.86f, time = 0.45f, ease = Ease.EaseInOutSine, loop = LoopType.PingPong, name = TapName });

    protected override void OnDisable()
    {
        Tween.Stop(gameObject, TapName);
        transform.localScale = Vector3.One;
    }
}

/// <summary>The tutorial's pointing hand, drawn by code: index finger down, a cuff at the top.</summary>
internal static class FingerArt
{
    /// <summary>Where the fingertip sits in the picture, as a fraction of its height from the top.</summary>
    public const float TipPivotY = 0.92f;

    private static readonly Lazy<Sprite> s_down = new(DrawPointingDown);

    /// <summary>The tutorial's pointing hand (drawn once, by whoever asks first).</summary>
    public static Sprite PointingDown() => s_down.Value;

    private static Sprite DrawPointingDown()
    {
        var c = VectorCanvas.Unit(UiArt.IconSize, 16f);
        var skin = Color.Bytes(255, 214, 170);
        var skinShade = Color.Bytes(236, 178, 130);
        var line = Color.Bytes(40, 30, 28);
        var cuff = Color.Bytes(40, 120, 210);

        var palm = Shape.Box(0.22f, -0.34f, 0.44f, 0.36f, 0.24f);
        var index = Shape.Segment(0f, -0.2f, 0f, 0.78f, 0.38f);
        var curled1 = Shape.Circle(0.28f, 0.06f, 0.17f);
        var curled2 = Shape.Circle(0.52f, -0.02f, 0.15f);
        var thumb = Shape.Segment(-0.18f, -0.42f, -0.3f, -0.06f, 0.22f);
        var hand = Shape.Union(palm, index, curled1, curled2, thumb);
        var sleeve = Shape.Box(0.22f, -0.84f, 0.5f, 0.14f, 0.06f);

        // Soft shadow and a dark rim keep the hand readable over the bright and the dark city.
        c.FillSoft(Shape.Move(Shape.Union(hand, sleeve), new Vector2(0.04f, 0.05f)), new Color(0f, 0f, 0f, 0.45f), 10f);
        c.Fill(Shape.Grow(Shape.Union(hand, sleeve), 0.06f), line);
        c.Fill(hand, VectorCanvas.Vertical(skin, skinShade, -0.7f, 0.9f));
        // Creases between the curled fingers and a nail on the tip.
        c.Fill(Shape.Segment(0.17f, -0.05f, 0.17f, 0.16f, 0.035f), line);
        c.Fill(Shape.Segment(0.4f, -0.1f, 0.4f, 0.1f, 0.035f), line);
        c.Fill(Shape.Box(0f, 0.7f, 0.09f, 0.08f, 0.06f), Color.Bytes(255, 236, 220));
        c.Fill(sleeve, cuff);
        c.Fill(Shape.Box(0.22f, -0.76f, 0.5f, 0.035f, 0.01f), Color.Bytes(255, 255, 255, 90));

        var tex = c.ToTexture("TutorialFinger");
        tex.Apply();
        return new Sprite(tex, "TutorialFinger");
    }
}
