using System.Globalization;
using System.Numerics;
using Busline.Engine;
using Busline.Engine.Physics;
using Busline.Engine.Rendering;
using Busline.Engine.Tweening;
using Busline.Engine.UI;

namespace Busline.Game;

/// <summary>
/// The level's route of bus stops: only the next stop is shown and armed, each stop has a time
/// limit counted down while driving, passengers walk off and on at a stop, and serving the last
/// stop hands the time bonus to the driver state and completes the level.
/// </summary>
/// <remarks>
/// Scene data per stop i (route order): a volume <see cref="mbox_Stops"/>[i] (a trigger box on an
/// object tagged "BusStop" carrying a <see cref="CollisionTriggerDetection"/>), a time limit
/// <see cref="mf_timerForStop"/>[i] for the first <see cref="mi_stopsNumber"/> stops, and a record
/// <see cref="_StopChars"/>[i] with the figures waiting there and one walk-off point per figure.
/// The stop's marker is the volume's own object in the night city and its parent in the day town.
/// Alighting uses the pool <see cref="mg_CharOutArray"/> (as many figures as the most waiting at
/// any stop). The door points come from the bus (tags "PassengerExit" and "PassengerEnter").
/// </remarks>
public partial class BusStopManagement : Component
{
    public const string ExitTag = "PassengerExit";
    public const string EnterTag = "PassengerEnter";
    /// <summary>Seconds a passenger takes from the door to the kerb, or the kerb to the door.</summary>
    public const float WalkTime = 3f;
    /// <summary>Seconds a video continue gives at the current stop.</summary>
    public const float ExtraTime = 15f;

    public static BusStopManagement? staticscript_stopManagement;

    /// <summary>How many stops (from the first) have a time limit.</summary>
    public int mi_stopsNumber;
    /// <summary>The stop volumes in route order.</summary>
    public BoxCollider[] mbox_Stops = Array.Empty<BoxCollider>();
    /// <summary>Walk targets are applied to the figures as local coordinates.</summary>
    public bool mb_islocal;
    /// <summary>Seconds left to reach each stop; they count down in place.</summary>
    public float[] mf_timerForStop = Array.Empty<float>();
    /// <summary>The stop to be served next.</summary>
    public int mi_nextStop;
    /// <summary>Figures that step off the bus.</summary>
    public GameObject[] mg_CharOutArray = Array.Empty<GameObject>();
    public Animator?[] anim_charOut = Array.Empty<Animator?>();
    /// <summary>The bus's exit door point (position and rotation).</summary>
    public Transform? mt_exitPassengers;
    /// <summary>The bus's entry door point.</summary>
    public Transform? mt_enterPassengers;
    /// <summary>The stop timer on the HUD.</summary>
    public Text? mtext_time;
    /// <summary>Per stop, in route order: its waiting passengers.</summary>
    public BusStopCharacter[] _StopChars = Array.Empty<BusStopCharacter>();
    /// <summary>A continue adds stop time (unless the level is also fuel-based); set when a stop timer runs out.</summary>
    public bool mb_TimeBasedLevel;
    /// <summary>The stop timer is running.</summary>
    public bool mb_UpdateTimer;

    // The timer text is rebuilt only when what it shows changes.
    private int _shownMinutesBits, _shownSecondsBits;
    private bool _shownValid;
    // The waiting figures of the current stop have been sent to the door.
    private bool _boarding;

    private static PlayerManager? Player => Registration.Live(PlayerManager.staticscript_PlayerMgr);
    private static GameManager_Bus? Level => Registration.Live(GameManager_Bus.staticscript_gameMgr);

    protected override void OnEnable() => Registration.Register(ref staticscript_stopManagement, this);

    protected override void OnDisable() => Registration.Clear(ref staticscript_stopManagement);

    protected override void Start()
    {
        mi_nextStop = 0;
        mb_UpdateTimer = true;
        ActivateBusStopColliders();

        var enter = GameObject.FindWithTag(EnterTag);
        if (enter != null) mt_enterPassengers = enter.transform;
        var exit = GameObject.FindWithTag(ExitTag);
        if (exit != null) mt_exitPassengers = exit.transform;

        foreach (var stop in _StopChars)
        {
            if (stop == null) continue;
            stop.anim_charIn = AnimatorsOf(stop._characterArray);
        }
        anim_charOut = AnimatorsOf(mg_CharOutArray);
    }

    private static Animator?[] AnimatorsOf(GameObject[]? figures)
    {
        if (figures == null) return Array.Empty<Animator?>();
        var animators = new Animator?[figures.Length];
        for (int i = 0; i < figures.Length; i++)
            animators[i] = GameObject.Exists(figures[i]) ? figures[i].GetComponentInChildren<Animator>(includeInactive: true) : null;
        return animators;
    }

