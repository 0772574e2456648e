using Busline.Engine;

namespace Busline.Game;

/// <summary>The guided first drive: instruction steps, then the door buttons at the first stop.</summary>
public partial class TutorialHandler : Component
{
    public void TutorialStart() { }
    public void RemoveTuts() { }
    public void BusDoorOpen() { }
    public void BusDoorClose() { }
    public void EndTutorial() { }
    public void FuelInstruction() { }
    public void TrafficInstructions() { }
}
