namespace Velmora.Engine.Runtime;

using Velmora.Engine.Mathematics;

/// <summary>The game's random numbers, from one seeded source per runtime so that a seed reproduces a run.</summary>
public static class Random
{
    private static System.Random Source => EngineRuntime.Current.RandomSource;

    /// <summary>A float in [0, 1].</summary>
    public static float value => (float)Source.NextDouble();

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (max - min) * value;

    /// <summary>An integer in [min, max); min when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : Source.Next(min, max);

    public static Vector3 insideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.sqrMagnitude <= 1f) return v;
            }
        }
    }

    public static Vector3 onUnitSphere
    {
        get
        {
            while (true)
            {
                Vector3 v = insideUnitSphere;
                if (v.sqrMagnitude > 1e-4f) return v.normalized;
            }
        }
    }

    public static void InitState(int seed) => EngineRuntime.Current.Reseed(seed);
}
