using Busline.Engine;

namespace Busline.Game;

/// <summary>The one way to share the game on Facebook: the platform bridge posts it.</summary>
public partial class FacebookHandler : Component
{
    private static FacebookHandler? _instance;

    /// <summary>The registered handler, else the first one among the loaded objects.</summary>
    public static FacebookHandler? Instance
    {
        get => Registration.Live(_instance) ?? GameObject.FindObjectOfType<FacebookHandler>();
        protected set => _instance = value;
    }

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>The bridge builds the post itself (the game's name and the share link); no message is passed.</summary>
    public void Share() => OrvaneLibHandler.Instance.FBShare("");
}
