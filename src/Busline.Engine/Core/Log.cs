namespace Busline.Engine;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>
/// The diagnostic log. Lines go to every attached sink (the log file, stderr with --verbose,
/// a test's capture). Without a sink a line is dropped.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<Action<LogLevel, string>> Sinks = new();

    public static void AddSink(Action<LogLevel, string> sink)
    {
        lock (Gate) Sinks.Add(sink);
    }

    public static void RemoveSink(Action<LogLevel, string> sink)
    {
        lock (Gate) Sinks.Remove(sink);
    }

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        lock (Gate)
        {
            for (int i = 0; i < Sinks.Count; i++)
            {
                try { Sinks[i](level, message); }
                catch { /* a broken sink must never take the game down */ }
            }
        }
    }

    /// <summary>
    /// A sink that appends time-stamped lines to a file (opened per write). The file never grows
    /// past <paramref name="maxBytes"/>: at start and whenever a line would take it past the cap, it
    /// becomes <c>FILE.1</c> (replacing the one before) and a fresh file starts, so at most two logs
    /// are kept however long the game runs. A file that cannot be written drops the line.
    /// </summary>
    public static Action<LogLevel, string> FileSink(string path, long maxBytes = 4L << 20)
    {
        if (maxBytes < 1024) throw new ArgumentOutOfRangeException(nameof(maxBytes));
        long size = -1;
        return (level, message) =>
        {
            string line = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{level}] {message}{Environment.NewLine}";
            // One line is never allowed to fill the log on its own.
            if (line.Length > maxBytes / 8) line = line[..(int)(maxBytes / 8)] + $" [cut at {maxBytes / 8} characters]{Environment.NewLine}";
            long bytes = System.Text.Encoding.UTF8.GetByteCount(line);
            if (size < 0) size = File.Exists(path) ? new FileInfo(path).Length : 0;
            if (size + bytes > maxBytes)
            {
                try { File.Move(path, path + ".1", overwrite: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { File.WriteAllText(path, ""); }
                size = 0;
            }
            File.AppendAllText(path, line);
            size += bytes;
        };
    }
}