    // ------------------------------------------------------------------ stops and markers

    /// <summary>Arms the first stop and shows its marker; every other stop is disarmed and hidden.</summary>
    public void ActivateBusStopColliders()
    {
        for (int i = 0; i < mbox_Stops.Length; i++) SetStop(i, i == 0);
    }

    /// <summary>Enables or disables stop <paramref name="index"/>'s volume and shows or hides its marker.</summary>
    private void SetStop(int index, bool on)
    {
        var volume = mbox_Stops[index];
        if (!Exists(volume)) return;
        var marker = MarkerOf(volume);
        // Showing before enabling and disabling before hiding: the volume never reports while hidden.
        if (on) marker?.SetActive(true);
        volume.enabled = on;
        if (!on) marker?.SetActive(false);
    }

    /// <summary>The object that shows a stop: the volume's own in the night city, its parent in the day town, none otherwise.</summary>
    public static GameObject? MarkerOf(BoxCollider volume) => StaticVariables.sv_sthemeSelected switch
    {
        SceneNames.Theme1 => volume.gameObject,
        SceneNames.Theme2 => volume.transform.parent?.gameObject,
        _ => null,
    };

    // ------------------------------------------------------------------ the stop timer

    protected override void FixedUpdate()
    {
        if (!mb_UpdateTimer || mi_nextStop >= mi_stopsNumber || StaticVariables.enum_gameState != eGameState.GamePlay) return;
        if (mi_nextStop >= mf_timerForStop.Length) return;

        float t = mf_timerForStop[mi_nextStop] -= Time.deltaTime;
        ShowTime(t);
        if (t <= 0f)
        {
            mb_TimeBasedLevel = true;
            mb_UpdateTimer = false;
            Level?.Call_AddLife();
        }
    }

    /// <summary>Writes the remaining time as "m:ss" (95.2 s shows 1:35); the string is built only when the shown text changes.</summary>
    private void ShowTime(float t)
    {
        float minutes = MathF.Floor(t / 60f);
        float seconds = t % 60f; // keeps the sign of t
        // What the pattern prints depends only on these two (a signed zero prints as "-0").
        int mBits = BitConverter.SingleToInt32Bits(minutes);
        int sBits = BitConverter.SingleToInt32Bits(MathF.Round(seconds, MidpointRounding.AwayFromZero));
        if (_shownValid && mBits == _shownMinutesBits && sBits == _shownSecondsBits) return;
        _shownMinutesBits = mBits;
        _shownSecondsBits = sBits;
        _shownValid = true;
        if (mtext_time != null) mtext_time.text = TimeText(t, minutes, MathF.Round(seconds, MidpointRounding.AwayFromZero));
    }

    /// <summary>The stop timer's text for <paramref name="t"/> seconds left.</summary>
    public static string FormatTime(float t)
        => string.Format(CultureInfo.InvariantCulture, "{0:0}:{1:00}", MathF.Floor(t / 60f), t % 60f);

    // The texts of the first minutes, made once: the timer changes its text every second and
    // should not make a string each time.
    private const int TimeTextMinutes = 20;
    private static string[]? _timeTexts;

    private static string TimeText(float t, float minutes, float shownSeconds)
    {
        if (minutes < 0f || minutes >= TimeTextMinutes || shownSeconds < 0f || (shownSeconds == 0f && float.IsNegative(shownSeconds)))
            return FormatTime(t);
        var texts = _timeTexts ??= MakeTimeTexts();
        return texts[(int)minutes * 61 + (int)shownSeconds];
    }

    private static string[] MakeTimeTexts()
    {
        var texts = new string[TimeTextMinutes * 61];
        for (int m = 0; m < TimeTextMinutes; m++)
            for (int sec = 0; sec <= 60; sec++) texts[m * 61 + sec] = string.Format(CultureInfo.InvariantCulture, "{0:0}:{1:00}", (float)m, (float)sec);
        return texts;
    }

    /// <summary>A video continue: 15 s at the current stop and the timer runs again.</summary>
    public void AddTimeAfterVideoSuccess()
    {
        if (mi_nextStop < mf_timerForStop.Length) mf_timerForStop[mi_nextStop] = ExtraTime;
        mb_UpdateTimer = true;
    }

    // ------------------------------------------------------------------ passengers

    private BusStopCharacter? CurrentStop => mi_nextStop >= 0 && mi_nextStop < _StopChars.Length ? _StopChars[mi_nextStop] : null;

