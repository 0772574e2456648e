using System.Collections;
using System.Globalization;
using System.Numerics;
using Busline.Engine;
using Busline.Engine.Physics;
using Busline.Engine.Rendering;
using Busline.Engine.Storage;
using Busline.Engine.Tweening;
using Busline.Engine.UI;

namespace Busline.Game;

/// <summary>
/// The driver state of the level: speed and speed limit, fuel, passengers and their happiness, the
/// level's money and experience. Draws the driving HUD, shows the penalty and reward pop-ups, runs
/// the bus's side of a stop (doors, stop camera) and scores the level when it is completed.
/// </summary>
public partial class PlayerManager : Component
{
    public static PlayerManager? staticscript_PlayerMgr;

    public Rigidbody? mrb_busPhysics;
    /// <summary>The reaction bubble's picture: a camera-facing textured quad under the bubble marker.</summary>
    public MeshRenderer? mmSpriterend_rxn;
    public TutorialHandler? mscript_tutscript;
    public Camera? cam_stopCam;
    public Camera? cam_mainCam;
    public GameObject? mg_psgRxn;
    public GameObject? mg_doorOpen;
    public GameObject? mg_doorClose;
    public float mf_speed;
    public float mf_speedLimit;
    /// <summary>Fuel used per physics step while the bus moves faster than 5 km/h (a full tank is 1).</summary>
    public float mf_mileage = DefaultMileage;
    public float mf_emotions = 100f;
    public int mi_passengers;
    public float mf_timeBonus;
    public float mf_hpyBonus;
    public float mf_totalScore;
    public Image? mImg_speedlimit;
    public Image? mImg_BrakeCheck;
    public Image? mImg_fuelMeter;
    public Image? mImg_psgEmotion;
    public Image? mImg_btnDrive;
    public Image? mImg_btnReverse;
    public Text? mText_speedLimit;
    public Text? mText_popTexts;
    public Text? mText_vehicleSpeed;
    public Text? mText_exp;
    public Text? mText_money;
    public Text? mText_moneyPop;
    public Text? mText_psgrNo;
    public Text? mText_Total;
    public Text? mText_expEarn;
    public Text? mText_psgrHappy;
    public Text? mText_bonus;
    public Text? mtext_moneyEarn;
    public Sprite? msprite_angry;
    public Sprite? msprite_happy;
    public Sprite? msprite_unsatisfied;
    public Sprite? msprite_DriveDown;
    public Sprite? msprite_DriveUp;
    public Sprite? msprite_ReverseDown;
    public Sprite? msprite_ReverseUp;
    public MoneyExperienceHandler MoneyExperienceCall = new();
    public GameObject? mg_busClone;
    public bool mb_FuelBasedLevel;
    public bool b_harshbrake;

    /// <summary>
    /// A full tank lasts 1 / (mileage × 50) seconds of driving: 250 s (just over four minutes) at
    /// this value, enough for a level without refuelling when driven straight.
    /// </summary>
    public const float DefaultMileage = 0.00008f;
    /// <summary>The fare for each passenger on board, credited whenever passengers board or leave.</summary>
    public const int FarePerPassenger = 300;

    public static readonly Color SpeedRed = Color.Bytes(235, 60, 50);
    public static readonly Color SpeedYellow = Color.Bytes(255, 206, 40);
    public static readonly Color SpeedGreen = Color.Bytes(70, 210, 100);
    public static readonly Color PopRed = Color.Bytes(240, 70, 60);
    public static readonly Color PopGreen = Color.Bytes(80, 220, 110);

    private static readonly WaitForSeconds SpeedCheckInterval = new(10f);
    private static readonly WaitForSeconds LimitSignTime = new(2f);

    // What the HUD texts show now, so a text is rewritten only when its whole number changes.
    private int _shownSpeed = int.MinValue;
    private int _shownExp = int.MinValue;
    private int _shownMoney = int.MinValue;

    protected override void OnEnable() => Registration.Register(ref staticscript_PlayerMgr, this);

