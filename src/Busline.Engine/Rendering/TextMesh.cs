using Busline.Engine.UI;

namespace Busline.Engine.Rendering;

/// <summary>
/// Text standing in the 3D world (a stop's name board, a sign), drawn facing along the object's
/// forward axis at <see cref="characterSize"/> metres a line, centred on the object by
/// <see cref="anchor"/>.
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
