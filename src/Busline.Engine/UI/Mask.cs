namespace Busline.Engine.UI;

/// <summary>
/// Clips what this element's children (and their children) draw to the element's rectangle,
/// its corners rounded by <see cref="cornerRadius"/> canvas units (half the side of a square
/// makes a circle). The element's own picture is drawn unclipped. Pictures and panels are
/// clipped; texts are drawn whole. The pointer is not clipped.
/// </summary>
public sealed class Mask : Component
{
    public float cornerRadius;
}
