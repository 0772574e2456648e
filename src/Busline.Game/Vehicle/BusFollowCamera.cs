using System.Numerics;
using Busline.Engine;

namespace Busline.Game;

/// <summary>
/// Keeps the camera behind and above the player's bus, easing after it so the view does not
/// jerk. Runs after the frame, when the bus has moved.
/// </summary>
public class BusFollowCamera : Component
{
    public Transform? mt_target;
    public float mf_distance = 13f;
    public float mf_height = 5.5f;
    public float mf_lookHeight = 1.8f;
    public float mf_follow = 5f;
    private bool _placed;

    protected override void LateUpdate()
    {
        if (mt_target == null || mt_target.gameObject.IsDestroyed)
        {
            mt_target = GameObject.FindWithTag("PlayerParent")?.transform;
            _placed = false;
            if (mt_target == null) return;
        }
        var fwd = mt_target.forward;
        fwd.Y = 0;
        fwd = fwd.LengthSquared() > 1e-6f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
        var wanted = mt_target.position - fwd * mf_distance + Vector3.UnitY * mf_height;
        float k = _placed ? 1f - MathF.Exp(-mf_follow * Time.unscaledDeltaTime) : 1f;
        transform.position = Vector3.Lerp(transform.position, wanted, k);
        transform.LookAt(mt_target.position + Vector3.UnitY * mf_lookHeight);
        _placed = true;
    }
}