    protected override void OnDisable() => Registration.Clear(ref staticscript_PlayerMgr);

    protected override void Start()
    {
        mg_busClone = GameObject.FindWithTag("PlayerParent");
        mrb_busPhysics = mg_busClone?.GetComponent<Rigidbody>();

        string theme = StaticVariables.sv_sthemeSelected;
        if (theme == SceneNames.Theme1 && StaticVariables.sv_ilevelSelected == 3) mf_mileage = 0.0001f;

        PassengerNumber(3);

        mg_psgRxn = GameObject.FindWithTag("psgRXN");
        mf_emotions = 100f;

        mImg_speedlimit?.gameObject.SetActive(false);
        mg_doorOpen?.SetActive(false);
        mg_doorClose?.SetActive(false);

        if (Themes.Of(theme) is { } info) SpeedLimitSetter(info.BaseSpeedLimit);

        StartCoroutine(SpeedCheck(2f));

        mmSpriterend_rxn = ReactionPicture(mg_psgRxn, msprite_happy?.texture);
        cam_mainCam = Camera.main;
        var stopCamObject = GameObject.FindWithTag("StopCamera");
        if (stopCamObject != null)
        {
            stopCamObject.SetActive(false);
            cam_stopCam = stopCamObject.GetComponent<Camera>() ?? AddStopCamera(stopCamObject, cam_mainCam);
        }

        mscript_tutscript ??= FindObjectOfType<TutorialHandler>();

        Drive();
    }

    protected override void FixedUpdate()
    {
        mf_speed = mrb_busPhysics != null ? mrb_busPhysics.velocity.Length() * 3.6f : 0f;
        ShowSpeed();

        if (StaticVariables.enum_gameState != eGameState.GamePlay) return;

        ShowLevelRecord();

        if (!(mf_speed > 5f)) return;

        FuelReductionControl();
        SpeedometerColour();
    }

    /// <summary>
    /// The share of its full size below which the reaction bubble is not drawn. The pop tweens
    /// start and end at nothing (the pop-in's ease starts at 1/2000 of full size, the pop-out's
    /// creeps through its last tenth for two thirds of a second); that small, the face is a
    /// filtered smudge of a few pixels over the roof, so the picture shows only from here up.
    /// </summary>
    public const float ReactionShownFrom = 0.1f;

    protected override void LateUpdate()
    {
        if (mg_psgRxn == null) return;
        bool shown = mg_psgRxn.transform.localScale.X >= ReactionShownFrom;
        if (shown)
        {
            // The bubble is a flat picture: turn it to the camera that draws it, before it is drawn.
            var cam = Camera.main;
            if (cam != null) mg_psgRxn.transform.LookAt(cam.transform.position);
        }
        if (mmSpriterend_rxn != null && mmSpriterend_rxn.enabled != shown) mmSpriterend_rxn.enabled = shown;
    }

    // ------------------------------------------------------------------ HUD

    private void ShowSpeed()
    {
        if (mText_vehicleSpeed == null) return;
        int whole = (int)MathF.Round(mf_speed);
        if (whole == _shownSpeed) return;
        _shownSpeed = whole;
        mText_vehicleSpeed.text = HudNumbers.Speed(whole);
    }

    private void ShowLevelRecord()
    {
        int exp = Math.Max(0, MoneyExperienceCall.ExperienceEarned);
        if (exp != _shownExp && mText_exp != null)
        {
            _shownExp = exp;
            mText_exp.text = HudNumbers.Of(exp);
        }
        int money = Math.Max(0, MoneyExperienceCall.MoneyEarned);
        if (money != _shownMoney && mText_money != null)
        {
            _shownMoney = money;
            mText_money.text = HudNumbers.Of(money);
        }
    }

    /// <summary>Red above the limit, yellow within 10 below it, green further below; the two edges change nothing.</summary>
    private void SpeedometerColour()
    {
        if (mText_vehicleSpeed == null) return;
        Color want;
        if (mf_speed > mf_speedLimit) want = SpeedRed;
        else if (mf_speed < mf_speedLimit && mf_speed > mf_speedLimit - 10f) want = SpeedYellow;
        else if (mf_speed < mf_speedLimit - 10f) want = SpeedGreen;
        else return;
        if (mText_vehicleSpeed.color != want) mText_vehicleSpeed.color = want;
    }

