namespace YoyoBounce.Tests;

/// <summary>
/// Tests of the streamed sound that run alone, because what they measure is the process's, not their run's: the
/// streamed clips' chunk budget and its spare arrays (a run playing beside the store's no-allocation test takes
/// the spare arrays and makes it allocate) and the music worker's make-ahead switch (every run sets it as it
/// starts).
/// </summary>
[CollectionDefinition("ProcessSound", DisableParallelization = true)]
public class ProcessSoundCollection { }