    /// <summary>
    /// The door has opened: one pool figure per waiting passenger steps out of the exit door and
    /// walks to this stop's walk-off point; three passengers leave the bus.
    /// </summary>
    public void PassengersOut()
    {
        var stop = CurrentStop;
        int n = stop?._characterArray.Length ?? 0;
        n = Math.Min(n, mg_CharOutArray.Length);
        if (stop != null && mt_exitPassengers != null)
        {
            var door = mt_exitPassengers;
            for (int i = 0; i < n; i++)
            {
                var figure = mg_CharOutArray[i];
                if (!GameObject.Exists(figure)) continue;
                figure.SetActive(true);
                figure.transform.SetPositionAndRotation(door.position, door.rotation);
            }
            for (int i = 0; i < n && i < stop.mt_OutPoint.Length; i++)
            {
                var figure = mg_CharOutArray[i];
                var target = stop.mt_OutPoint[i];
                if (!GameObject.Exists(figure) || target == null) continue;
                Walk(figure, i < anim_charOut.Length ? anim_charOut[i] : null, target.position, nameof(CharacterOutIdle));
            }
        }
        Player?.PassengerNumber(-3);
    }

    /// <summary>
    /// The waiting passengers walk to the entry door; each one that reaches it calls <see cref="PsgDone"/>.
    /// A stop without waiting figures lets the bus go once the alighting passengers are off.
    /// </summary>
    public void PassengersIn()
    {
        if (_StopChars.Length == 0) return;
        var stop = CurrentStop;
        int n = stop?._characterArray.Length ?? 0;
        _boarding = true;
        if (n == 0) Invoke(nameof(PsgDone), WalkTime);
        else if (mt_enterPassengers != null)
        {
            var door = mt_enterPassengers.position;
            for (int i = 0; i < n; i++)
            {
                var figure = stop!._characterArray[i];
                if (!GameObject.Exists(figure)) continue;
                Walk(figure, i < stop.anim_charIn.Length ? stop.anim_charIn[i] : null, door, nameof(PsgDone));
            }
        }
        Player?.PassengerNumber(n);
    }

    /// <summary>
    /// Turns the figure towards <paramref name="target"/> on the ground, starts its walk and moves
    /// it there over <see cref="WalkTime"/>; <paramref name="arrived"/> is called on this object.
    /// </summary>
    private void Walk(GameObject figure, Animator? animator, Vector3 target, string arrived)
    {
        animator?.SetBool(Animator.IdleParameter, false);
        var t = figure.transform;
        // With local walks the target is in the figure's parent's space.
        var worldTarget = mb_islocal && t.parent != null ? t.parent.TransformPoint(target) : target;
        var heading = worldTarget - t.position;
        heading.Y = 0f;
        if (heading.LengthSquared() > 1e-8f)
            t.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(heading.X, heading.Z));
        Tween.MoveTo(figure, new TweenArgs
        {
            x = target.X, y = target.Y, z = target.Z,
            time = WalkTime,
            ease = Ease.EaseInSine,
            isLocal = mb_islocal,
            onComplete = arrived,
            onCompleteTarget = gameObject,
        });
    }

    /// <summary>An alighting figure has arrived: every pool figure stands still.</summary>
    public void CharacterOutIdle()
    {
        for (int i = 0; i < anim_charOut.Length; i++)
            if (Exists(anim_charOut[i])) anim_charOut[i]!.SetBool(Animator.IdleParameter, true);
    }

    /// <summary>A boarding figure has reached the door: it gets on (is hidden) and the door-close button shows.</summary>
    public void PsgDone()
    {
        var stop = CurrentStop;
        if (_boarding && stop != null)
        {
            foreach (var figure in stop._characterArray)
                if (GameObject.Exists(figure) && figure.activeSelf && !Tween.IsRunning(figure)) figure.SetActive(false);
        }
        Player?.CloseDoor();
    }

    // ------------------------------------------------------------------ serving a stop

    /// <summary>
    /// The door has closed: the boarded figures are gone, this stop is disarmed and hidden and the
    /// next one armed and shown; after the last stop the time left is the bonus and the level completes.
    /// </summary>
    public void StopComplete()
    {
        if (mi_nextStop >= mbox_Stops.Length) return; // the route is already finished
        CancelInvoke(nameof(PsgDone));
        var stop = CurrentStop;
        if (stop != null)
            foreach (var figure in stop._characterArray)
                if (figure != null) Destroy(figure);
        _boarding = false;

        SetStop(mi_nextStop, false);
        mi_nextStop++;
        if (mi_nextStop < mbox_Stops.Length)
        {
            SetStop(mi_nextStop, true);
            return;
        }

        float left = 0f;
        for (int i = 0; i < mf_timerForStop.Length; i++) left += mf_timerForStop[i];
        Player?.TimeBonus(left);
        Level?.LevelComplete();
    }
}
