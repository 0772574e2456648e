using Busline.Engine;

namespace Busline.Game;

/// <summary>Store links as web pages: a desktop has no app store to open.</summary>
public static class StoreLinks
{
    /// <summary>
    /// An http(s) address is kept; a store link ("market://details?id=PKG...") becomes the web
    /// page the setting "storeWebPage" names, with "{id}" replaced by the package.
    /// </summary>
    public static string ToWebPage(string link)
    {
        if (link.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || link.StartsWith("https://", StringComparison.OrdinalIgnoreCase)) return link;
        string id = ReadXML.AdvertisedPackage(link + "&") ?? "";
        return GameSettings.Get("storeWebPage", "https://busline.example.org/apps/{id}").Replace("{id}", Uri.EscapeDataString(id), StringComparison.Ordinal);
    }
}
