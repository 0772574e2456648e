using System.Collections;
using Busline.Engine;
using Busline.Engine.Rendering;

namespace Busline.Game;

/// <summary>
/// Keeps the level's AI cars (the direct children of this object) active only near the main
/// camera's view: within one screen width or height of it on every side and in front of the
/// camera. Armed 2 s (scaled) after start, and only at work while the level is in play, so cars
/// keep their state while paused, at a stop or after the level ends. A car is switched only when
/// its state must change, so cars out of view run neither physics nor AI.
/// </summary>
public class AICarEnableControl : Component
{
    public GameObject[] mg_aiCarArray = Array.Empty<GameObject>();
    private bool mb_enableScript;

    /// <summary>Seconds after start before culling begins.</summary>
    public const float ArmingDelay = 2f;

    protected override void Start()
    {
        var t = transform;
        mg_aiCarArray = new GameObject[t.childCount];
        for (int i = 0; i < mg_aiCarArray.Length; i++) mg_aiCarArray[i] = t.GetChild(i).gameObject;
        mb_enableScript = false;
        StartCoroutine(EnableScriptCall(ArmingDelay));
    }

    /// <summary>Arms the culling after <paramref name="delay"/> seconds of game time.</summary>
    public IEnumerator EnableScriptCall(float delay)
    {
        yield return new WaitForSeconds(delay);
        mb_enableScript = true;
    }

    protected override void LateUpdate()
    {
        if (StaticVariables.enum_gameState == eGameState.GamePlay && mb_enableScript) AiVehicleControl();
    }

    /// <summary>One pass over the cars: each is active exactly when it is near the camera's view.</summary>
    public void AiVehicleControl()
    {
        var cam = Camera.main;
        if (cam == null) return;
        float aspect = cam.aspect;
        for (int i = 0; i < mg_aiCarArray.Length; i++)
        {
            var car = mg_aiCarArray[i];
            if (!GameObject.Exists(car)) continue;
            var v = cam.WorldToViewportPoint(car.transform.position, aspect);
            bool near = v.X > -1f && v.X < 2f && v.Y > -1f && v.Y < 2f && v.Z > 0f;
            if (car.activeInHierarchy != near) car.SetActive(near);
        }
    }
}
