using System.Numerics;
using Busline.Engine;
using Busline.Engine.Rendering;

namespace Busline.Game;

/// <summary>
/// The menu's showroom rig: a pivot with the camera as its first child, turned by a one-finger
/// drag (the mouse) in yaw and pitch with inertia. Live on the main menu and in the garage (and
/// in every scene other than the menu).
/// </summary>
public class CameraTouchMovementControl : Component
{
    public static CameraTouchMovementControl? Instance;

    private bool isSingleTouchEnabled;
    private bool isMultiTouchEnabled;
    private Vector3 initialPos;
    private float xDiff, yDiff;
    private float xOffset, yOffset;
    private Vector3 eulerAngle;
    public float response = 0.1f;
    public float yMinLimit = 10f;
    public float yMaxLimit = 80f;
    private float touchLeftLimit, touchRightLimit;
    private Vector3 targetPos = Vector3.Zero;
    private float f_PosLerpSpeed = 2f;
    private GameObject? _cameraObj;

    public float YawSpeed => xOffset;
    public float PitchSpeed => yOffset;
    public bool Dragging => isSingleTouchEnabled;
    public bool TwoFingers => isMultiTouchEnabled;

    protected override void Awake()
    {
        Instance = this;
        _cameraObj = transform.childCount > 0 ? transform.GetChild(0).gameObject : null;
        var main = Camera.main;
        if (main != null)
        {
            var d = new float[32];
            d[13] = d[19] = d[28] = 50f;
            main.layerCullDistances = d;
        }
    }

    protected override void Start()
    {
        touchLeftLimit = 0f;
        touchRightLimit = Screen.width;
        eulerAngle = transform.eulerAngles;
    }

    protected override void Update()
    {
        if (SceneManager.GetActiveScene().name == SceneNames.Menu
            && StaticVariables.enum_menuState is not (eMenuState.Menu or eMenuState.Garage)) return;

        int touches = Input.touchCount;
        if (touches == 1)
        {
            var touch = Input.GetTouch(0);
            // Pointer positions are read with y growing upwards, so an upward drag is a positive y change.
            var pos = new Vector2(touch.position.X, Screen.height - touch.position.Y);
            if (!(pos.X > touchLeftLimit && pos.X < touchRightLimit)) isSingleTouchEnabled = false;
            else
            {
                if (touch.phase == TouchPhase.Began)
                {
                    initialPos = new Vector3(pos, 0f);
                    isSingleTouchEnabled = true;
                }
                if (touch.phase is TouchPhase.Ended or TouchPhase.Canceled) isSingleTouchEnabled = false;
                else if (isSingleTouchEnabled)
                {
                    xDiff = pos.X - initialPos.X;
                    yDiff = pos.Y - initialPos.Y;
                    initialPos = new Vector3(pos, 0f);
                    if (MathF.Abs(xDiff) > 0.01f) xOffset = xDiff * response;
                    if (MathF.Abs(yDiff) > 0.01f) yOffset = yDiff * response;
                }
            }
        }
        else
        {
            isSingleTouchEnabled = false;
            isMultiTouchEnabled = false; // the mouse is a single touch: two fingers never happen here
        }

        xOffset *= 0.95f;
        yOffset *= 0.9f;
        eulerAngle = transform.eulerAngles;
        float pitch = Mathf.Clamp(SignedPitch(eulerAngle.X) - yOffset, yMinLimit, yMaxLimit);
        float yaw = eulerAngle.Y + xOffset;
        transform.eulerAngles = new Vector3(pitch, yaw, 0f);

        if (transform.localPosition != targetPos)
            transform.localPosition = Vector3.Lerp(transform.localPosition, targetPos, Mathf.Clamp01(Time.deltaTime * f_PosLerpSpeed));
    }

    private static float SignedPitch(float x) => x > 180f ? x - 360f : x;

    public GameObject? CameraObject => _cameraObj;
}

/// <summary>A slow automatic orbit around a target, always turning to face it.</summary>
public class RotateAroundObject : Component
{
    public Transform? mt_rotateAround;

    protected override void Update()
    {
        if (mt_rotateAround == null) return;
        var centre = mt_rotateAround.position;
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Time.deltaTime * 5f * Mathf.Deg2Rad);
        transform.position = centre + Vector3.Transform(transform.position - centre, q);
        var look = LookRotation(centre - transform.position);
        transform.rotation = Quaternion.Slerp(transform.rotation, look, Mathf.Clamp01(Time.deltaTime * 10f));
    }

    /// <summary>The rotation whose forward points along <paramref name="dir"/>, up kept near world up.</summary>
    public static Quaternion LookRotation(Vector3 dir)
    {
        if (dir.LengthSquared() < 1e-10f) return Quaternion.Identity;
        dir = Vector3.Normalize(dir);
        float yaw = MathF.Atan2(dir.X, dir.Z);
        float pitch = -MathF.Asin(Mathf.Clamp(dir.Y, -1f, 1f));
        return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0f);
    }
}
