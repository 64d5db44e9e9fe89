namespace Orvo.Reader.Tests;

/// <summary>
/// Classes that run alone, after the others: readings whose guard is counted in virtual frames while
/// a file is read on a pool thread, which a loaded machine can outlast.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RunsAlone
{
    public const string Name = "Runs alone";
}
