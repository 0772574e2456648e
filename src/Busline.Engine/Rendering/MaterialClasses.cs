using System.Numerics;

namespace Busline.Engine.Rendering;

/// <summary>
/// Numbers materials by what they look like, so that separate but equal materials (every copy of
/// a car or passenger template brings its own) draw together: two materials of the same colour,
/// emission, lighting, texture and tiling get the same number. Materials can change while playing
/// (a brake light, a fading glow), so the numbers hold for one frame: <see cref="Clear"/> at the
/// start of each. Nothing is allocated once the table has grown to a frame's number of looks.
/// </summary>
internal sealed class MaterialClasses
{
    private readonly record struct Look(Color Color, Color Emission, bool Unlit, Texture2D? Texture, Vector2 Tiling);

    private readonly Dictionary<Look, int> _ids = new();

    /// <summary>Different looks numbered since the last <see cref="Clear"/>.</summary>
    public int Count => _ids.Count;

    public void Clear() => _ids.Clear();

    /// <summary>The number of <paramref name="material"/>'s look, 0 upwards in the order looks are first seen.</summary>
    public int Of(Material material)
    {
        // Tiling matters only with a texture to repeat.
        var look = new Look(material.color, material.emission, material.unlit, material.texture,
            material.texture != null ? material.tiling : Vector2.One);
        if (!_ids.TryGetValue(look, out int id))
        {
            id = _ids.Count;
            _ids.Add(look, id);
        }
        return id;
    }
}
