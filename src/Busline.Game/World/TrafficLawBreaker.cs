using Busline.Engine;
using Busline.Engine.Physics;

namespace Busline.Game;

/// <summary>Marks a stop sign's volume. Stop signs carry no penalty: leaving one is only logged.</summary>
public class TrafficLawBreaker : Component
{
    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Player")) Log.Debug($"The bus passed the stop sign '{name}'.");
    }
}
