using System.Numerics;
using Busline.Engine;
using Busline.Engine.UI;

namespace Busline.Game;

/// <summary>
/// A marker on a <see cref="MiniMap"/> (a UI element under the map's element) that follows a
/// world object: placed where the map shows the object, kept inside the map unless told
/// otherwise, scaled with the zoom and turned with the object's heading unless locked.
/// </summary>
public class Blip : Component
{
    public Transform? mt_targetPosi;
    public bool mb_keepInBound = true;
    public bool mb_lockScale;
    public bool mb_lockRotation;

    private MiniMap? mscript_map;
    private RectTransform? mrect_posi;

    protected override void Start()
    {
        mscript_map = GetComponentInParent<MiniMap>();
        mrect_posi = GetComponent<RectTransform>();
        // A marker's position counts from the map's pivot, as map positions do.
        var mapRect = mscript_map?.GetComponent<RectTransform>();
        if (mrect_posi != null && mapRect != null && transform.parent == mscript_map!.transform)
            mrect_posi.anchorMin = mrect_posi.anchorMax = mapRect.pivot;
    }

    protected override void LateUpdate()
    {
        var map = mscript_map;
        if (map == null || !Exists(map) || !GameObject.Exists(mt_targetPosi?.gameObject)) return;
        var p = map.TransformPosition(mt_targetPosi!.position);
        if (mb_keepInBound) p = map.ClampInMap(p);
        var t = transform;
        if (!mb_lockScale) t.localScale = new Vector3(map.mf_zoomLevel, map.mf_zoomLevel, 1f);
        if (!mb_lockRotation) t.localEulerAngles = map.TransformRotation(mt_targetPosi.eulerAngles);
        t.localPosition = new Vector3(p.X, p.Y, 0f);
    }
}