    // ------------------------------------------------------------------ speed limit and speed check

    public void SpeedLimitSetter(int _speedLimitSet)
    {
        mf_speedLimit = _speedLimitSet;
        if (mText_speedLimit != null) mText_speedLimit.text = HudNumbers.Of(_speedLimitSet);
        mImg_speedlimit?.gameObject.SetActive(true);
        StartCoroutine(HideLimitSign());
    }

    private IEnumerator HideLimitSign()
    {
        yield return LimitSignTime;
        mImg_speedlimit?.gameObject.SetActive(false);
    }

    /// <summary>Every 10 s for the life of the level (the first after <paramref name="delay"/>): reward keeping to the limit, punish speeding.</summary>
    private IEnumerator SpeedCheck(float delay)
    {
        yield return new WaitForSeconds(delay);
        while (true)
        {
            if (mf_speed > mf_speedLimit)
            {
                MoneyExperienceCall.MoneyEarned = -50;
                MoneyExperienceCall.ExperienceEarned = -50;
                Happiness(-10f);
                ExperienceDeductedDisplay("-50 Experience Overspeeding");
                MoneyDeductionDisplay("-50", PopRed);
                Registration.Live(AchievementHandler.staticscript_AchHandler)?.TenFinesPaid();
            }
            else
            {
                MoneyExperienceCall.ExperienceEarned = 50;
                Happiness(10f);
            }
            yield return SpeedCheckInterval;
        }
    }

    // ------------------------------------------------------------------ penalties

    public void CollisionOccur()
    {
        MoneyExperienceCall.MoneyEarned = -50;
        MoneyExperienceCall.ExperienceEarned = -50;
        Happiness(-50f);
        ExperienceDeductedDisplay("-50 Experience CRASH");
        MoneyDeductionDisplay("-50", PopRed);
        Registration.Live(AchievementHandler.staticscript_AchHandler)?.RecklessDriver();
    }

    public void TrafficSignalBroken()
    {
        MoneyExperienceCall.MoneyEarned = -200;
        MoneyExperienceCall.ExperienceEarned = -250;
        Happiness(-75f);
        ExperienceDeductedDisplay("-250 Experience TRAFFIC LAW BROKEN");
        MoneyDeductionDisplay("-200", PopRed);
        Registration.Live(AchievementHandler.staticscript_AchHandler)?.TenFinesPaid();
    }

    public void HarshBrakeApplied()
    {
        MoneyExperienceCall.ExperienceEarned = -50;
        ExperienceDeductedDisplay("-50 Experience HARSH BRAKE");
        Happiness(-50f);
    }

    /// <summary>True while the bus rolls forwards along its nose (not standing, not backing up).</summary>
    public bool MovingForward => mrb_busPhysics != null && Vector3.Dot(mrb_busPhysics.velocity, mrb_busPhysics.transform.forward) > 0f;

    /// <summary>
    /// The harsh-brake gauge, fed every frame: 0.05 while the brake is held against forward
    /// motion, 0 otherwise. Braking above 10 km/h fills it in 20 frames; the next call applies the
    /// penalty, once per hold.
    /// </summary>
    public void HardBrakeDetection(float _brakeTime)
    {
        float gauge = mImg_BrakeCheck != null ? mImg_BrakeCheck.fillAmount : 0f;
        if (_brakeTime == 0f)
        {
            b_harshbrake = false;
            gauge = SetBrakeGauge(0f);
        }
        if (gauge < 1f && mf_speed > 10f)
        {
            b_harshbrake = false;
            SetBrakeGauge(gauge + _brakeTime);
            return;
        }
        if (b_harshbrake || gauge != 1f) return;
        HarshBrakeApplied();
        b_harshbrake = true;
    }

