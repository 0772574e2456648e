using Busline.Engine;
using Busline.Engine.Rendering;

namespace Busline.Game;

/// <summary>One stop's passengers: the figures waiting there and where alighting figures walk to.</summary>
[Serializable]
public class BusStopCharacter
{
    /// <summary>The figures waiting at this stop; they board here.</summary>
    public GameObject[] _characterArray = Array.Empty<GameObject>();
    /// <summary>Where alighting figure i walks to at this stop; at least as many as <see cref="_characterArray"/>.</summary>
    public Transform[] mt_OutPoint = Array.Empty<Transform>();
    /// <summary>The waiting figures' animators, collected when the route starts.</summary>
    public Animator?[] anim_charIn = Array.Empty<Animator?>();
}
