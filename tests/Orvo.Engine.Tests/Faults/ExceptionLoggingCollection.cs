namespace Orvo.Engine.Tests.Faults;

/// <summary>
/// Tests that log at the exception level run alone: the log feed is process-wide, and other tests
/// watch it for their own exception lines.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ExceptionLoggingCollection
{
    public const string Name = "Exception logging";
}
