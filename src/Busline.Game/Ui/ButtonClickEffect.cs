using System.Numerics;
using Busline.Engine;
using Busline.Engine.Tweening;
using Busline.Engine.UI;

namespace Busline.Game;

/// <summary>
/// The press feedback of every game button: a quick shrink and a springy return as it is pressed,
/// and the click sound as it is let go.
/// </summary>
public class ButtonClickEffect : Component, IPointerDownHandler, IPointerUpHandler
{
    private Image? _img;

    protected override void Awake() => _img = GetComponent<Image>();

    public void OnPointerDown(PointerEventData e)
    {
        if (Tween.IsRunning(gameObject) || _img == null || !_img.raycastTarget) return;
        Tween.ScaleTo(gameObject, new Vector3(0.9f, 0.9f, 0.95f), new TweenArgs { time = 0.15f, delay = 0f, ease = Ease.Linear });
        Tween.ScaleTo(gameObject, Vector3.One, new TweenArgs { time = 0.25f, delay = 0.15f, ease = Ease.EaseOutBack });
    }

    public void OnPointerUp(PointerEventData e) => Registration.Live(SoundManager.staticscript_soundMgr)?.ButtonSound();
}
