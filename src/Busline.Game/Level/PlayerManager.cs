using Busline.Engine;

namespace Busline.Game;

/// <summary>The driver state of the level: speed, fuel, passengers, happiness, money and experience.</summary>
public partial class PlayerManager : Component
{
    public static PlayerManager? staticscript_PlayerMgr;

    public float mf_speed;
    public bool mb_FuelBasedLevel;

    public void SpeedLimitSetter(int _speedLimitSet) { }
    public void CollisionOccur() { }
    public void TrafficSignalBroken() { }
    public void HardBrakeDetection(float _brakeTime) { }
    public void AtBusStop() { }
    public void OpenDoor() { }
    public void CloseDoor() { }
    public void LeaveBusStop() { }
    public void PassengerNumber(int _passenger) { }
    public void Drive() { }
    public void Reverse() { }
    public void TimeBonus(float _timebonus) { }
    public void SetPrefsWinScore() { }
    public void FuelRefill(float _fillAmount) { }
    public void FillFuelWithLife(float FillFuel) { }
}
