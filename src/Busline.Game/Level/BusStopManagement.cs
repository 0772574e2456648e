using Busline.Engine;

namespace Busline.Game;

/// <summary>The level's route of bus stops, their timers and the passengers at them.</summary>
public partial class BusStopManagement : Component
{
    public static BusStopManagement? staticscript_stopManagement;

    public bool mb_TimeBasedLevel;

    public void PassengersOut() { }
    public void PassengersIn() { }
    public void StopComplete() { }
    public void AddTimeAfterVideoSuccess() { }
}
