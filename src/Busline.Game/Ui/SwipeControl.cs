/*
 * Turns pointer drags into a position along a row of pages, and places a row of objects by that
 * position. The pager keeps two numbers: currentValue, the whole page it is heading for, and
 * smoothValue, the fractional position shown. A drag writes smoothValue directly, its release
 * picks currentValue, and frames without a drag ease the one toward the other through SmoothDamp.
 * Setup has to run after partWidth, currentValue and startValue are set, because it derives the
 * drag scale and starting position from them. The carousel does this in its Awake, then reads
 * smoothValue in each Update.
 */
using System.Numerics;
using Busline.Engine;

namespace Busline.Game;

/// <summary>A rectangle in pager coordinates (origin at the top left).</summary>
public struct PagerRect
{
    public float x, y, width, height;
    public PagerRect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }
    /// <summary>
    /// The right and bottom edges are excluded, so two halves sharing an edge never both claim a
    /// point.
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;
    public readonly bool IsZero => x == 0f && y == 0f && width == 0f && height == 0f;
}

/// <summary>
/// A horizontal pager: a drag across <see cref="mouseRect"/> moves the pages with the pointer, and
/// on release it glides (in real time, whatever the game's time scale) to a whole page; a tap on
/// the left or right half steps one page. Write <see cref="currentValue"/> to move it; read
/// <see cref="currentValue"/> for the page and <see cref="smoothValue"/> for where it shows.
/// </summary>
public class SwipeControl : Component
{
    public static SwipeControl? mee;

    public bool controlEnabled = true;
    public bool skipAutoSetup;
    public bool allowInput = true;
    public bool clickEdgeToSwitch = true;
    public float partWidth;
    public float partFactor = 1f;
    public int startValue;
    public int currentValue;
    public int maxValue;
    public PagerRect mouseRect;
    public PagerRect leftEdgeRectForClickSwitch;
    public PagerRect rightEdgeRectForClickSwitch;
    public Matrix4x4 matrix = Matrix4x4.Identity;
    private bool touched;
    /// <summary>
    /// 1 from a press inside mouseRect until its release, otherwise 0; a drag that leaves the
    /// rectangle therefore keeps control.
    /// </summary>
    public int mouseStartArea;
    public float smoothValue;
    private float smoothStartPos;
    private float smoothDragOffset = 0.2f;
    /// <summary>
    /// Positions from the last five drag frames, newest first; Release averages them to judge the
    /// swipe.
    /// </summary>
    private readonly float[] prevSmoothValue = new float[5];
    private float realtimeStamp;
    private float xVelocity;
    public float maxSpeed = 20f;
    private Vector2 mStartPos;
    private Vector3 pos;
    private Vector2 tPos;
    public bool debug;

    /// <summary>The glide's velocity, pages per second (a swipe seeds it).</summary>
    public float Velocity => xVelocity;

    protected override void Awake()
    {
        mee = this;
        if (clickEdgeToSwitch && !allowInput)
            Log.Warning("You have enabled clickEdgeToSwitch, but it will not work because allowInput is disabled!");
        Invoke(nameof(AutoSetup), 0.2f);
    }

    public void AutoSetup()
    {
        if (!skipAutoSetup) Setup();
    }

    /// <summary>
    /// Needs a non-zero partWidth. Each run shows the page in currentValue and then heads for
    /// startValue, so a repeated call drops any page chosen since.
    /// </summary>
    public void Setup()
    {
        partFactor = 1f / partWidth;
        smoothValue = currentValue;
        currentValue = startValue;
        // Edge rectangles set beforehand are kept. Once filled, they do not follow later changes
        // to mouseRect.
        if (leftEdgeRectForClickSwitch.IsZero) CalculateEdgeRectsFromMouseRect();
        // An all-zero matrix has no inverse, and Update needs one to map the pointer.
        if (matrix == default) matrix = Matrix4x4.Identity;
    }

    public void SetMouseRect(PagerRect rect) => mouseRect = rect;

    public void SetEdgeRects(PagerRect leftRect, PagerRect rightRect)
    {
        leftEdgeRectForClickSwitch = leftRect;
        rightEdgeRectForClickSwitch = rightRect;
    }

    public void CalculateEdgeRectsFromMouseRect() => CalculateEdgeRectsFromMouseRect(mouseRect);

