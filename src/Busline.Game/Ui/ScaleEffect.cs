using Busline.Engine;
using Busline.Engine.Tweening;

namespace Busline.Game;

/// <summary>
/// Draws the eye to its object: an endless ping-pong swing (to 60 degrees about the world's up)
/// or pulse (to <see cref="_val"/> times its size, each half-cycle <see cref="_time"/> seconds).
/// The request is made every frame; the tweens ignore it while the same one runs.
/// </summary>
public class ScaleEffect : Component
{
    public bool Is_Rotate;
    public bool Is_Scale;
    public float _val = 1.1f;
    public float _time = 0.6f;

    // The requests, made again only when the settings change (a frame's request makes no garbage).
    private TweenArgs? _swing, _pulse;
    private float _pulseVal, _pulseTime;

    protected override void Update()
    {
        if (Is_Rotate)
        {
            _swing ??= new TweenArgs { y = 60f, time = 2f, delay = 0f, ease = Ease.Linear, loop = LoopType.PingPong };
            Tween.RotateTo(gameObject, _swing);
        }
        else if (Is_Scale)
        {
            if (_pulse == null || _pulseVal != _val || _pulseTime != _time)
            {
                _pulseVal = _val;
                _pulseTime = _time;
                _pulse = new TweenArgs { x = _val, y = _val, z = _val, time = _time, ease = Ease.EaseOutSine, isLocal = true, loop = LoopType.PingPong };
            }
            Tween.ScaleTo(gameObject, _pulse);
        }
    }

    /// <summary>Stops the effect and puts its object back as it was (a pulse at its own size).</summary>
    public void Settle()
    {
        enabled = false;
        Tween.Stop(gameObject);
        if (Is_Scale) transform.localScale = System.Numerics.Vector3.One;
    }
}
