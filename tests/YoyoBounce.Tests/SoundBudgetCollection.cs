namespace YoyoBounce.Tests;

/// <summary>
/// Tests that count what their own thread allocates while a run plays streamed music, run alone: the streamed
/// clips' chunk budget and its spare arrays are the process's, so a run playing beside them would take the spare
/// arrays and make these allocate.
/// </summary>
[CollectionDefinition("SoundBudget", DisableParallelization = true)]
public class SoundBudgetCollection { }
