using Busline.Engine;

namespace Busline.Game;

// Placeholder until this service is built: calls log a warning and do nothing.

/// <summary>Sharing on the social network.</summary>
public partial class FacebookHandler : Component
{
    public void Share()
        => Log.Warning("FacebookHandler.Share: not available in this build.");

    public static FacebookHandler? Instance { get; protected set; }
}
