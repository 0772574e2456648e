using Busline.Engine;
using Busline.Engine.Audio;
using Busline.Engine.Rendering;
using Busline.Engine.UI;

namespace Busline.Game;

/// <summary>
/// The sound switch button. Its picture shows what a press will do: "sound off" while sound is
/// on. Sound is switched through the master volume only, and only for this run: every launch
/// starts with sound on.
/// </summary>
public class AudioManager : Component
{
    public Image? mImg_source;
    public Sprite? msprite_soundOff, msprite_soundOn;

    public static AudioManager? staticscript_audio;

    protected override void OnEnable()
    {
        Registration.Register(ref staticscript_audio, this);
        checkButtonshow();
    }

    protected override void OnDisable() => Registration.Clear(ref staticscript_audio);

    protected override void Start()
    {
        if (StaticVariables.sv_bsound) { Show(msprite_soundOff); AudioListener.volume = 1f; }
        else { Show(msprite_soundOn); AudioListener.volume = 0f; }
    }

    public void SoundClick()
    {
        if (StaticVariables.sv_bsound)
        {
            StaticVariables.sv_bsound = false;
            Show(msprite_soundOn);
            AudioListener.volume = 0f;
        }
        else
        {
            StaticVariables.sv_bsound = true;
            Show(msprite_soundOff);
            AudioListener.volume = 1f;
        }
    }

    public void checkButtonshow() => Show(StaticVariables.sv_bsound ? msprite_soundOff : msprite_soundOn);

    private void Show(Sprite? sprite)
    {
        if (mImg_source != null) mImg_source.sprite = sprite;
    }
}

/// <summary>Puts the sound switch back into the master volume whenever its object becomes active (a scene starting).</summary>
public class AudioListenerCheck : Component
{
    protected override void OnEnable()
    {
        if (StaticVariables.sv_bsound)
        {
            Log.Debug("SoundOn");
            AudioListener.volume = 1f;
        }
        else
        {
            Log.Debug("SoundOff");
            AudioListener.volume = 0f;
        }
    }
}
