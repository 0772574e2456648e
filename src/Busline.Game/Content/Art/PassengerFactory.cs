using System.Numerics;
using Busline.Engine;
using Busline.Engine.Rendering;

namespace Busline.Game.Content.Art;

/// <summary>
/// Passengers: low-poly people about 1.75 m tall, built out of primitives. A figure stands with
/// its origin between its feet and faces its local +Z; left is +X. The limbs are children pivoted
/// at the hips and shoulders ("LegL", "LegR", "ArmL", "ArmR"), so the figure's <see cref="Animator"/>
/// can swing them; the figure starts standing ("Idle" true). The seed picks skin, hair and
/// clothes, and a few extras (cap, bag, long coat), and always gives the same person.
/// </summary>
public static class PassengerFactory
{
    public const string FigureName = "Passenger";

    private static readonly Color[] Skins =
    {
        Color.Bytes(255, 219, 186), Color.Bytes(241, 194, 155), Color.Bytes(224, 172, 125),
        Color.Bytes(198, 134, 86), Color.Bytes(141, 85, 54), Color.Bytes(96, 60, 38),
    };

    private static readonly Color[] Hair =
    {
        Color.Bytes(30, 24, 20), Color.Bytes(70, 44, 26), Color.Bytes(120, 80, 40),
        Color.Bytes(200, 160, 90), Color.Bytes(160, 160, 160), Color.Bytes(140, 50, 30),
    };

    private static readonly Color[] Tops =
    {
        Color.Bytes(200, 60, 55), Color.Bytes(50, 110, 190), Color.Bytes(60, 150, 90), Color.Bytes(240, 190, 50),
        Color.Bytes(230, 230, 225), Color.Bytes(120, 70, 160), Color.Bytes(235, 120, 40), Color.Bytes(40, 160, 170),
        Color.Bytes(60, 62, 70),
    };

    private static readonly Color[] Bottoms =
    {
        Color.Bytes(40, 50, 80), Color.Bytes(30, 30, 34), Color.Bytes(110, 90, 70),
        Color.Bytes(70, 90, 120), Color.Bytes(90, 95, 100),
    };

    private static readonly Color[] Shoes =
    {
        Color.Bytes(25, 25, 28), Color.Bytes(90, 55, 35), Color.Bytes(235, 235, 235),
    };

