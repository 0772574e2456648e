using System.Numerics;

namespace Busline.Engine.Rendering;

/// <summary>
/// Named boolean parameters plus a procedural walk for simple figures. While the parameter
/// <see cref="IdleParameter"/> is false, the children named "LegL", "LegR", "ArmL" and "ArmR"
/// (found anywhere below the object, each pivoted at its hip or shoulder) swing about their local
/// X axis: the legs against each other by <see cref="legSwing"/> degrees, each arm against the leg
/// on its side by <see cref="armSwing"/> degrees. When it turns true the limbs ease back to the
/// pose they had when the animator first found them.
/// </summary>
/// <remarks>
/// Parameters are kept in arrays, so every copy of a figure has its own; reading and writing a
/// parameter that already exists, and a running walk, allocate nothing.
/// </remarks>
public class Animator : Component
{
    public const string IdleParameter = "Idle";
    public const string LegLName = "LegL", LegRName = "LegR", ArmLName = "ArmL", ArmRName = "ArmR";

    /// <summary>Largest leg angle either side of rest, degrees.</summary>
    public float legSwing = 30f;
    /// <summary>Largest arm angle either side of rest, degrees (opposite to the leg on the same side).</summary>
    public float armSwing = 25f;
    /// <summary>Full steps (left and right) per second.</summary>
    public float strideRate = 1.1f;
    /// <summary>Seconds to settle into the stride or back to rest.</summary>
    public float blendTime = 0.3f;

    private string[] _names = new string[4];
    private bool[] _values = new bool[4];
    private int _count;

    // Limbs in the order LegL, LegR, ArmL, ArmR and their rest poses.
    private Transform?[] _limbs = new Transform?[4];
    private Quaternion[] _rest = new Quaternion[4];
    private bool _bound;
    private float _phase;   // radians of the stride
    private float _weight;  // 0 at rest .. 1 in full stride
    private bool _settled = true;

    /// <summary>The value of a parameter; false for one never set.</summary>
    public bool GetBool(string name)
    {
        int i = IndexOf(name);
        return i >= 0 && _values[i];
    }

    public void SetBool(string name, bool value)
    {
        int i = IndexOf(name);
        if (i < 0)
        {
            if (_count == _names.Length)
            {
                Array.Resize(ref _names, _count * 2);
                Array.Resize(ref _values, _count * 2);
            }
            i = _count++;
            _names[i] = name;
        }
        _values[i] = value;
        // Either way the limbs have somewhere to go: into the stride, or back to rest.
        if (name == IdleParameter) _settled = false;
    }

    /// <summary>True while "Idle" is false.</summary>
    public bool isWalking => !GetBool(IdleParameter);

    /// <summary>0 at rest, 1 in full stride.</summary>
    public float strideWeight => _weight;

    /// <summary>Finds the limbs again (after the figure was rebuilt); their current pose becomes the rest pose.</summary>
    public void Rebind()
    {
        _limbs[0] = transform.FindDeep(LegLName);
        _limbs[1] = transform.FindDeep(LegRName);
        _limbs[2] = transform.FindDeep(ArmLName);
        _limbs[3] = transform.FindDeep(ArmRName);
        for (int i = 0; i < 4; i++) _rest[i] = _limbs[i]?.localRotation ?? Quaternion.Identity;
        _bound = true;
    }

    protected internal override void Update()
    {
        if (_settled) return;
        if (!_bound) Rebind();
        float dt = Time.deltaTime;
        if (!(dt > 0f)) return;

        bool walking = !GetBool(IdleParameter);
        float rate = blendTime > 0f ? dt / blendTime : 1f;
        _weight = walking ? MathF.Min(1f, _weight + rate) : MathF.Max(0f, _weight - rate);
        _phase += dt * strideRate * 2f * MathF.PI;
        if (_phase > 2f * MathF.PI) _phase -= 2f * MathF.PI;

        if (!walking && _weight <= 0f)
        {
            // Back at rest: write the rest pose once and sleep until the next walk.
            _phase = 0f;
            for (int i = 0; i < 4; i++) if (_limbs[i] is { } limb) limb.localRotation = _rest[i];
            _settled = true;
            return;
        }

        // Smoothstep so the swing eases in and out of the stride.
        float w = _weight * _weight * (3f - 2f * _weight);
        float s = MathF.Sin(_phase) * w * Mathf.Deg2Rad;
        Swing(0, s * legSwing);
        Swing(1, -s * legSwing);
        Swing(2, -s * armSwing);
        Swing(3, s * armSwing);
    }

    private void Swing(int limb, float radians)
    {
        if (_limbs[limb] is not { } t || t.gameObject.IsDestroyed) return;
        t.localRotation = _rest[limb] * Quaternion.CreateFromAxisAngle(Vector3.UnitX, radians);
    }

    private int IndexOf(string name)
    {
        for (int i = 0; i < _count; i++)
            if (string.Equals(_names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }
}