    private float SetBrakeGauge(float value)
    {
        if (mImg_BrakeCheck == null) return 0f;
        mImg_BrakeCheck.fillAmount = value; // clamps to 0..1
        return mImg_BrakeCheck.fillAmount;
    }

    // ------------------------------------------------------------------ happiness and reactions

    public void Happiness(float _emotion)
    {
        if (StaticVariables.enum_gameState != eGameState.GamePlay) return;
        PassengerReaction(_emotion > 0f);
        if (mi_passengers <= 0) return;
        mf_emotions = Mathf.Clamp(mf_emotions + _emotion, 0f, 100f);
        var face = mf_emotions >= 70f ? msprite_happy : mf_emotions >= 30f ? msprite_unsatisfied : msprite_angry;
        if (mImg_psgEmotion != null && mImg_psgEmotion.sprite != face) mImg_psgEmotion.sprite = face;
    }

    public void PassengerReaction(bool _happy)
    {
        if (mi_passengers <= 0) return;
        var picture = _happy ? msprite_happy : msprite_angry;
        if (mmSpriterend_rxn != null) mmSpriterend_rxn.material.texture = picture?.texture;
        var sound = Registration.Live(SoundManager.staticscript_soundMgr);
        if (_happy) sound?.SmilePoint(); else sound?.SadPoint();
        if (mg_psgRxn == null) return;
        Tween.ScaleTo(mg_psgRxn, PopIn(nameof(ReactionGo)));
    }

    public void ReactionGo()
    {
        if (mg_psgRxn != null) Tween.ScaleTo(mg_psgRxn, PopOut);
    }

    // ------------------------------------------------------------------ pop-ups

    /// <summary>How many penalties the level has charged so far (every one shows its pop-up text), for tools and tests.</summary>
    public int PenaltiesTaken { get; private set; }
    /// <summary>The penalties charged so far by their pop-up text.</summary>
    public readonly Dictionary<string, int> PenaltyKinds = new();

    public void ExperienceDeductedDisplay(string _minusExp)
    {
        PenaltiesTaken++;
        PenaltyKinds[_minusExp] = PenaltyKinds.TryGetValue(_minusExp, out int seen) ? seen + 1 : 1;
        Registration.Live(SoundManager.staticscript_soundMgr)?.Penalty();
        if (mText_popTexts == null) return;
        mText_popTexts.text = Loc.Text(_minusExp);
        Tween.ScaleTo(mText_popTexts.gameObject, PopIn(nameof(ExperienceDeductedRemove)));
    }

    public void ExperienceDeductedRemove()
    {
        if (mText_popTexts != null) Tween.ScaleTo(mText_popTexts.gameObject, PopOut);
    }

    public void MoneyDeductionDisplay(string _Money, Color _textColor)
    {
        if (mText_moneyPop == null) return;
        mText_moneyPop.text = _Money;
        mText_moneyPop.color = _textColor;
        Tween.ScaleTo(mText_moneyPop.gameObject, PopIn(nameof(MoneyDeductionRemove)));
    }

    public void MoneyDeductionRemove()
    {
        if (mText_moneyPop != null) Tween.ScaleTo(mText_moneyPop.gameObject, MoneyPopOut);
    }

    // The pop tweens' options, made once: the speed check pops the bubble every ten seconds.
    private static readonly TweenArgs PopOut = new() { x = 0f, y = 0f, time = 1f };
    private static readonly TweenArgs MoneyPopOut = new() { x = 0f, y = 0f, time = 1f, delay = 0.5f };
    private readonly Dictionary<string, TweenArgs> _popIns = new(3);

    /// <summary>Grow to full size (x and y) over 1 s, then call <paramref name="then"/> on this object.</summary>
    private TweenArgs PopIn(string then)
    {
        if (!_popIns.TryGetValue(then, out var args))
        {
            args = new TweenArgs { x = 1f, y = 1f, time = 1f, ease = Ease.EaseInOutExpo, onComplete = then, onCompleteTarget = gameObject };
            _popIns[then] = args;
        }
        return args;
    }

