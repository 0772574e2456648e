using System.Numerics;
using Busline.Engine;
using Busline.Engine.Physics;
using Busline.Engine.Rendering;
using Busline.Game.Content.Art;

namespace Busline.Game;

/// <summary>
/// A hint volume on the route: when the bus drives in during normal play, the tutorial page shows
/// the fuel or the traffic-light hint and a finger in the world points the way. Hints show in every
/// level, whether or not the tutorial is done; the finger stays once shown.
/// </summary>
public class FuelTrafficTutorial : Component
{
    public HintType enum_hintType = HintType.None;
    public GameObject? mg_fingerDirection;
    public TutorialHandler? mscript_tuts;

    protected override void Start()
    {
        // A volume placed with the level content, before the level's page exists, finds the page itself.
        if (!Exists(mscript_tuts)) mscript_tuts = FindObjectOfType<TutorialHandler>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (StaticVariables.enum_gameState != eGameState.GamePlay) return;
        if (!other.CompareTag(BusFactory.BodyTag) && !other.CompareTag(BusFactory.RootTag)) return;
        switch (enum_hintType)
        {
            case HintType.TrafficSignal:
                if (Exists(mscript_tuts)) mscript_tuts!.TrafficInstructions();
                mg_fingerDirection?.SetActive(true);
                break;
            case HintType.Fuel:
                if (Exists(mscript_tuts)) mscript_tuts!.FuelInstruction();
                mg_fingerDirection?.SetActive(true);
                break;
        }
    }

    /// <summary>
    /// Builds a hint volume under <paramref name="parent"/> (a level object): a trigger box of
    /// <paramref name="size"/> centred at <paramref name="center"/> (parent space), and a hidden
    /// glowing arrow floating at <paramref name="fingerAt"/> and pointing along <paramref name="pointing"/>
    /// (towards the gas station or the signal). The level's page is found when the level starts
    /// unless <paramref name="tutorial"/> is given.
    /// </summary>
    public static FuelTrafficTutorial Place(Transform parent, HintType type, Vector3 center, Vector3 size,
        Vector3 fingerAt, Vector3 pointing, TutorialHandler? tutorial = null)
    {
        string label = type == HintType.Fuel ? "Fuel" : type == HintType.TrafficSignal ? "Traffic" : "None";
        var volume = Parts.Empty(parent, "Hint" + label, center);
        var box = volume.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = size;

        var finger = DirectionFinger(parent, "HintFinger" + label, fingerAt, pointing,
            type == HintType.Fuel ? Color.Bytes(255, 184, 28) : Color.Bytes(60, 220, 110));
        finger.SetActive(false);

        var hint = volume.AddComponent<FuelTrafficTutorial>();
        hint.enum_hintType = type;
        hint.mg_fingerDirection = finger;
        hint.mscript_tuts = tutorial;
        return hint;
    }

    /// <summary>A glowing arrow (shaft and head) whose tip points along <paramref name="pointing"/>.</summary>
    public static GameObject DirectionFinger(Transform parent, string name, Vector3 at, Vector3 pointing, Color color)
    {
        var root = Parts.Empty(parent, name, at, Parts.LookRotation(pointing));
        var glow = Parts.Glow(color, 0.9f, name);
        var t = root.transform;
        Parts.Box(t, "Shaft", new Vector3(0f, 0f, -0.9f), new Vector3(0.5f, 0.5f, 1.8f), glow).castShadows = false;
        Parts.Mesh(t, "Head", PrimitiveShape.Cone, new Vector3(0f, 0f, 0.55f), new Vector3(1.4f, 1.1f, 1.4f), glow, Parts.AlongZ).castShadows = false;
        return root;
    }
}
