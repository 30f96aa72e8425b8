namespace Tumbleroll.Tests;

/// <summary>
/// Test classes that change what belongs to the whole process rather than to a runtime: standard
/// error (the game's command line run in this process prints its log there), the log file, the
/// log's clock and its standard-error switch, environment variables; and those that count a
/// thread's allocations to the byte, which beside other classes now and then count bytes in a
/// part of a frame that makes none. They run one after another, after the classes that run side
/// by side, and alone.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "Process-wide state";
}
