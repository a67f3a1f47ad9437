namespace Meldhall.Engine;

/// <summary>A seedable source of random numbers, owned by a host so runs can be replayed.</summary>
public sealed class RandomSource
{
    private System.Random random;

    public RandomSource(int? seed = null)
    {
        random = seed is int s ? new System.Random(s) : new System.Random();
    }

    public void Reseed(int seed) => random = new System.Random(seed);

    /// <summary>An integer in [min, max); min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : random.Next(min, max);

    /// <summary>A float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);

    /// <summary>A float in [0, 1].</summary>
    public float Value => (float)random.NextDouble();
}

/// <summary>Random numbers from the current host's source; off any host there is none to draw from.</summary>
public static class GameRandom
{
    private static RandomSource Source => Host.Current?.Random ?? throw new InvalidOperationException(PerHost.NoHostMessage);

    public static int Range(int min, int max) => Source.Range(min, max);
    public static float Range(float min, float max) => Source.Range(min, max);
    public static float Value => Source.Value;
}
