using Busline.Engine;

namespace Busline.Game;

// Placeholder until this service is built: calls log a warning and do nothing.

/// <summary>Music and effects of the scene.</summary>
public partial class SoundManager : Component
{
    public void InGameMusic()
        => Log.Warning("SoundManager.InGameMusic: not available in this build.");

    public void LevelWin()
        => Log.Warning("SoundManager.LevelWin: not available in this build.");

    public void LevelFail()
        => Log.Warning("SoundManager.LevelFail: not available in this build.");

    public void StopInGameMusic()
        => Log.Warning("SoundManager.StopInGameMusic: not available in this build.");

    public void MenuMusic()
        => Log.Warning("SoundManager.MenuMusic: not available in this build.");

    public static SoundManager? staticscript_soundMgr;
}

public partial class SoundManager
{
    public void SmilePoint()
        => Log.Warning("SoundManager.SmilePoint: not available in this build.");

    public void SadPoint()
        => Log.Warning("SoundManager.SadPoint: not available in this build.");

    public void DoorOpen()
        => Log.Warning("SoundManager.DoorOpen: not available in this build.");

    public void DoorClose()
        => Log.Warning("SoundManager.DoorClose: not available in this build.");

    public void ButtonSound()
        => Log.Warning("SoundManager.ButtonSound: not available in this build.");
}