    /// <summary>
    /// A standing passenger at <paramref name="position"/> with <paramref name="rotation"/>, both in
    /// the space of <paramref name="parent"/> (the world when there is none).
    /// </summary>
    public static GameObject CreateFigure(Transform? parent, Vector3 position, Quaternion rotation, int seed)
    {
        var dice = new Dice(seed * 7919 + 17);
        var root = Parts.Empty(parent, FigureName, position, rotation);
        // Heights vary a little; the body group carries it so the figure's own scale stays 1.
        float height = dice.Range(0.95f, 1.03f);
        var body = Parts.Empty(root.transform, "Body", Vector3.Zero).transform;
        body.localScale = new Vector3(height, height, height);

        var skin = Parts.Paint(dice.Pick(Skins), "Skin");
        var hair = Parts.Paint(dice.Pick(Hair), "Hair");
        var topColour = dice.Pick(Tops);
        var top = Parts.Paint(topColour, "Top");
        var trousers = Parts.Paint(dice.Pick(Bottoms), "Trousers");
        var shoes = Parts.Paint(dice.Pick(Shoes), "Shoes");
        var dark = Parts.Paint(Color.Bytes(25, 22, 20), "Eyes");
        bool coat = dice.Chance(0.25f);
        bool cap = dice.Chance(0.25f);
        bool bag = dice.Chance(0.35f);
        bool shortSleeves = !coat && dice.Chance(0.4f);

        // Legs, pivoted at the hips: trouser leg and a shoe pointing forward.
        const float hipY = 0.92f, legLength = 0.84f;
        foreach (var (name, x) in new[] { (Animator.LegLName, 0.1f), (Animator.LegRName, -0.1f) })
        {
            var leg = Parts.Empty(body, name, new Vector3(x, hipY, 0f)).transform;
            Parts.Mesh(leg, "Leg", PrimitiveShape.Capsule, new Vector3(0f, -legLength / 2f, 0f), new Vector3(0.3f, legLength, 0.3f), trousers);
            Parts.Box(leg, "Shoe", new Vector3(0f, -hipY + 0.045f, 0.04f), new Vector3(0.13f, 0.09f, 0.27f), shoes);
        }

        // Hips, torso and rounded shoulders.
        Parts.Box(body, "Hips", new Vector3(0f, 0.94f, 0f), new Vector3(0.36f, 0.16f, 0.22f), trousers);
        Parts.Box(body, "Torso", new Vector3(0f, 1.21f, 0f), new Vector3(0.4f, 0.48f, 0.23f), top);
        Parts.Mesh(body, "Shoulders", PrimitiveShape.Capsule, new Vector3(0f, 1.41f, 0f), new Vector3(0.3f, 0.5f, 0.3f), top, Parts.AlongX);
        if (coat)
        {
            // A long coat hangs over the hips and the tops of the legs.
            var coatMat = Parts.Paint(Parts.Shade(topColour, 0.7f), "Coat");
            Parts.Box(body, "CoatTail", new Vector3(0f, 0.86f, 0f), new Vector3(0.42f, 0.3f, 0.25f), coatMat);
        }
        else
        {
            Parts.Box(body, "Belt", new Vector3(0f, 1.0f, 0f), new Vector3(0.405f, 0.04f, 0.235f), Parts.Paint(Color.Bytes(50, 40, 30), "Belt"));
        }

        // Arms, pivoted at the shoulders, hanging slightly away from the body.
        const float shoulderY = 1.42f, armLength = 0.58f;
        foreach (var (name, x, roll) in new[] { (Animator.ArmLName, 0.255f, 6f), (Animator.ArmRName, -0.255f, -6f) })
        {
            var arm = Parts.Empty(body, name, new Vector3(x, shoulderY, 0f), Mathf.Euler(0f, 0f, roll)).transform;
            if (shortSleeves)
            {
                Parts.Mesh(arm, "Sleeve", PrimitiveShape.Capsule, new Vector3(0f, -0.13f, 0f), new Vector3(0.22f, 0.28f, 0.22f), top);
                Parts.Mesh(arm, "Forearm", PrimitiveShape.Capsule, new Vector3(0f, -0.38f, 0f), new Vector3(0.17f, 0.38f, 0.17f), skin);
            }
            else
            {
                Parts.Mesh(arm, "Sleeve", PrimitiveShape.Capsule, new Vector3(0f, -armLength / 2f + 0.02f, 0f), new Vector3(0.2f, armLength, 0.2f), top);
            }
            Parts.Mesh(arm, "Hand", PrimitiveShape.Sphere, new Vector3(0f, -armLength - 0.02f, 0f), new Vector3(0.09f, 0.1f, 0.08f), skin);
        }

        // Neck, head with eyes and hair (or a cap).
        Parts.Post(body, "Neck", new Vector3(0f, 1.46f, 0f), 0.09f, 0.1f, skin);
        var head = Parts.Empty(body, "Head", new Vector3(0f, 1.635f, 0f)).transform;
        Parts.Mesh(head, "Face", PrimitiveShape.Sphere, Vector3.Zero, new Vector3(0.22f, 0.24f, 0.23f), skin);
        Parts.Box(head, "EyeL", new Vector3(0.045f, 0.015f, 0.108f), new Vector3(0.03f, 0.03f, 0.012f), dark).castShadows = false;
        Parts.Box(head, "EyeR", new Vector3(-0.045f, 0.015f, 0.108f), new Vector3(0.03f, 0.03f, 0.012f), dark).castShadows = false;
        Parts.Box(head, "Nose", new Vector3(0f, -0.015f, 0.115f), new Vector3(0.03f, 0.045f, 0.03f), Parts.Paint(Parts.Shade(skin.color, 0.92f), "Nose")).castShadows = false;
        if (cap)
        {
            var capMat = Parts.Paint(dice.Pick(Tops), "Cap");
            Parts.Mesh(head, "Cap", PrimitiveShape.Sphere, new Vector3(0f, 0.05f, -0.005f), new Vector3(0.235f, 0.17f, 0.24f), capMat);
            Parts.Box(head, "Peak", new Vector3(0f, 0.055f, 0.13f), new Vector3(0.18f, 0.02f, 0.1f), capMat);
        }
        else
        {
            Parts.Mesh(head, "Hair", PrimitiveShape.Sphere, new Vector3(0f, 0.045f, -0.015f), new Vector3(0.235f, 0.18f, 0.24f), hair);
            if (dice.Chance(0.4f)) // longer hair down the back of the head
                Parts.Box(head, "HairBack", new Vector3(0f, -0.05f, -0.09f), new Vector3(0.2f, 0.2f, 0.06f), hair);
        }

        if (bag)
        {
            var bagMat = Parts.Paint(dice.Pick(Bottoms), "Bag");
            Parts.Box(body, "Backpack", new Vector3(0f, 1.22f, -0.18f), new Vector3(0.3f, 0.36f, 0.14f), bagMat);
        }

        var animator = root.AddComponent<Animator>();
        animator.strideRate = dice.Range(1.0f, 1.25f);
        animator.SetBool(Animator.IdleParameter, true);
        return root;
    }
}
