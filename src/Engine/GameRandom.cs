namespace Engine;

/// <summary>The one shared random generator; seeded from the command line for repeatable runs.</summary>
public sealed class GameRandom
{
    Random random;

    public GameRandom(int? seed = null)
    {
        Seed = seed ?? Random.Shared.Next();
        random = new Random(Seed);
    }

    public int Seed { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
        random = new Random(seed);
    }

    /// <summary>An integer from <paramref name="min"/> up to, not including, <paramref name="max"/>.</summary>
    public int Range(int min, int max) => max <= min ? min : random.Next(min, max);

    /// <summary>A number from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);

    /// <summary>0 … n−1 in a random order: each place in turn draws one of the numbers still left, uniformly.</summary>
    public int[] Permutation(int n)
    {
        var left = new List<int>(Math.Max(0, n));
        for (int i = 0; i < n; i++) left.Add(i);
        var result = new int[Math.Max(0, n)];
        for (int i = 0; i < n; i++)
        {
            var k = Range(0, left.Count);
            result[i] = left[k];
            left.RemoveAt(k);
        }
        return result;
    }

    /// <summary>A number from 0 to 1.</summary>
    public float Value => (float)random.NextDouble();

    public void Shuffle<T>(IList<T> list)
    {
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = random.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
