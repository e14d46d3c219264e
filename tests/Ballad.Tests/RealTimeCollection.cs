namespace Ballad.Tests;

/// <summary>
/// Tests whose game clock, stepped faster than real time, races a real server's answers and the
/// game's own time limits: they run alone, so the other tests' load does not slow the server
/// past those limits.
/// </summary>
[CollectionDefinition("Real-time server", DisableParallelization = true)]
public sealed class RealTimeServerCollection;
