namespace BattleKit.Backend.Tests.Support;

/// <summary>
/// Tests that measure the whole process (its managed memory, its timing) run alone: other test classes allocating
/// at the same time would be counted as theirs.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MeasuredAlone
{
    public const string Name = "Measured alone";
}
