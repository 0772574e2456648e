using Busline.Engine;
using Busline.Engine.Physics;

namespace Busline.Game;

/// <summary>
/// A route-guidance trigger: when the bus drives into this object's volume, the guide set it
/// handles swaps its visible objects (the arrows before the trigger) for the hidden ones (the
/// arrows after it). At start only the first set's "before" objects are shown. The swap is never
/// undone; driving through again repeats it.
/// </summary>
public class ArrowDisableEnable : Component
{
    /// <summary>One guide set: objects shown until the trigger is passed, and objects shown after.</summary>
    public sealed class PathDirection
    {
        public GameObject?[] mg_disableArray = Array.Empty<GameObject?>();
        public GameObject?[] mg_enableArray = Array.Empty<GameObject?>();
    }

    public PathDirection[] mscript_pathArray = Array.Empty<PathDirection>();
    /// <summary>The guide set this trigger swaps; 0 from start, never changed by code.</summary>
    public int mi_pathIndex;

    protected override void Start()
    {
        mi_pathIndex = 0;
        EnablePathAtStart();
    }

    /// <summary>Shows the current set's "before" objects, hides every other set's and every "after" object.</summary>
    public void EnablePathAtStart()
    {
        for (int i = 0; i < mscript_pathArray.Length; i++)
        {
            var set = mscript_pathArray[i];
            if (set == null) continue;
            SetAll(set.mg_disableArray, i == mi_pathIndex);
            SetAll(set.mg_enableArray, false);
        }
    }

    /// <summary>Hides the current set's "before" objects and shows its "after" objects.</summary>
    public void ControlPath()
    {
        if (mi_pathIndex >= mscript_pathArray.Length) return;
        var set = mscript_pathArray[mi_pathIndex];
        if (set == null) return;
        SetAll(set.mg_disableArray, false);
        SetAll(set.mg_enableArray, true);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var o = other.gameObject;
        if (o.CompareTag("Player") || o.CompareTag("PlayerParent")) ControlPath();
    }

    private static void SetAll(GameObject?[]? objects, bool active)
    {
        if (objects == null) return;
        for (int i = 0; i < objects.Length; i++)
            if (GameObject.Exists(objects[i])) objects[i]!.SetActive(active);
    }
}
