/*
 * Tests the parsing of the command line into ServicesOptions, and what the program does when it
 * cannot start. Most tests call Parse directly; the last runs the whole entry point and looks at
 * its exit code and error output.
 */
namespace Busline.Services.Tests;

public sealed class OptionsTests
{
    [Fact]
    public void The_database_defaults_to_beside_the_data_folder()
    {
        using var folder = TempFolder.WithData();
        var options = ServicesOptions.Parse(["--data", folder.DataDir]);
        // The default is taken from the parent of the given data folder, so "x/data" leads to
        // "x/services.db".
        Assert.Equal(Path.Combine(folder.Path, "services.db"), options.DbPath);
        Assert.Equal(ServicesOptions.DefaultUrls, options.Urls);
        Assert.False(options.MakePictures);

        var shipped = ServicesOptions.Parse([]);
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "data"), shipped.DataDir);
    }

    [Fact]
    public void Values_may_follow_the_option_or_an_equals_sign()
    {
        // Mixes both forms in one command line; --make-pictures is a switch and takes no value.
        var options = ServicesOptions.Parse(["--urls=http://127.0.0.1:6001", "--data", "/srv/busline/data", "--db=/var/tmp/b.db", "--make-pictures"]);
        Assert.Equal(("http://127.0.0.1:6001", "/srv/busline/data", "/var/tmp/b.db", true),
            (options.Urls, options.DataDir, options.DbPath, options.MakePictures));
    }

    /// <summary>
    /// In the second row "--data" follows "--db" and must be seen as an option, not taken as the
    /// database path.
    /// </summary>
    [Theory]
    [InlineData("--data")]
    [InlineData("--db", "--data", "x")]
    [InlineData("--urls=")]
    [InlineData("--port", "5080")]
    [InlineData("data")]
    public void Bad_command_lines_are_refused(params string[] args)
        => Assert.Throws<OptionsException>(() => ServicesOptions.Parse(args));

    [Fact]
    public async Task A_bad_command_line_or_data_folder_ends_the_program_with_a_message()
    {
        var error = new StringWriter();
        var saved = Console.Error;
        // Console.Error belongs to the whole process, so the finally block puts it back even when
        // an assertion fails.
        Console.SetError(error);
        try
        {
            Assert.Equal(2, await ServicesHost.RunAsync(["--nope"]));
            // This folder is created empty, without the shipped files, so loading stops at the
            // missing base.xml.
            using var folder = new TempFolder();
            Assert.Equal(2, await ServicesHost.RunAsync(["--data", folder.Path, "--db", Path.Combine(folder.Path, "s.db")]));
        }
        finally
        {
            Console.SetError(saved);
        }
        Assert.Contains("Unknown option '--nope'", error.ToString());
        Assert.Contains("base.xml is missing", error.ToString());
    }
}
