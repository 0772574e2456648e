using Busline.Engine;

namespace Busline.Game;

/// <summary>
/// Page tracking: the advert orchestration tells it every page change. Nothing is sent anywhere;
/// the pages go to the debug log.
/// </summary>
public static class CrashlyticsHandler
{
    public static void TrackEvent(ReachedPage page, int levelNum) => Log.Debug($"Track: {page} {levelNum}");

    public static void TrackEvent(int page, int levelNum) => TrackEvent((ReachedPage)page, levelNum);
}
