using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Busline.Engine.Audio;
using RL = Raylib_cs.Raylib;

namespace Busline.Engine.Raylib;

/// <summary>
/// The sound device through raylib: one float stream that raylib's own audio thread fills from
/// our mixer whenever it needs more, so the sound keeps going however slowly frames are drawn.
/// Without a device (a server, a container, a display without sound) the game runs silent and
/// says so once.
/// </summary>
public static unsafe class RaylibAudio
{
    /// <summary>Frames the device asks for at a time: about 23 ms at 44.1 kHz.</summary>
    public const int BufferFrames = 1024;

    private static Raylib_cs.AudioStream _stream;
    private static bool _open;
    // The callback runs on the device's thread, with no managed state of its own to reach.
    private static AudioMixer? s_mixer;

    public static bool IsOpen => _open;

    /// <summary>Opens the device and starts the stream; the output the engine should use either way.</summary>
    public static IAudioOutput Open() => Open(tryDevice: LikelyDevice());

    /// <summary>
    /// False where there is plainly no sound device to open: on Linux, no sound card and no sound
    /// server socket (a container, a server). Opening one there only fills stderr with the sound
    /// library's complaints. BUSLINE_AUDIO=1 tries anyway, BUSLINE_AUDIO=0 never tries.
    /// </summary>
    public static bool LikelyDevice()
    {
        switch (Environment.GetEnvironmentVariable("BUSLINE_AUDIO"))
        {
            case "0": return false;
            case "1": return true;
        }
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any()) return true;
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
            string? run = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
            if (!string.IsNullOrEmpty(run) && (File.Exists(Path.Combine(run, "pulse", "native")) || File.Exists(Path.Combine(run, "pipewire-0")))) return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
        return false;
    }

    /// <param name="tryDevice">False skips the device (as if none were there).</param>
    public static IAudioOutput Open(bool tryDevice)
    {
        if (_open) return new DeviceOutput();
        try
        {
            if (tryDevice)
            {
                RL.InitAudioDevice();
                if (RL.IsAudioDeviceReady())
                {
                    var mixer = AudioEngine.Mixer;
                    RL.SetAudioStreamBufferSizeDefault(BufferFrames);
                    _stream = RL.LoadAudioStream((uint)mixer.SampleRate, 32, 1);
                    if (RL.IsAudioStreamValid(_stream))
                    {
                        s_mixer = mixer;
                        RL.SetAudioStreamCallback(_stream, &Fill);
                        RL.PlayAudioStream(_stream);
                        _open = true;
                        Log.Info($"Sound: {mixer.SampleRate} Hz, {mixer.VoiceCount} voices.");
                        return new DeviceOutput();
                    }
                    RL.CloseAudioDevice();
                }
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or SEHException)
        {
            Log.Debug($"Sound device: {e.Message}");
        }
        Log.Info("No sound device: the game runs silent.");
        return new SilentAudioOutput();
    }

    public static void Close()
    {
        if (!_open) return;
        _open = false;
        RL.StopAudioStream(_stream);
        RL.UnloadAudioStream(_stream);
        s_mixer = null;
        RL.CloseAudioDevice();
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        var out_ = new Span<float>(buffer, (int)frames);
        try
        {
            var mixer = s_mixer;
            if (mixer == null) out_.Clear();
            else mixer.Mix(out_);
        }
        catch (Exception)
        {
            // Nothing may leave the device's thread: a fault is heard as silence.
            out_.Clear();
        }
    }

    /// <summary>The device pulls the mixer by itself: nothing to do per frame.</summary>
    private sealed class DeviceOutput : IAudioOutput
    {
        public void Frame(float seconds) { }
        public void Played(AudioSource source, AudioClip clip, float effectiveVolume) { }
        public void Stopped(AudioSource source, AudioClip clip) { }
    }
}
