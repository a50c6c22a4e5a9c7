namespace Velmora.Game.Core;

using Velmora.Engine.Runtime;

/// <summary>The game's in-place list shuffle, drawing from the seeded random numbers so that a seed reproduces it.</summary>
public static class Shuffling
{
    /// <summary>Fisher–Yates: while n > 1, swap the element at a random k in [0, n) with the one at n − 1.</summary>
    public static void Shuffle<T>(IList<T> list)
    {
        int n = list.Count;
        while (n > 1)
        {
            int k = Random.Range(0, n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }
}
