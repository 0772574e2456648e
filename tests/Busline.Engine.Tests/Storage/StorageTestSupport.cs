namespace Busline.Engine.Tests.Storage;

/// <summary>A fresh folder under the temp directory, deleted again afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "busline-storage-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public string Sub(string name)
    {
        string dir = System.IO.Path.Combine(Path, name);
        Directory.CreateDirectory(dir);
        return dir;
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// Collects log lines while alive. Other tests log at the same time, so callers filter on something
/// unique to their test, such as its temp folder.
/// </summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<(LogLevel Level, string Message)> _lines = new();
    private readonly Action<LogLevel, string> _sink;

    public LogCapture()
    {
        _sink = (level, message) => { lock (_lines) _lines.Add((level, message)); };
        Log.AddSink(_sink);
    }

    public List<string> Lines(LogLevel level, string mustContain)
    {
        lock (_lines)
            return _lines.Where(l => l.Level == level && l.Message.Contains(mustContain, StringComparison.Ordinal))
                .Select(l => l.Message).ToList();
    }

    public void Dispose() => Log.RemoveSink(_sink);
}
