/*
 * Turns the server's command line into absolute paths, listen addresses and a picture-drawing
 * flag, and refuses any option it does not know with an OptionsException. Parse reads the
 * arguments from left to right, then fills what was left out. The data folder has to be settled
 * first, because the default database path is derived from it, and that default depends on whether
 * a probe file can really be created there.
 */
namespace Busline.Services;

/// <summary>A command line the server cannot start with.</summary>
public sealed class OptionsException(string message) : Exception(message);

/// <summary>The server's own options; everything else on the command line goes to the web host.</summary>
public sealed record ServicesOptions(string DataDir, string DbPath, string Urls, bool MakePictures)
{
    public const string DefaultUrls = "http://127.0.0.1:5080";

    public const string Usage =
        "Busline.Services [--urls URLS] [--data DIR] [--db PATH] [--make-pictures]\n" +
        "  --urls URLS       where to listen, ';'-separated (default " + DefaultUrls + ")\n" +
        "  --data DIR        the data folder (default: the data folder beside the program)\n" +
        "  --db PATH         the SQLite file for the counts (default: services.db beside the data folder,\n" +
        "                    or in the temp folder when that is not writable)\n" +
        "  --make-pictures   draw the advert pictures into DIR/pictures and exit";

    public static ServicesOptions Parse(IReadOnlyList<string> args)
    {
        string? data = null, db = null, urls = null;
        bool makePictures = false;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? value = null;
            // Only the first '=' splits, so "--data=a=b" gives the name "--data" and the value
            // "a=b".
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 0)
            {
                name = arg[..eq];
                value = arg[(eq + 1)..];
            }
            // An attached value wins; otherwise the next argument is taken and i moves past it, so
            // the loop does not read it as an option. A separate value may not start with "--";
            // written as "--db=--x" it may.
            string Value()
            {
                if (value is not null)
                    return value;
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new OptionsException($"{name} needs a value.");
                return args[++i];
            }
            switch (name)
            {
                case "--data": data = Value(); break;
                case "--db": db = Value(); break;
                case "--urls": urls = Value(); break;
                case "--make-pictures": makePictures = true; break;
                default: throw new OptionsException($"Unknown option '{arg}'.");
            }
        }
        if (urls is not null && string.IsNullOrWhiteSpace(urls))
            throw new OptionsException("--urls needs at least one address.");
        string dataDir = Path.GetFullPath(data ?? Path.Combine(AppContext.BaseDirectory, "data"));
        string dbPath = db is not null ? Path.GetFullPath(db) : DefaultDbPath(dataDir);
        return new ServicesOptions(dataDir, dbPath, urls ?? DefaultUrls, makePictures);
    }

    /// <summary>services.db beside the data folder, or in the temp folder when that folder is read-only.</summary>
    public static string DefaultDbPath(string dataDir)
    {
        // Without the trim, "/srv/data/" would give "/srv/data" instead of its parent "/srv". A
        // root has no parent and stands for itself.
        string beside = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(dataDir)) ?? dataDir;
        return IsWritable(beside)
            ? Path.Combine(beside, "services.db")
            : Path.Combine(Path.GetTempPath(), "busline-services", "services.db");
    }

    private static bool IsWritable(string folder)
    {
        try
        {
            // The process id and GUID keep the probe from meeting an existing file, and closing it
            // deletes it.
            string probe = Path.Combine(folder, $".write-probe-{Environment.ProcessId}-{Guid.NewGuid():N}");
            using (File.Create(probe, 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that does not exist ends here too, since DirectoryNotFoundException is an
            // IOException.
            return false;
        }
    }
}
