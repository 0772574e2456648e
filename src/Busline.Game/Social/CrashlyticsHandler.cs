using Busline.Engine;

namespace Busline.Game;

/// <summary>Page and event tracking (the events are written to the log until a tracker exists).</summary>
public static class CrashlyticsHandler
{
    public static void TrackEvent(ReachedPage page, int levelNum) => Log.Debug($"Track: {page} {levelNum}");
}
