using Busline.Engine;

namespace Busline.Game;

/// <summary>
/// A level's own tank: how full it starts and how much a step of driving uses. It hands both to
/// the driver state when the level starts (before the driver state's own start-up, which may
/// still override the use for a particular level).
/// </summary>
public class LevelFuel : Component
{
    public float mf_startFill = 1f;
    public float mf_mileage = 0.0002f;

    protected override void Start()
    {
        var player = Registration.Live(PlayerManager.staticscript_PlayerMgr);
        if (player == null) return;
        player.mf_mileage = mf_mileage;
        if (player.mImg_fuelMeter != null) player.mImg_fuelMeter.fillAmount = mf_startFill;
    }
}
