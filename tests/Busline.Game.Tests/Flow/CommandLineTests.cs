/*
 * Tests the program's command line at two depths. Parsing is checked by calling
 * Program.Options.Parse directly, while exit codes, messages and folders are checked by running
 * Program.Main inside the test process through RunMain. RunMain swaps the console writers and
 * environment variables, resets the engine's static state before and after, and hands back the
 * exit code with both streams as strings. Those things are process-wide, so code running at the
 * same time would see the swapped values. Two further tests hold the usage text and the README's
 * commands to what the parser really takes.
 */
using System.Text.RegularExpressions;
using Busline.Engine;
using Busline.Engine.Storage;
using Busline.Game.Tools;

namespace Busline.Game.Tests.Flow;

/// <summary>The executable's command line: what it accepts, what it says, where it writes and how it exits.</summary>
public class CommandLineTests
{
    /// <summary>
    /// Case and blanks around a name do not matter, long and short names map to the same key ("esc"
    /// gives Escape), and the keys keep the order they were typed in.
    /// </summary>
    [Theory]
    [InlineData("W,D", new[] { KeyCode.W, KeyCode.D })]
    [InlineData("Enter,Up", new[] { KeyCode.Return, KeyCode.UpArrow })]
    [InlineData(" esc , SPACE ,left,f11", new[] { KeyCode.Escape, KeyCode.Space, KeyCode.LeftArrow, KeyCode.F11 })]
    public void Press_TakesKeyNames(string keys, KeyCode[] expected)
    {
        Assert.Equal(expected, Program.Options.Parse(["--press", keys]).Press);
    }

    /// <summary>
    /// Digits are refused even though a plain Enum.Parse would turn them into a key. One bad name
    /// fails the whole list, as in "W,Alpha1", and a folder of blanks counts as no folder.
    /// </summary>
    [Theory]
    [InlineData("--press", "99999")]
    [InlineData("--press", "-1")]
    [InlineData("--press", "13")]
    [InlineData("--press", "W,Alpha1")]
    [InlineData("--press", "Max")]
    [InlineData("--data-dir", "")]
    [InlineData("--data-dir", "   ")]
    public void Refused(string option, string value)
    {
        var e = Assert.Throws<ArgumentException>(() => Program.Options.Parse([option, value]));
        // The message has to lead with the option's name, so that a user who passed several can
        // tell which one was wrong.
        Assert.StartsWith(option, e.Message);
    }

    /// <summary>
    /// Checked in both directions: the usage text must show each group, and a name added to
    /// KeyNames fails here until the usage text mentions it or it is listed below as a long form.
    /// </summary>
    [Fact]
    public void Help_ListsTheKeyNames()
    {
        foreach (string name in new[] { "A-Z", "Up", "Down", "Left", "Right", "Space", "Enter", "Esc", "Tab", "Backspace", "F1-F12" })
            Assert.Contains(name, Program.Usage);
        // Every name the parser takes is one of those (or an A-Z / F1-F12 key, or a long form of one).
        foreach (string name in Program.KeyNames.Keys)
            Assert.True(Regex.IsMatch(name, "^([A-Z]|F[0-9]+)$") || Program.Usage.Contains(name, StringComparison.Ordinal)
                || name is "UpArrow" or "DownArrow" or "LeftArrow" or "RightArrow" or "Return" or "Escape", name);
    }

    [Fact]
    public void TheReadmesCommands_ParseAsWritten()
    {
        string readme = File.ReadAllText(FindUp("README.md"));
        // Captures what follows the "--" up to a backtick or the end of the line, with or without
        // a -c configuration.
        var commands = Regex.Matches(readme, @"dotnet run --project src/Busline(?: -c \w+)? -- ([^`\n]+)").Select(m => m.Groups[1].Value.Trim()).ToList();
        // Without a minimum, a reworded README that the pattern no longer matches would leave the
        // loop empty and the test green.
        Assert.True(commands.Count >= 3, string.Join("\n", commands));
        foreach (string command in commands)
        {
            var o = Program.Options.Parse(command.Split(' ', StringSplitOptions.RemoveEmptyEntries));
            // A documented autopilot command must also name its theme.
            Assert.False(o.Autopilot && o.Theme == null, command);
        }
    }

