using System.Numerics;

namespace Busline.Engine.Rendering;

/// <summary>
/// The glow of a lamp. While the halo is enabled (and its object active) the lamp is lit: the
/// mesh renderer on the same object shines in <see cref="color"/> and the renderer draws a soft
/// light <see cref="size"/> metres across around it. While disabled the lamp's surface shows
/// dark, a dim shade of the same colour. Switching the halo is switching the lamp.
/// </summary>
/// <remarks>
/// The lamp's material is changed in place, so each lamp needs a material of its own. The lit or
/// dark look is applied when the halo is created and on every enable and disable.
/// </remarks>
public class Halo : Component
{
    public Color color = Color.Bytes(255, 230, 160);
    /// <summary>Diameter of the glow, metres.</summary>
    public float size = 1f;
    /// <summary>Where the glow sits, in the object's space.</summary>
    public Vector3 offset;
    /// <summary>
    /// The way the lamp shines, in the object's space; the glow fades out for a viewer behind
    /// it (a traffic light seen from the back). Zero shines all round.
    /// </summary>
    public Vector3 direction;
    /// <summary>How bright the dark lamp's surface is, as a share of <see cref="color"/>.</summary>
    public float darkShade = 0.22f;

    /// <summary>True while the lamp shines.</summary>
    public bool IsLit => isActiveAndEnabled;

    protected internal override void Awake() => ShowLamp(enabled);
    protected internal override void OnEnable() => ShowLamp(true);
    protected internal override void OnDisable() => ShowLamp(false);

    private void ShowLamp(bool lit)
    {
        var surface = GetComponent<MeshRenderer>();
        if (surface == null) return;
        var m = surface.material;
        if (lit)
        {
            m.color = color;
            m.emission = color;
        }
        else
        {
            float k = Mathf.Clamp01(darkShade);
            m.color = new Color(color.r * k, color.g * k, color.b * k, color.a);
            m.emission = Color.black;
        }
    }
}
