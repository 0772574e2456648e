using System.Numerics;
using Busline.Engine;
using Busline.Game.Content.Art;

namespace Busline.Game.Scenes;

/// <summary>
/// Where a guide arrow goes: the point on the road (the middle of the lane) it floats above, the
/// direction drivers come along, and which way it points for them.
/// </summary>
public readonly record struct ArrowPose(Vector3 Position, Vector3 Direction, TurnArrow Kind);

/// <summary>
/// Route arrows: big glowing arrows above the lane pointing the way, and the trigger volumes that
/// swap one set of arrows for the next as the bus drives through (<see cref="ArrowDisableEnable"/>).
/// Everything is placed in world coordinates under the given parent.
/// </summary>
public static class GuideKit
{
    /// <summary>Height of an arrow's foot above the road, metres: clear over a bus.</summary>
    public const float ArrowHeight = 4.2f;
    public const float TriggerHeight = 4f;
    public const float DefaultTriggerDepth = 3f;

    /// <summary>An arrow floating over <see cref="ArrowPose.Position"/>, facing the drivers who come along its direction.</summary>
    public static GameObject BuildArrow(Transform parent, ArrowPose pose)
    {
        var toDriver = -new Vector3(pose.Direction.X, 0f, pose.Direction.Z);
        var arrow = CityKit.BuildTurnArrow(parent, Vector3.Zero, Quaternion.Identity, pose.Kind);
        arrow.transform.SetPositionAndRotation(pose.Position + new Vector3(0f, ArrowHeight, 0f), Parts.LookRotation(toDriver));
        return arrow;
    }

    /// <summary>
    /// A guide trigger: a volume <paramref name="width"/> wide across the road at
    /// <paramref name="centre"/> (on the road surface), facing <paramref name="direction"/>, that
    /// hides <paramref name="before"/> and shows <paramref name="after"/> when the bus enters it.
    /// </summary>
    public static ArrowDisableEnable BuildGuideTrigger(Transform parent, Vector3 centre, Vector3 direction, float width,
        GameObject[] before, GameObject[] after, float depth = DefaultTriggerDepth)
    {
        var volume = SignalKit.Volume(parent, "GuideTrigger", "Untagged", Vector3.Zero, new Vector3(width, TriggerHeight, depth));
        volume.transform.SetPositionAndRotation(centre + new Vector3(0f, TriggerHeight / 2f, 0f), Parts.LookRotation(new Vector3(direction.X, 0f, direction.Z)));
        var guide = volume.AddComponent<ArrowDisableEnable>();
        guide.mscript_pathArray = new[]
        {
            new ArrowDisableEnable.PathDirection { mg_disableArray = before, mg_enableArray = after },
        };
        return guide;
    }

    /// <summary>
    /// A turn's guidance in one go: the arrows shown on the way in (<paramref name="before"/>),
    /// the arrows shown once the bus has passed the trigger (<paramref name="after"/>, may be
    /// empty), and the trigger between them. Returns the trigger's component; the arrows are
    /// children of an object "TurnGuide".
    /// </summary>
    public static ArrowDisableEnable BuildTurnGuide(Transform parent, ArrowPose[] before, ArrowPose[] after, Vector3 triggerCentre, Vector3 direction, float width)
    {
        var group = Parts.Empty(parent, "TurnGuide", Vector3.Zero).transform;
        var shown = new GameObject[before.Length];
        for (int i = 0; i < before.Length; i++) shown[i] = BuildArrow(group, before[i]);
        var later = new GameObject[after.Length];
        for (int i = 0; i < after.Length; i++) later[i] = BuildArrow(group, after[i]);
        return BuildGuideTrigger(group, triggerCentre, direction, width, shown, later);
    }
}
