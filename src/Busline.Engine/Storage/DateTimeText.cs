using System.Globalization;

namespace Busline.Engine.Storage;

/// <summary>
/// Local date-times stored as text the player can read (save slots, last-played, best-lap dates).
/// </summary>
/// <remarks>
/// <para>Text is written in the culture's general date-time form ("G": short date and long time), so
/// "3/14/2025 6:05:09 PM" for en-US and "14.03.2025 18:05:09" for de-DE. It is read back with the same
/// culture: the exact pattern first, then the culture's general parser, so hand-edited text such as
/// "14.03.2025 18:05" is accepted too.</para>
/// <para>Resolution is whole seconds: fractions of a second are dropped when writing. Any instant that
/// is written reads back unchanged at that resolution. For the rare culture whose "G" form cannot
/// carry an instant back (a two-digit year, a calendar that does not cover the date), the text is
/// written as <c>yyyy-MM-dd HH:mm:ss</c> in the Gregorian calendar instead, which the readers accept as well.</para>
/// <para>Values are wall-clock local times: no offset is written and parsed values have
/// <see cref="DateTimeKind.Local"/>. A UTC value passed in is converted to local time first.</para>
/// </remarks>
public static class DateTimeText
{
    private const string FallbackPattern = "yyyy-MM-dd HH:mm:ss";
    private const DateTimeStyles ReadStyles = DateTimeStyles.AllowWhiteSpaces | DateTimeStyles.AssumeLocal;

    public static string Format(DateTime local) => Format(local, CultureInfo.CurrentCulture);

    public static string Format(DateTime local, CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(culture);
        DateTime value = ToWholeSecondLocal(local);

        string? text = null;
        try
        {
            text = value.ToString("G", culture);
        }
        catch (ArgumentOutOfRangeException)
        {
            // The culture's calendar does not reach this date (for example the Um Al-Qura calendar).
        }
        if (text is not null && TryParseExact(text, "G", culture, out DateTime back) && back == value)
            return text;
        return value.ToString(FallbackPattern, CultureInfo.InvariantCulture);
    }

    public static bool TryParse(string? text, out DateTime value) => TryParse(text, CultureInfo.CurrentCulture, out value);

    public static bool TryParse(string? text, CultureInfo culture, out DateTime value)
    {
        ArgumentNullException.ThrowIfNull(culture);
        if (string.IsNullOrWhiteSpace(text))
        {
            value = default;
            return false;
        }
        // The fixed pattern goes before the general parser, which could misread it in some cultures.
        if (TryParseExact(text, "G", culture, out value)
            || TryParseExact(text, FallbackPattern, CultureInfo.InvariantCulture, out value))
            return true;
        return DateTime.TryParse(text, culture, ReadStyles, out value);
    }

    public static DateTime ParseOrDefault(string? text, DateTime fallback) =>
        ParseOrDefault(text, CultureInfo.CurrentCulture, fallback);

    public static DateTime ParseOrDefault(string? text, CultureInfo culture, DateTime fallback) =>
        TryParse(text, culture, out DateTime value) ? value : fallback;

    private static bool TryParseExact(string text, string pattern, CultureInfo culture, out DateTime value) =>
        DateTime.TryParseExact(text, pattern, culture, ReadStyles, out value);

    private static DateTime ToWholeSecondLocal(DateTime value)
    {
        if (value.Kind == DateTimeKind.Utc)
            value = value.ToLocalTime();
        long ticks = value.Ticks - value.Ticks % TimeSpan.TicksPerSecond;
        return new DateTime(ticks, DateTimeKind.Local);
    }
}
