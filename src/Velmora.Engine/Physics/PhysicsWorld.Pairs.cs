namespace Velmora.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<long> endedPairs = new();
    private readonly Stack<ColliderPair> freePairs = new();

    /// <summary>Two colliders that touch or overlap; A has the lower instance id, and stored contact normals point from A toward B.</summary>
    private sealed class ColliderPair
    {
        public Collider A { get; private set; } = null!;
        public Collider B { get; private set; } = null!;
        public List<RawContact> Contacts { get; } = new();

        /// <summary>The gathering in which the pair was last found.</summary>
        public int Stamp { get; set; }

        /// <summary>Whether Enter has been reported.</summary>
        public bool Entered { get; set; }

        /// <summary>Set when a collider left the world and the pair's Exit was reported at once.</summary>
        public bool EndedEarly { get; set; }

        public ColliderPair Reset(Collider a, Collider b)
        {
            (A, B) = a.GetInstanceID() < b.GetInstanceID() ? (a, b) : (b, a);
            Contacts.Clear();
            Stamp = 0;
            Entered = false;
            EndedEarly = false;
            return this;
        }
    }

    /// <summary>Pairs come and go every step as things bounce; ended ones are reused once their callbacks have run.</summary>
    private ColliderPair FindOrAddPair(Dictionary<long, ColliderPair> pairs, long key, Collider a, Collider b)
    {
        if (pairs.TryGetValue(key, out ColliderPair? pair)) return pair;
        pair = (freePairs.Count > 0 ? freePairs.Pop() : new ColliderPair()).Reset(a, b);
        pairs.Add(key, pair);
        return pair;
    }

    /// <summary>Queues Enter for pairs found for the first time, Stay for those found again and Exit for those no longer found.</summary>
    private void DiffPairs(Dictionary<long, ColliderPair> pairs, int stamp, List<(EventPhase, ColliderPair)> events)
    {
        endedPairs.Clear();
        foreach ((long key, ColliderPair pair) in pairs)
        {
            if (pair.Stamp == stamp)
            {
                events.Add((pair.Entered ? EventPhase.Stay : EventPhase.Enter, pair));
                pair.Entered = true;
            }
            else
            {
                if (pair.Entered) events.Add((EventPhase.Exit, pair));
                else freePairs.Push(pair);
                endedPairs.Add(key);
            }
        }
        foreach (long key in endedPairs) pairs.Remove(key);
    }

    /// <summary>Takes a collider's pairs out of the set and returns those that had been entered.</summary>
    private static ColliderPair[] RemovePairsOf(Dictionary<long, ColliderPair> pairs, Collider c)
    {
        var removed = new List<ColliderPair>();
        foreach ((long key, ColliderPair pair) in pairs.ToArray())
        {
            if (!ReferenceEquals(pair.A, c) && !ReferenceEquals(pair.B, c)) continue;
            pairs.Remove(key);
            pair.EndedEarly = true;
            if (pair.Entered) removed.Add(pair);
        }
        return removed.ToArray();
    }
}
