namespace Chainfall.EndToEnd;

/// <summary>The online test's windows follow scripted timing: it runs alone, so no other test's windows slow it down, nor it theirs.</summary>
[CollectionDefinition(nameof(OnlineTests), DisableParallelization = true)]
public sealed class OnlineTestsCollection;
