namespace Platform.Tests.Engine;

/// <summary>Tests that change process-wide engine state (the main-thread mark, the log listener slot) run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineStatics
{
    public const string Name = "engine statics";
}
