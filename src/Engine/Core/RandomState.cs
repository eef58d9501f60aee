using System.Numerics;

namespace Engine;

/// <summary>The world's one random source; everything that draws random numbers draws here.</summary>
public sealed class RandomState
{
    Random _random;

    public RandomState(int seed) { _random = new Random(seed); Seed = seed; }

    public int Seed { get; private set; }

    public void Reseed(int seed) { _random = new Random(seed); Seed = seed; }

    /// <summary>Uniform in [0, 1).</summary>
    public float Value => (float)_random.NextDouble();

    /// <summary>Uniform float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    /// <summary>Uniform integer in [min, maxExclusive); min when the range is empty.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _random.Next(min, maxExclusive);

    public double NextDouble() => _random.NextDouble();

    public Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (v.LengthSquared() <= 1f) return v;
        }
    }

    public Vector3 OnUnitSphere()
    {
        while (true)
        {
            var v = InsideUnitSphere();
            float l = v.Length();
            if (l > 1e-4f) return v / l;
        }
    }

    public Vector2 InsideUnitCircle()
    {
        while (true)
        {
            var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
            if (v.LengthSquared() <= 1f) return v;
        }
    }
}

/// <summary>Static facade over the current world's random source.</summary>
public static class RandomSource
{
    static RandomState S => World.Current.Random;
    /// <summary>Reading gives the last seed; setting restarts the sequence from that seed.</summary>
    public static int Seed { get => S.Seed; set => S.Reseed(value); }
    public static float Value => S.Value;
    public static float Range(float min, float max) => S.Range(min, max);
    public static int Range(int min, int maxExclusive) => S.Range(min, maxExclusive);
    public static Vector3 InsideUnitSphere => S.InsideUnitSphere();
    public static Vector3 OnUnitSphere => S.OnUnitSphere();
    public static Vector2 InsideUnitCircle => S.InsideUnitCircle();
}

/// <summary>Wall-clock time through the current world (replaceable in tests).</summary>
public static class Clock
{
    public static DateTime UtcNow => World.Current.UtcClock();
}
