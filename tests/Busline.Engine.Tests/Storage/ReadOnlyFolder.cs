using System.Diagnostics;

namespace Busline.Tests.Support;

/// <summary>
/// Makes a folder and everything in it read-only for this process while alive. A normal user gets
/// plain permissions; root ignores those, so for root the folder is bind-mounted over itself read-only.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
internal sealed class ReadOnlyFolder : IDisposable
{
    private readonly string _path;
    private readonly bool _mounted;
    private readonly List<(string Path, UnixFileMode Mode)> _restore = new();

    public ReadOnlyFolder(string path)
    {
        _path = Path.GetFullPath(path);
        if (Environment.IsPrivilegedProcess)
        {
            Run("mount", "--bind", _path, _path);
            try { Run("mount", "-o", "remount,bind,ro", _path); }
            catch { Run("umount", _path); throw; }
            _mounted = true;
        }
        else
        {
            foreach (string file in Directory.GetFiles(_path))
            {
                _restore.Add((file, File.GetUnixFileMode(file)));
                File.SetUnixFileMode(file, UnixFileMode.UserRead);
            }
            _restore.Add((_path, File.GetUnixFileMode(_path)));
            File.SetUnixFileMode(_path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }
        // Make sure it took, so that a test of read-only behaviour never runs against a writable folder.
        string probe = Path.Combine(_path, ".write-probe");
        bool writable;
        try { File.WriteAllText(probe, ""); File.Delete(probe); writable = true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { writable = false; }
        if (writable)
        {
            Dispose();
            throw new InvalidOperationException($"could not make '{_path}' read-only on this machine");
        }
    }

    public void Dispose()
    {
        if (_mounted) Run("umount", _path);
        for (int i = _restore.Count - 1; i >= 0; i--) File.SetUnixFileMode(_restore[i].Path, _restore[i].Mode);
        _restore.Clear();
    }

    private static void Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start) ?? throw new InvalidOperationException($"cannot start {program}");
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed: {err.Trim()}");
    }
}
