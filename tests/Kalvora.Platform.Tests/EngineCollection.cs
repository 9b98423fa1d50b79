namespace Kalvora.Platform.Tests;

/// <summary>Tests that drive the static engine (world, time, input, store) run one at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public class EngineCollection { }