    // ------------------------------------------------------------------ fuel

    public void FuelReductionControl()
    {
        if (StaticVariables.enum_gameState != eGameState.GamePlay || mImg_fuelMeter == null) return;
        mImg_fuelMeter.fillAmount -= mf_mileage;
        if (mImg_fuelMeter.fillAmount > 0f) return;
        mb_FuelBasedLevel = true;
        Registration.Live(GameManager_Bus.staticscript_gameMgr)?.Call_AddLife();
    }

    /// <summary>A fuel pack: half a tank needs 50 level money, any other fill 100 (compared, not charged).</summary>
    public void FuelRefill(float _fillAmount)
    {
        int money = MoneyExperienceCall.MoneyEarned;
        if (mImg_fuelMeter != null)
        {
            if (_fillAmount == 0.5f) { if (money >= 50) mImg_fuelMeter.fillAmount = 0.5f; }
            else if (money >= 100) mImg_fuelMeter.fillAmount = _fillAmount;
        }
        StaticVariables.enum_gameState = eGameState.GamePlay;
    }

    public void FillFuelWithLife(float FillFuel)
    {
        if (mImg_fuelMeter != null) mImg_fuelMeter.fillAmount = FillFuel;
    }

    // ------------------------------------------------------------------ passengers and the stop

    /// <summary>Passengers board (positive) or leave (negative); every change earns the fare of everyone then on board.</summary>
    public void PassengerNumber(int _passenger)
    {
        mi_passengers += _passenger;
        if (mText_psgrNo != null) mText_psgrNo.text = HudNumbers.Of(mi_passengers);
        MoneyExperienceCall.MoneyEarned = mi_passengers * FarePerPassenger;
    }

    public void AtBusStop()
    {
        StaticVariables.enum_gameState = eGameState.BusStop;
        if (mrb_busPhysics != null) mrb_busPhysics.isKinematic = true;
        mg_doorOpen?.SetActive(true);
        Tutorial?.BusDoorOpen();
    }

    public void OpenDoor()
    {
        Registration.Live(SoundManager.staticscript_soundMgr)?.DoorOpen();
        Tutorial?.RemoveTuts();
        SwitchToStopCamera(true);
        mg_doorOpen?.SetActive(false);
        var stops = Registration.Live(BusStopManagement.staticscript_stopManagement);
        if (mi_passengers > 0) stops?.PassengersOut();
        stops?.PassengersIn();
    }

    public void CloseDoor()
    {
        Tutorial?.BusDoorClose();
        mg_doorClose?.SetActive(true);
        mg_doorOpen?.SetActive(false);
    }

    public void LeaveBusStop()
    {
        Registration.Live(SoundManager.staticscript_soundMgr)?.DoorClose();
        Tutorial?.EndTutorial();
        if (mrb_busPhysics != null) mrb_busPhysics.isKinematic = false;
        SwitchToStopCamera(false);
        mg_doorClose?.SetActive(false);
        MoneyDeductionDisplay("+" + (mi_passengers * FarePerPassenger).ToString(CultureInfo.InvariantCulture), PopGreen);
        Registration.Live(BusStopManagement.staticscript_stopManagement)?.StopComplete();
        var state = StaticVariables.enum_gameState;
        if (state != eGameState.LevelComplete && state != eGameState.LevelFail) StaticVariables.enum_gameState = eGameState.GamePlay;
    }

    private TutorialHandler? Tutorial => Exists(mscript_tutscript) ? mscript_tutscript : null;

    private void SwitchToStopCamera(bool stop)
    {
        if (cam_mainCam != null && !cam_mainCam.IsDestroyed) cam_mainCam.gameObject.SetActive(!stop);
        if (cam_stopCam != null && !cam_stopCam.IsDestroyed) cam_stopCam.gameObject.SetActive(stop);
    }

    // ------------------------------------------------------------------ gear buttons

    public void Drive()
    {
        if (mImg_btnDrive != null) mImg_btnDrive.sprite = msprite_DriveDown;
        if (mImg_btnReverse != null) mImg_btnReverse.sprite = msprite_ReverseUp;
    }

