namespace Tamber.Game.Tests.Player;

/// <summary>
/// Tests that set class-wide values (score holders, the notification scheduler) run alone, so no
/// other test sees or changes them halfway.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ClassWideState
{
    public const string Name = "Class-wide state";
}
