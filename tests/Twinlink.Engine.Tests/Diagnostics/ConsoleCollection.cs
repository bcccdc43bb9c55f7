namespace Twinlink.Engine.Tests.Diagnostics;

/// <summary>Tests that replace <see cref="Console.Error"/> run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ConsoleCollection
{
    public const string Name = "Console";
}
