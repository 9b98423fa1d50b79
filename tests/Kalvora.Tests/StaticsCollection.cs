namespace Kalvora.Tests;

/// <summary>Tests that touch process-wide state (store, wallet, tables, singletons, event bus) run one at a time.</summary>
[CollectionDefinition("Statics", DisableParallelization = true)]
public class StaticsCollection { }
