using System.Numerics;

namespace Cidade.Platform.Mathematics;

/// <summary>
/// The engine's seeded random numbers (a 32-bit permuted congruential generator), so a run
/// replays the same way from the same seed in every process and on every runtime version.
/// Not thread-safe: each owner keeps its own instance.
/// </summary>
public sealed class GameRandom
{
    private const ulong Multiplier = 6364136223846793005UL;
    // Fixed stream, so only the seed picks the sequence.
    private const ulong DefaultStream = 54UL;

    private ulong state;
    private ulong increment;

    public GameRandom(int seed) => Reset(seed);

    internal GameRandom(ulong seed, ulong stream) => Start(seed, stream);

    /// <summary>The seed last given to the constructor or <see cref="Reset(int)"/>.</summary>
    public int Seed { get; private set; }

    /// <summary>Starts the sequence again from <paramref name="seed"/>.</summary>
    public void Reset(int seed)
    {
        Seed = seed;
        Start(unchecked((ulong)(uint)seed), DefaultStream);
    }

    /// <summary>Starts the sequence again from the current seed.</summary>
    public void Reset() => Reset(Seed);

    private void Start(ulong seed, ulong stream)
    {
        state = 0UL;
        increment = (stream << 1) | 1UL;
        NextUInt();
        state += seed;
        NextUInt();
    }

    /// <summary>The next 32 raw bits.</summary>
    public uint NextUInt()
    {
        ulong old = state;
        state = unchecked(old * Multiplier + increment);
        uint xorShifted = (uint)(((old >> 18) ^ old) >> 27);
        int rot = (int)(old >> 59);
        return (xorShifted >> rot) | (xorShifted << (-rot & 31));
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value => (float)(NextUInt() / (double)uint.MaxValue);

    /// <summary>A float between min and max (either order), both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>
    /// An int in [minInclusive, maxExclusive); minInclusive when the range is empty. The tiny
    /// bias of mapping 32 bits onto the range is far below anything a game can see.
    /// </summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        ulong span = (ulong)((long)maxExclusive - minInclusive);
        return (int)(minInclusive + (long)((NextUInt() * span) >> 32));
    }

    /// <summary>A point inside (or on) the unit sphere, uniform by volume.</summary>
    public Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }

    /// <summary>A uniformly spread unit vector.</summary>
    public Vector3 OnUnitSphere
    {
        get
        {
            float z = Range(-1f, 1f);
            float phi = Value * 2f * MathF.PI;
            float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
        }
    }

    /// <summary>A point inside (or on) the unit circle, uniform by area.</summary>
    public Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var p = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }

    /// <summary>A uniformly spread rotation.</summary>
    public Quaternion Rotation
    {
        get
        {
            // Three uniform numbers mapped onto the unit 3-sphere of quaternions.
            float u1 = Value, u2 = Value * 2f * MathF.PI, u3 = Value * 2f * MathF.PI;
            float a = MathF.Sqrt(1f - u1), b = MathF.Sqrt(u1);
            return QuaternionX.NormalizeSafe(new Quaternion(
                a * MathF.Sin(u2), a * MathF.Cos(u2), b * MathF.Sin(u3), b * MathF.Cos(u3)));
        }
    }
}
