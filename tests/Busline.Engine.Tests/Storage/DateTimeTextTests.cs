/*
 * Checks that DateTimeText writes a local time to the second in a culture's own form and reads the
 * same instant back. CultureNames and Instants are shared: one test crosses them, and another runs
 * the same instants through the installed cultures. The remaining tests pin the exact text, the
 * cut to whole seconds, the conversion of UTC, the overloads that use the current culture, and the
 * fallback for text that is no date.
 */
using System.Globalization;
using Busline.Engine.Storage;

namespace Busline.Engine.Tests.Storage;

public class DateTimeTextTests
{
    /// <summary>
    /// The empty name is the invariant culture. The others differ in field order, 12 or 24 hour
    /// clock, place of the AM/PM word and calendar.
    /// </summary>
    private static readonly string[] CultureNames = ["en-US", "de-DE", "ja-JP", "ar-SA", "ko-KR", ""];

    /// <summary>
    /// Keep these to whole seconds: Format drops the fraction, so an instant with milliseconds
    /// could not read back equal.
    /// </summary>
    private static readonly DateTime[] Instants =
    [
        new(2024, 3, 10, 2, 30, 0),    // inside the US spring-forward gap
        new(2024, 11, 3, 1, 30, 0),    // the repeated hour of the US fall-back
        new(2024, 3, 31, 2, 30, 15),   // inside the central European gap
        new(2024, 10, 27, 2, 59, 59),  // the repeated hour in central Europe
        new(2025, 1, 1, 0, 0, 0),      // midnight: 12 AM on a 12-hour clock
        new(2025, 6, 15, 12, 0, 1),    // just after noon: 12 PM
        new(2025, 6, 15, 23, 59, 59),
        new(1999, 12, 31, 13, 7, 42),
        new(1950, 5, 6, 7, 8, 9),      // would come back as 2050 through a two-digit year
        new(2099, 1, 2, 3, 4, 5),      // past the end of the Um Al-Qura calendar used by ar-SA
        new(1, 1, 1, 0, 0, 0),
        new(9999, 12, 31, 23, 59, 59),
    ];

    public static TheoryData<string, DateTime> CultureInstants()
    {
        // Six cultures times twelve instants give 72 rows, so a failure names the exact pair.
        var data = new TheoryData<string, DateTime>();
        foreach (string culture in CultureNames)
            foreach (DateTime instant in Instants)
                data.Add(culture, instant);
        return data;
    }

    [Theory]
    [MemberData(nameof(CultureInstants))]
    public void WrittenInstantReadsBackUnchanged(string cultureName, DateTime instant)
    {
        CultureInfo culture = CultureInfo.GetCultureInfo(cultureName);
        // SpecifyKind changes only the label and converts nothing, so 02:30 inside a spring gap
        // stays 02:30 even on a machine whose zone skips that hour.
        DateTime local = DateTime.SpecifyKind(instant, DateTimeKind.Local);

        string text = DateTimeText.Format(local, culture);

        Assert.True(DateTimeText.TryParse(text, culture, out DateTime back), $"'{text}' did not parse");
        Assert.Equal(local, back);
        // DateTime equality compares ticks and ignores Kind, so the kind needs its own check.
        Assert.Equal(DateTimeKind.Local, back.Kind);
        Assert.Equal(local, DateTimeText.ParseOrDefault(text, culture, DateTime.MinValue));
    }

    [Fact]
    public void EveryInstalledCultureRoundTrips()
    {
        // Failures are gathered and asserted at the end, so one run lists all the cultures and
        // instants that break.
        var failures = new List<string>();
        foreach (CultureInfo culture in CultureInfo.GetCultures(CultureTypes.AllCultures))
        {
            foreach (DateTime instant in Instants)
            {
                DateTime local = DateTime.SpecifyKind(instant, DateTimeKind.Local);
                string text = DateTimeText.Format(local, culture);
                // The out value is assigned even when parsing fails, which is why the message
                // below can print it.
                if (!DateTimeText.TryParse(text, culture, out DateTime back) || back != local)
                    failures.Add($"{culture.Name}: {local:O} -> '{text}' -> {back:O}");
            }
        }
        Assert.Empty(failures);
    }