    public void CalculateEdgeRectsFromMouseRect(PagerRect rect)
    {
        leftEdgeRectForClickSwitch = new PagerRect(rect.x, rect.y, rect.width / 2f, rect.height);
        rightEdgeRectForClickSwitch = new PagerRect(rect.x + rect.width / 2f, rect.y, rect.width / 2f, rect.height);
    }

    public static float GetAvgValue(float[] arr)
    {
        float sum = 0f;
        for (int i = 0; i < arr.Length; i++) sum += arr[i];
        return arr.Length == 0 ? 0f : sum / arr.Length;
    }

    public static void FillArrayWithValue(float[] arr, float val)
    {
        for (int i = 0; i < arr.Length; i++) arr[i] = val;
    }

    protected override void Update()
    {
        if (!controlEnabled) return;
        touched = false;
        bool held = Input.GetMouseButton(0), released = Input.GetMouseButtonUp(0), pressed = Input.GetMouseButtonDown(0);
        if (allowInput && (held || released))
        {
            // The engine's pointer is in window pixels from the top left already.
            var p = Input.mousePosition;
            pos = new Vector3(p.X, p.Y, 0f);
            // The matrix takes pager coordinates to window pixels, so its inverse brings the
            // pointer into the space of the rectangles.
            Matrix4x4.Invert(matrix, out var inverse);
            var mapped = Vector3.Transform(pos, inverse);
            tPos = new Vector2(mapped.X, mapped.Y);
            if (pressed && mouseRect.Contains(tPos)) mouseStartArea = 1;
            if (mouseStartArea == 1)
            {
                touched = true;
                if (pressed)
                {
                    mStartPos = tPos;
                    // The position the pager would have with the pointer at x = 0. With partWidth
                    // 400, pressing at x = 600 on page 1 gives 2.5; dragging left to 400 then
                    // shows 2.5 - 1 = 1.5.
                    smoothStartPos = smoothValue + partFactor * tPos.X;
                    FillArrayWithValue(prevSmoothValue, smoothValue);
                }
                // The pages can be pulled 0.12 of a page past either end; the glide brings them
                // back.
                smoothValue = Math.Clamp(smoothStartPos - tPos.X * partFactor, -0.12f, maxValue + 0.12f);
                if (released)
                {
                    // Runs before the history shifts, so the average covers earlier frames only
                    // and differs from smoothValue while the pointer is moving.
                    Release();
                    mouseStartArea = 0;
                }
                for (int i = prevSmoothValue.Length - 1; i > 0; i--) prevSmoothValue[i] = prevSmoothValue[i - 1];
                prevSmoothValue[0] = smoothValue;
            }
        }
        if (touched)
        {
            // Keeps the stamp current during a drag, so the first glide step after release covers
            // one frame and not the whole drag.
            realtimeStamp = Time.realtimeSinceStartup;
            return;
        }
        float now = Time.realtimeSinceStartup;
        smoothValue = SmoothDamp(smoothValue, currentValue, ref xVelocity, 0.3f, maxSpeed, now - realtimeStamp);
        realtimeStamp = now;
    }

    private void Release()
    {
        // Under 5 units of travel (25 squared) counts as a tap. With edge clicks off, a tap leaves
        // currentValue alone and the pages glide back to it.
        if (Vector2.DistanceSquared(tPos, mStartPos) < 25f)
        {
            if (!clickEdgeToSwitch) return;
            if (leftEdgeRectForClickSwitch.Contains(tPos)) currentValue = Math.Max(currentValue - 1, 0);
            else if (rightEdgeRectForClickSwitch.Contains(tPos)) currentValue = Math.Min(currentValue + 1, maxValue);
            return;
        }
        float a = GetAvgValue(prevSmoothValue);
        // Carries the swipe on by its lead over the recent average: at 1.5 with an average of 1.3
        // it projects 1.7, which rounds to page 2. A projection within 0.2 of the current page
        // changes nothing.
        float projected = smoothValue + (smoothValue - a);
        if (currentValue - projected > smoothDragOffset || currentValue - projected < -smoothDragOffset)
        {
            currentValue = (int)MathF.Round(projected, MidpointRounding.ToEven);
            xVelocity = smoothValue - a;
            // The projection can pass the last page even though smoothValue is limited: 3.12 with
            // an average of 2.6 rounds to 4, which is brought back to 3 when maxValue is 3.
            currentValue = Math.Clamp(currentValue, 0, maxValue);
        }
    }

