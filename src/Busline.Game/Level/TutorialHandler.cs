using System.Numerics;
using Busline.Engine;
using Busline.Engine.Storage;
using Busline.Engine.Tweening;
using Busline.Engine.UI;

namespace Busline.Game;

/// <summary>
/// The guided first drive: a page with an instruction, an OK button and pointing fingers walks a new
/// player through the controls step by step, then explains the door buttons at the first stop.
/// Leaving that stop marks the tutorial done for good ("tutorial" = 1). The same page also carries
/// the fuel and traffic-light hints of the route's hint volumes, in every level.
/// </summary>
public partial class TutorialHandler : Component
{
    private const string TextAccelerator = "Tap and Hold the Accelerator to move \n forward in Drive Mode";
    private const string TextBrake = "Tap and Hold the Brake to Deccelerate";
    private const string TextDrive = "Tap the D button to shift to Drive Mode";
    private const string TextReverse = "Tap the R button to shift to Reverse Mode";
    private const string TextCamera = "Tap the Cam Button to switch Camera";
    private const string TextLight = "Tap the Light button to swith On/Off headlights";
    private const string TextDashboard = "Observe your Dashboard carefully for Passenger Happiness, Speed, Money and Experience. It will affect your Outcome.";
    private const string TextDoorOpen = "Tap the door open button to let the passenger to Enter or Exit the Bus.";
    private const string TextDoorClose = "Tap the door close button before driving away.";
    private const string TextTraffic = "Observe the traffic light, you will be penalised for breaking the law.";
    private const string TextFuel = "When your fuel is low Drive to the nearest Gas Station.";

    /// <summary>Pulse names of the HUD buttons, one per button.</summary>
    public const string PulseDrive = "D_btn", PulseReverse = "R_btn", PulseCamera = "Cam_btn", PulseLight = "Light_btn";

    /// <summary>Where the second finger goes for the brake, in its parent's space.</summary>
    public static readonly Vector3 BrakeFingerPosition = new(420f, -344f, 0f);

    public GameObject? mg_tutorialPage;
    public GameObject? mg_btnOk;
    public GameObject? PauseButt;
    public Text? mtext_instructions;
    public Image? mImg_finger1;
    public Image? mImg_finger2;
    public Image? mImg_finger3;
    public GameObject? mg_btnCam;
    public GameObject? mg_btnLight;
    public GameObject? mg_btnDrive;
    public GameObject? mg_btnRev;
    public int mi_step;

    private static string Key => StaticVariables.sv_ipreftutorial;

    /// <summary>True once the player has left a served stop: no steps and no door hints any more.</summary>
    public static bool IsDone => PreferenceStore.GetInt(Key) == 1;

    protected override void Start()
    {
        if (!PreferenceStore.HasKey(Key)) PreferenceStore.SetInt(Key, 0);
        if (IsDone)
        {
            StaticVariables.enum_gameState = eGameState.GamePlay;
            SetPauseUsable(true);
            return;
        }
        mi_step = 0;
        TutorialStart();
        SetPauseUsable(false);
    }

    /// <summary>The OK button: performs the next step (the first step when the level starts).</summary>
    public void TutorialStart()
    {
        if (IsDone)
        {
            RemoveTuts();
            return;
        }
        int step = mi_step;
        mi_step++;
        switch (step)
        {
            case 0:
                StaticVariables.enum_gameState = eGameState.Tutorial;
                SetActive(mg_tutorialPage, true);
                SetActive(mImg_finger1, true);
                break;
            case 1:
                SetActive(mImg_finger1, false);
                SetActive(mImg_finger2, true);
                Say(TextAccelerator);
                break;
            case 2:
                if (mImg_finger2 != null) mImg_finger2.transform.localPosition = BrakeFingerPosition;
                Say(TextBrake);
                break;
            case 3:
                SetActive(mImg_finger2, false);
                Pulse(mg_btnDrive, PulseDrive);
                Say(TextDrive);
                break;
            case 4:
                StopPulse(mg_btnDrive);
                Pulse(mg_btnRev, PulseReverse);
                Say(TextReverse);
                break;
            case 5:
                StopPulse(mg_btnRev);
                Pulse(mg_btnCam, PulseCamera);
                Say(TextCamera);
                break;
            case 6:
                StopPulse(mg_btnCam);
                Pulse(mg_btnLight, PulseLight);
                Say(TextLight);
                break;
            case 7:
                StopPulse(mg_btnLight);
                SetActive(mImg_finger3, true);
                Say(TextDashboard);
                break;
            default:
                SetActive(mImg_finger3, false);
                SetActive(mg_tutorialPage, false);
                StaticVariables.enum_gameState = eGameState.GamePlay;
                SetPauseUsable(true);
                break;
        }
    }

    /// <summary>Hides the page (the door was opened, or a hint was acknowledged after the tutorial).</summary>
    public void RemoveTuts() => SetActive(mg_tutorialPage, false);

    /// <summary>The bus stands at a stop: point at the door-open button. The OK button goes for this level.</summary>
    public void BusDoorOpen()
    {
        if (IsDone) return;
        SetActive(mg_btnOk, false);
        SetActive(mg_tutorialPage, true);
        Say(TextDoorOpen);
    }

    /// <summary>Boarding is over: point at the door-close button.</summary>
    public void BusDoorClose()
    {
        if (IsDone) return;
        SetActive(mg_tutorialPage, true);
        Say(TextDoorClose);
    }

    /// <summary>The bus leaves its first served stop: the tutorial is done for good.</summary>
    public void EndTutorial()
    {
        if (IsDone) return;
        SetActive(mg_tutorialPage, false);
        PreferenceStore.SetInt(Key, 1);
    }

    /// <summary>Route hint at a fuel hint volume.</summary>
    public void FuelInstruction()
    {
        SetActive(mg_tutorialPage, true);
        Say(TextFuel);
    }

    /// <summary>Route hint before a traffic light.</summary>
    public void TrafficInstructions()
    {
        SetActive(mg_tutorialPage, true);
        Say(TextTraffic);
    }

    private void Say(string text)
    {
        if (mtext_instructions != null) mtext_instructions.text = Loc.Text(text);
    }

    private void SetPauseUsable(bool usable)
    {
        var button = PauseButt?.GetComponent<Button>();
        if (button != null) button.interactable = usable;
    }

    /// <summary>Grows the button to 1.25 and back, once a second each way, until stopped.</summary>
    private static void Pulse(GameObject? button, string name)
    {
        if (button == null) return;
        Tween.ScaleTo(button, new TweenArgs { x = 1.25f, y = 1.25f, ease = Ease.Linear, loop = LoopType.PingPong, name = name });
    }

    /// <summary>Removes every tween of the button, then puts it back to its own size.</summary>
    private static void StopPulse(GameObject? button)
    {
        if (button == null) return;
        Tween.Stop(button);
        button.transform.localScale = Vector3.One;
    }

    private static void SetActive(GameObject? go, bool on) => go?.SetActive(on);
    private static void SetActive(Component? c, bool on) => c?.gameObject.SetActive(on);
}