    [Theory]
    [InlineData("de-DE", "14.03.2025 18:05:09")]
    [InlineData("ja-JP", "2025/03/14 18:05:09")]
    [InlineData("en-US", "3/14/2025 6:05:09 PM")]
    [InlineData("", "03/14/2025 18:05:09")]
    public void WritesTheCulturesGeneralForm(string cultureName, string expected)
    {
        // Day 14 cannot pass for a month, 18 o'clock tells the two clock styles apart, and the 750
        // milliseconds must not show in the text.
        var instant = new DateTime(2025, 3, 14, 18, 5, 9, 750, DateTimeKind.Local);

        string text = DateTimeText.Format(instant, CultureInfo.GetCultureInfo(cultureName));

        // Newer ICU data puts a narrow no-break space before AM/PM.
        Assert.Equal(expected, text.Replace('\u202F', ' ').Replace('\u00A0', ' '));
    }

    [Fact]
    public void SubSecondPartIsDroppedAndUtcIsWrittenAsLocal()
    {
        var culture = CultureInfo.GetCultureInfo("de-DE");
        // One tick is 100 nanoseconds, so this is a single tick short of 18:05:10. Rounding would
        // give second 10; the expected 9 proves the fraction is cut off.
        var instant = new DateTime(2025, 3, 14, 18, 5, 9, DateTimeKind.Local).AddTicks(9_999_999);

        Assert.True(DateTimeText.TryParse(DateTimeText.Format(instant, culture), culture, out DateTime back));
        Assert.Equal(new DateTime(2025, 3, 14, 18, 5, 9), back);

        var utc = new DateTime(2025, 7, 1, 12, 0, 0, DateTimeKind.Utc);
        // The expected text is computed through ToLocalTime because the local hour depends on the
        // time zone of the machine.
        Assert.Equal(DateTimeText.Format(utc.ToLocalTime(), culture), DateTimeText.Format(utc, culture));
    }

    [Fact]
    public void DefaultOverloadsUseTheCurrentCulture()
    {
        // The current culture outlives the test on its thread, so it must be put back even when an
        // assertion throws.
        CultureInfo saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            var instant = new DateTime(2025, 11, 2, 9, 8, 7, DateTimeKind.Local);

            string text = DateTimeText.Format(instant);

            Assert.Equal("02.11.2025 09:08:07", text);
            Assert.Equal(instant, DateTimeText.ParseOrDefault(text, DateTime.MinValue));
            // 02.11 must be read as the 2nd of November, not February 11th.
            Assert.True(DateTimeText.TryParse("02.11.2025 09:08", out DateTime shortForm));
            Assert.Equal(new DateTime(2025, 11, 2, 9, 8, 0), shortForm);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Theory]
    // Not the exact form, but the culture's general parser understands it.
    [InlineData("de-DE", "14.3.2025 18:05", "2025-03-14T18:05:00")]
    [InlineData("en-US", "March 14, 2025 6:05 PM", "2025-03-14T18:05:00")]
    [InlineData("ja-JP", "2025-03-14 18:05:09", "2025-03-14T18:05:09")]
    [InlineData("en-US", "  3/14/2025 6:05:09 PM  ", "2025-03-14T18:05:09")]
    // Not a date at all: the fallback comes back.
    [InlineData("de-DE", "31.02.2025 10:00:00", null)]
    [InlineData("en-US", "next tuesday", null)]
    [InlineData("en-US", "", null)]
    [InlineData("en-US", "   ", null)]
    public void ReadsHandWrittenTextOrFallsBack(string cultureName, string text, string? expectedIso)
    {
        CultureInfo culture = CultureInfo.GetCultureInfo(cultureName);
        // The fallback differs from all the expected dates and from the default DateTime, so
        // getting it back can only mean that the text was refused.
        var fallback = new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Local);

        bool parsed = DateTimeText.TryParse(text, culture, out DateTime value);
        DateTime orDefault = DateTimeText.ParseOrDefault(text, culture, fallback);

        // A null expectation marks the rows that must not parse, such as 31 February, which has
        // the right form but is no real day.
        if (expectedIso is null)
        {
            Assert.False(parsed);
            Assert.Equal(fallback, orDefault);
        }
        else
        {
            // ISO text without an offset parses to an unspecified kind; the comparisons below
            // still work because equality looks at ticks only.
            DateTime expected = DateTime.Parse(expectedIso, CultureInfo.InvariantCulture);
            Assert.True(parsed);
            Assert.Equal(expected, value);
            Assert.Equal(expected, orDefault);
        }
    }
}
