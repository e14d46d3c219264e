namespace Ballad.Tests;

/// <summary>Tests that touch process-wide current instances run one at a time.</summary>
[CollectionDefinition("Statics", DisableParallelization = true)]
public sealed class StaticsCollection;