    [Fact]
    public void WithoutAHomeFolder_ItSaysHowToNameOne_AndExitsWithTheDataFolderCode()
    {
        // A null value removes the variable, so neither of the other two can supply a folder when
        // HOME points nowhere.
        var (code, _, err) = RunMain(["--headless", "--frames", "1"],
            ("HOME", "/nonexistent/busline-home"), ("BUSLINE_DATA_DIR", null), ("XDG_DATA_HOME", null));
        Assert.Equal(Program.ExitDataFolder, code);
        Assert.Contains("--data-dir", err);
        Assert.Contains("BUSLINE_DATA_DIR", err);
        Assert.DoesNotContain("Exception", err);
        Assert.Single(err.Trim().Split('\n'));
    }

    [Fact]
    public void TheAutopilot_PlaysInATemporaryFolder_NeverInThePlayersSave()
    {
        string home = Path.Combine(Path.GetTempPath(), "busline-home-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(home);
        try
        {
            // Theme2, level 2 and bus 3 are locked on a fresh save, so this run can only finish if
            // --unlock-all works.
            var (code, output, err) = RunMain(["--headless", "--autopilot", "--unlock-all", "--theme", "Theme2", "--level", "2", "--bus", "3"],
                ("HOME", home), ("BUSLINE_DATA_DIR", null), ("XDG_DATA_HOME", null));

            Assert.True(code == 0, output + err);
            Assert.Contains("outcome: complete", output);
            Assert.Contains("save: ok", output);
            Assert.Contains("unlocked: 15", output);
            string folder = Regex.Match(output, "data folder: (.+)").Groups[1].Value.Trim();
            Assert.StartsWith(Path.GetTempPath(), folder);
            Assert.False(Directory.Exists(folder), "the temporary folder is removed afterwards");
            Assert.Empty(Directory.GetFileSystemEntries(home)); // nothing of the player's own save was touched
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    private static string FindUp(string file)
    {
        // Climbs from the test binaries to the first folder holding both the file and a src
        // folder; a copy of the file without src beside it is passed over.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, file)) && Directory.Exists(Path.Combine(dir.FullName, "src"))) return Path.Combine(dir.FullName, file);
        throw new FileNotFoundException(file);
    }

    /// <summary>Runs the real entry point in this process with some environment variables changed, and puts everything back.</summary>
    private static (int Code, string Out, string Err) RunMain(string[] args, params (string Name, string? Value)[] env)
    {
        // ToList reads the old values now. Left lazy, the query would run in the finally block and
        // "restore" the changed values.
        var saved = env.Select(e => (e.Name, Environment.GetEnvironmentVariable(e.Name))).ToList();
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        var (output, err) = (new StringWriter(), new StringWriter());
        World.Reset();
        StaticVariables.ResetToStart();
        try
        {
            foreach (var (name, value) in env) Environment.SetEnvironmentVariable(name, value);
            Console.SetOut(output);
            Console.SetError(err);
            int code = Program.Main(args);
            return (code, output.ToString(), err.ToString());
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
            foreach (var (name, value) in saved) Environment.SetEnvironmentVariable(name, value);
            World.Reset();
            StaticVariables.ResetToStart();
            PreferenceStore.Close();
        }
    }

    /// <summary>On a fresh save the pilot meets the menu's locks as a player would.</summary>
    [Theory]
    [InlineData("Theme1", 3, 1, "refused: level 3 is locked (only level 1 is open; finish level 1 first)")]
    [InlineData("Theme2", 1, 1, "refused: the day town is locked")]
    [InlineData("Theme1", 1, 4, "refused: bus 4 is locked (buy it in the garage)")]
    [InlineData("Theme1", 1, 3, "refused: bus 3 is locked (buy it in the garage by watching videos)")]
    public void TheAutopilot_IsRefusedALockedChoice(string theme, int level, int bus, string said)
    {
        // Each row differs from an allowed choice in one respect, so the reason printed can be
        // matched exactly. A refused run ends before it has an outcome to print.
        var (code, output, err) = RunMain(["--headless", "--autopilot", "--theme", theme, "--level", level.ToString(), "--bus", bus.ToString()]);
        Assert.True(code == PilotResult.ExitRefused, output + err);
        Assert.Contains(said, output);
        Assert.DoesNotContain("outcome:", output);
    }
}
