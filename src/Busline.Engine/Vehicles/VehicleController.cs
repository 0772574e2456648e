namespace Busline.Engine.Vehicles;

/// <summary>
/// The vehicle controller on a bus or an AI car: the driver's inputs (gas, brake, steering from the
/// on-screen widgets, keyboard or gamepad) and the engine-sound switch.
/// </summary>
public class VehicleController : Component
{
    /// <summary>Gas pedal 0..1.</summary>
    public float throttleInput;
    /// <summary>Brake pedal 0..1.</summary>
    public float brakeInput;
    /// <summary>Steering -1 (left) .. 1 (right).</summary>
    public float steerInput;

    /// <summary>Top speed in km/h.</summary>
    public float maxSpeed = 80f;

    /// <summary>Whether the engine sounds are audible.</summary>
    public bool engineSoundOn = true;

    /// <summary>Raised with the new state whenever <see cref="EngineOff"/> toggles the engine sounds.</summary>
    public event Action<bool>? EngineSoundChanged;

    /// <summary>Toggles the engine sounds: silent if they are audible, otherwise audible again.</summary>
    public void EngineOff()
    {
        engineSoundOn = !engineSoundOn;
        EngineSoundChanged?.Invoke(engineSoundOn);
    }
}
