using System.Numerics;

namespace ArmoryDash.Platform.Cameras;

/// <summary>
/// Camera shake: smooth noise (a sum of sines with phases seeded per camera) that offsets the
/// camera's position by up to 3 cm and its rotation by up to 1 degree per unit of
/// <see cref="AmplitudeGain"/> on each axis (5 is a strong shake). Each camera has its own copy.
/// </summary>
[Serializable]
public sealed class NoiseChannel
{
    /// <summary>Metres of position offset per unit of amplitude, per axis at most.</summary>
    public const float PositionPerUnit = 0.03f;

    /// <summary>Degrees of rotation offset per unit of amplitude, per axis at most.</summary>
    public const float DegreesPerUnit = 1f;

    // Three layers per axis; the weights add up to 1 so each axis stays within [-1, 1]. Constants,
    // not arrays: the first shake of a session allocates nothing.
    private const float Frequency0 = 1.3f;
    private const float Frequency1 = 2.9f;
    private const float Frequency2 = 6.1f;
    private const float Weight0 = 0.5f;
    private const float Weight1 = 0.3f;
    private const float Weight2 = 0.2f;

    public float AmplitudeGain;

    /// <summary>Speed of the shake (1 = a few wobbles per second).</summary>
    public float FrequencyGain = 1f;

    /// <summary>
    /// The offset at noise time <paramref name="time"/> (seconds, already scaled by the frequency
    /// gain) for <paramref name="seed"/>: position in the camera's own axes, rotation in degrees.
    /// </summary>
    public void Sample(int seed, double time, out Vector3 position, out Vector3 degrees)
    {
        var a = float.IsFinite(AmplitudeGain) ? AmplitudeGain : 0f;
        if (a == 0f)
        {
            position = Vector3.Zero;
            degrees = Vector3.Zero;
            return;
        }

        position = new Vector3(Axis(seed, 0, time), Axis(seed, 1, time), Axis(seed, 2, time)) * (a * PositionPerUnit);
        degrees = new Vector3(Axis(seed, 3, time), Axis(seed, 4, time), Axis(seed, 5, time)) * (a * DegreesPerUnit);
    }

    private static float Axis(int seed, int axis, double time)
    {
        var first = axis * 3;
        var sum = 0.0;
        sum += Layer(Weight0, Frequency0, time, Phase(seed, first));
        sum += Layer(Weight1, Frequency1, time, Phase(seed, first + 1));
        sum += Layer(Weight2, Frequency2, time, Phase(seed, first + 2));
        return (float)sum;
    }

    private static double Layer(float weight, float frequency, double time, double phase) =>
        weight * Math.Sin((2.0 * Math.PI * frequency * time) + phase);

    /// <summary>A phase in [0, 2π) from a small integer hash of the seed and the layer.</summary>
    private static double Phase(int seed, int layer)
    {
        var h = (uint)seed * 0x9E3779B1u;
        h ^= (uint)(layer + 1) * 0x85EBCA77u;
        h ^= h >> 15;
        h *= 0xC2B2AE3Du;
        h ^= h >> 13;
        return h / (double)uint.MaxValue * 2.0 * Math.PI;
    }
}
