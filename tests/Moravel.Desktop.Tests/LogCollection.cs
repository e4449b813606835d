namespace Moravel.Desktop.Tests;

/// <summary>Tests that swap the process-wide log sink run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LogCollection
{
    public const string Name = "Log sink";
}