    /// <summary>Critically damped smoothing of <paramref name="current"/> toward <paramref name="target"/>.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float w = 2f / smoothTime;
        float x = w * deltaTime;
        // Approximates exp(-x) without calling it; x = 1 gives about 0.368.
        float k = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float original = target;
        float maxChange = maxSpeed * smoothTime;
        // Limiting the distance limits the speed: 20 pages per second over 0.3 s lets at most 6
        // pages count, and the target is moved to match.
        float change = Math.Clamp(current - target, -maxChange, maxChange);
        target = current - change;
        float temp = (velocity + w * change) * deltaTime;
        velocity = (velocity - w * temp) * k;
        float result = target + (change + temp) * k;
        // True once the step has passed the real target from either side; landing exactly on it
        // and clearing the velocity prevents a bounce.
        if (original - current > 0f == result > original)
        {
            result = original;
            velocity = 0f;
        }
        return result;
    }
}

/// <summary>
/// Lays a row of objects out along X by a pager's position: the one in focus raised and brought
/// forward, the others lower and further back the further they are (a carousel).
/// </summary>
public class Example3DObjectCharacter : Component
{
    public static Example3DObjectCharacter? mee;
    public SwipeControl? swipeCtrl;
    public GameObject[] obj = Array.Empty<GameObject>();
    public float minXPos;
    public float maxXPos = 115f;
    /// <summary>How far the item in focus rises (the row's own units; negative is up on a canvas).</summary>
    public float lift = 1f;
    /// <summary>How much larger the item in focus is drawn (0: all alike).</summary>
    public float grow;
    private float xDist;
    private float swipeSmoothFactor = 1f;
    private float xx, yy, zz1;

    protected override void Awake()
    {
        mee = this;
        xDist = maxXPos - minXPos;
        swipeCtrl ??= GetComponent<SwipeControl>();
        if (swipeCtrl == null) return;
        swipeCtrl.skipAutoSetup = false;
        swipeCtrl.clickEdgeToSwitch = false;
        swipeCtrl.mouseRect = new PagerRect(0, 0, Screen.width, Screen.height);
        swipeCtrl.maxValue = obj.Length - 1;
        // Setup copies this into smoothValue before taking startValue, so the row first shows its
        // last item and then heads for item 2.
        swipeCtrl.currentValue = swipeCtrl.maxValue;
        swipeCtrl.startValue = 2;
        // Makes a drag across the full screen width travel about the whole row; a single item
        // would otherwise divide by zero.
        swipeCtrl.partWidth = swipeCtrl.maxValue > 0 ? Screen.width / swipeCtrl.maxValue : Screen.width;
        swipeCtrl.Setup();
        swipeSmoothFactor = swipeCtrl.maxValue > 0 ? 1f / swipeCtrl.maxValue : 1f;
    }

    protected override void Update()
    {
        if (swipeCtrl == null) return;
        float s = swipeCtrl.smoothValue;
        for (int i = 0; i < obj.Length; i++)
        {
            float d = MathF.Abs(i - s);
            // Neighbours stand xDist / maxValue apart and the focused item sits at minXPos. With
            // four items over 115, the spacing is about 38.3, so at s = 1 item 2 lies 38.3 to the
            // right of item 1.
            xx = minXPos + xDist * swipeSmoothFactor * i - s * swipeSmoothFactor * xDist;
            // Gives 0.4 in focus, 0 one page away and -0.4 from two pages on, before lift scales
            // it.
            yy = (1f - MathF.Min(d, 2f)) * 0.4f;
            // Falls from 0.55 in focus to 0.53 at four pages away, then stays level.
            zz1 = (110f - MathF.Min(d, 4f)) * 0.005f;
            obj[i].transform.localPosition = new Vector3(xx - 1f, yy * lift, zz1);
            if (grow != 0f)
            {
                // Growth fades linearly to normal size one page from the focus, so two neighbours
                // share it in mid-swipe.
                float k = 1f + grow * (1f - MathF.Min(d, 1f));
                obj[i].transform.localScale = new Vector3(k, k, 1f);
            }
        }
    }

    /// <summary>Back to the first item.</summary>
    public void InvokeAfterSomeDelay()
    {
        // Only the target changes, so the row glides there instead of jumping.
        if (swipeCtrl != null) swipeCtrl.currentValue = 0;
    }
}
