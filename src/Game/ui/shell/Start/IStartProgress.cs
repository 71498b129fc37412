namespace BattleKit;

/// <summary>What the loader's bar asks of whoever starts the client engine: is the design data still on its way?</summary>
public interface IStartProgress
{
    /// <summary>True until the design tables are built (or failed to build).</summary>
    bool IsLoadingDesignData { get; }
}