    public void Reverse()
    {
        if (mImg_btnDrive != null) mImg_btnDrive.sprite = msprite_DriveUp;
        if (mImg_btnReverse != null) mImg_btnReverse.sprite = msprite_ReverseDown;
    }

    // ------------------------------------------------------------------ level end

    /// <summary>The time bonus: 10 points for every second left on the stop timers.</summary>
    public void TimeBonus(float _timebonus) => mf_timeBonus = _timebonus * 10f;

    /// <summary>Scores the completed level, counts the result up on the complete page and saves it.</summary>
    public void SetPrefsWinScore()
    {
        int exp = MoneyExperienceCall.ExperienceEarned;
        int money = MoneyExperienceCall.MoneyEarned;
        mf_hpyBonus = mf_emotions * 20f; // the happiness share of 100, times 2000
        if (mf_hpyBonus < 0f) mf_hpyBonus = 0f;
        mf_totalScore = mf_hpyBonus + money + mf_timeBonus;

        CountUp(Math.Max(0, exp), 0.5f, nameof(TotalExperience));
        CountUp(Math.Max(0, money), 0.8f, nameof(MoneyEarned));
        CountUp(mf_hpyBonus, 1f, nameof(HappyScore));
        CountUp(mf_timeBonus, 1.5f, nameof(Bonus));
        CountUp(mf_totalScore, 2f, nameof(TotalScore));

        // Saved together (a batch of its own when not already inside the level's reward batch); sums
        // stop at the int range rather than wrap.
        using (var save = PreferenceStore.BeginBatch())
        {
            PreferenceStore.AddInt(StaticVariables.sv_iprefMoney, WholePart(mf_totalScore));
            PreferenceStore.AddInt(StaticVariables.sv_iprefExperience, exp);
            save.Commit();
        }

        int level = StaticVariables.sv_ilevelSelected;
        var ads = AdsManager.Instance;
        if (ads != null)
        {
            ads.SetStatusWithDelay(ReachedPage.LevelComplete, ads.levelCompleteAdDelay, 0);
            if (!ads.IsRated) ads.ShowRateDialog(level);
            ads.ShowShareDialog(level);
        }
        PlayGameServicesHandler.Instance?.PushScoreToLeaderBoard((long)mf_totalScore, null);
        CheckAchievement();
    }

    /// <summary>The whole part of a score, as the cash counts it; nothing that is not a number counts.</summary>
    internal static long WholePart(float score)
        => float.IsNaN(score) ? 0L : (long)Math.Clamp((double)score, -1e15, 1e15);

    private void CountUp(float target, float delay, string display)
        => Tween.ValueTo(gameObject, new TweenArgs { from = 0f, to = target, time = 2f, delay = delay, onUpdate = display, onUpdateTarget = gameObject });

    // The count-ups report a float each frame; the page shows its whole part.
    public void TotalExperience(float _count) => Write(mText_expEarn, _count);
    public void HappyScore(float _count) => Write(mText_psgrHappy, _count);
    public void Bonus(float _count) => Write(mText_bonus, _count);
    public void TotalScore(float _count) => Write(mText_Total, _count);
    public void MoneyEarned(float _count) => Write(mtext_moneyEarn, _count);

    private static void Write(Text? text, float value)
    {
        if (text != null) text.text = HudNumbers.Of((int)value);
    }

    /// <summary>One experience achievement for the band the saved experience is in, then the level milestones.</summary>
    public void CheckAchievement()
    {
        var ach = Registration.Live(AchievementHandler.staticscript_AchHandler);
        if (ach == null) return;
        int e = PreferenceStore.GetInt(StaticVariables.sv_iprefExperience);
        if (e >= 1000 && e <= 4999) ach.OneKExp();
        else if (e >= 5000 && e <= 14999) ach.FiveKExp();
        else if (e >= 15000) ach.FifteenKExp();
        if (PreferenceStore.GetInt(Themes.Night.UnlockKey) > 1) ach.LevelOneComplete();
        if (PreferenceStore.GetInt(Themes.Night.UnlockKey) > Themes.LevelCount - 1) ach.ThemeOneComplete();
        if (PreferenceStore.GetInt(Themes.Day.UnlockKey) > Themes.LevelCount - 1) ach.ThemeTwoComplete();
    }

