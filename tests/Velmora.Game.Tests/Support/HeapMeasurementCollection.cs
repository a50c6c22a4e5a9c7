namespace Velmora.Game.Tests.Support;

/// <summary>Tests that read the process's live heap run alone, so that other tests' garbage doesn't count as theirs.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HeapMeasurementCollection
{
    public const string Name = "Heap measurement";
}
