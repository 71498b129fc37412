namespace BattleKit.Platform.Storage;

/// <summary>What became of a write.</summary>
public enum SaveResult
{
    /// <summary>The value is on disk.</summary>
    Saved,

    /// <summary>The store refused the value (no key, a type it cannot store, bytes that are no image). Nothing changed.</summary>
    InvalidData,

    /// <summary>The disk refused the write. The previous file is untouched; the new value stays pending for <see cref="SaveStore.Save"/>.</summary>
    Failed,
}
