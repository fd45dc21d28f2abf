namespace Orvex.Tests;

/// <summary>
/// Tests that pin what a world's physics steps allocate run one at a time, after the parallel ones. The
/// solver takes every body's and shape's number from one counter for the whole process and keeps its pairs
/// and contacts in tables hashed by those numbers: a world built while another thread builds one gets
/// numbers with gaps between them, so its tables fill differently from a world built alone, as the game
/// builds them (a court's tables are sized for the numbers of one world).
/// </summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class SimulationCollection
{
    public const string NAME = "Simulation";
}
