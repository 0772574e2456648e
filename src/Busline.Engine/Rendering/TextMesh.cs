using Busline.Engine.UI;

namespace Busline.Engine.Rendering;

/// <summary>
/// Text standing in the 3D world (a stop's name board, a sign), <see cref="characterSize"/> metres
/// a line, placed on the object by <see cref="anchor"/>. It lies in the plane of the object's right
/// and up axes and reads the right way round to a viewer looking along the object's forward axis;
/// from behind it is not drawn. Shaped and drawn with the same fonts as the UI.
/// </summary>
public class TextMesh : Component
{
    public string text = "";
    /// <summary>Height of one line of text, metres.</summary>
    public float characterSize = 0.5f;
    public Color color = Color.white;
    public TextAnchor anchor = TextAnchor.MiddleCenter;
    public bool bold;
    /// <summary>Beyond this distance from the camera the text is not drawn, metres.</summary>
    public float drawDistance = 60f;
}