    // ------------------------------------------------------------------ start-up helpers

    /// <summary>
    /// The reaction bubble's picture: a flat, unlit quad under the marker, laid in the marker's XY
    /// plane so that scaling the marker in x and y pops it in and out and turning the marker's +Z to
    /// the camera shows it face on. The bubble starts hidden (scale 0, the picture not drawn) and
    /// carries a face from the start, so it never shows as a blank quad.
    /// </summary>
    private static MeshRenderer? ReactionPicture(GameObject? marker, Texture2D? face)
    {
        if (marker == null) return null;
        var existing = marker.GetComponentInChildren<MeshRenderer>(includeInactive: true);
        marker.transform.localScale = new Vector3(0f, 0f, 1f);
        if (existing != null)
        {
            existing.enabled = false;
            existing.material.texture ??= face;
            return existing;
        }
        var quad = new GameObject("ReactionPicture") { layer = marker.layer };
        quad.transform.SetParent(marker.transform, false);
        // The plane faces +Y with its picture's top towards +Z: turn +Y to the marker's +Z
        // (towards the camera) and the picture's top to the marker's +Y.
        quad.transform.localRotation = Quaternion.CreateFromRotationMatrix(new Matrix4x4(
            -1f, 0f, 0f, 0f,
            0f, 0f, 1f, 0f,
            0f, 1f, 0f, 0f,
            0f, 0f, 0f, 1f));
        var r = quad.AddComponent<MeshRenderer>();
        r.shape = PrimitiveShape.Plane;
        r.size = new Vector3(1.6f, 1f, 1.6f);
        r.castShadows = false;
        r.material = new Material(Color.white) { unlit = true, name = "ReactionBubble", texture = face };
        r.enabled = false;
        return r;
    }

    /// <summary>The stop camera for a bus that brings only its marker: a camera like the main one, on the (inactive) marker.</summary>
    private static Camera AddStopCamera(GameObject marker, Camera? like)
    {
        var cam = marker.AddComponent<Camera>();
        cam.fieldOfView = 50f;
        cam.nearClipPlane = 0.1f;
        if (like != null)
        {
            cam.backgroundColor = like.backgroundColor;
            cam.farClipPlane = like.farClipPlane;
            cam.layerCullDistances = (float[])like.layerCullDistances.Clone();
        }
        return cam;
    }
}

/// <summary>Number texts for the HUD, made once each so that rewriting a text every step allocates nothing.</summary>
internal static class HudNumbers
{
    private static readonly string[] Plain = new string[2048];
    private static readonly string[] Speeds = new string[400];

    static HudNumbers()
    {
        for (int i = 0; i < Plain.Length; i++) Plain[i] = i.ToString(CultureInfo.InvariantCulture);
        MakeSpeeds(SpeedFormat);
    }

    public static string Of(int value)
        => (uint)value < (uint)Plain.Length ? Plain[value] : value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The speedometer's text, for example "42 M/h".</summary>
    public static string Speed(int whole)
    {
        // The unit follows the language; the texts are made again only when the language changes.
        string format = Loc.Text(SpeedFormat);
        if (!ReferenceEquals(format, s_speedFormat)) MakeSpeeds(format);
        return (uint)whole < (uint)Speeds.Length ? Speeds[whole] : string.Format(CultureInfo.InvariantCulture, format, whole);
    }

    private const string SpeedFormat = "{0} M/h";
    private static string s_speedFormat = "";

    private static void MakeSpeeds(string format)
    {
        s_speedFormat = format;
        for (int i = 0; i < Speeds.Length; i++) Speeds[i] = string.Format(CultureInfo.InvariantCulture, format, Plain[i]);
    }
}
