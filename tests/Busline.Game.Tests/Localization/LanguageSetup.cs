using System.Runtime.CompilerServices;
using Busline.Engine;

namespace Busline.Game.Tests.Localization;

internal static class LanguageSetup
{
    /// <summary>
    /// The tests play in English whatever the machine's language: tests that start the game go
    /// through the system-language choice, and captions are asserted in English.
    /// </summary>
#pragma warning disable CA2255 // the test assembly's own set-up
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void PlayInEnglish() => Application.systemLanguageOverride = "English";
}

/// <summary>A fresh read of the text table for the next game (after a test that read its own table).</summary>
internal sealed class OwnTable : IDisposable
{
    public OwnTable(string? text)
    {
        global::Localization.TextReader.ForgetAll();
        LanguageHandler.ResetShared();
        global::Localization.TextAssets.Add(Loc.TableName, text);
    }

    public void Dispose()
    {
        global::Localization.TextAssets.Add(Loc.TableName, null);
        global::Localization.TextReader.ForgetAll();
        LanguageHandler.ResetShared();
        Application.systemLanguageOverride = "English";
    }
}
