using Xunit;

namespace BattleKit.Tests.Data;

/// <summary>The holder is process-wide; tests that load design data run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DesignDataCollection
{
    public const string Name = "Design data";

    /// <summary>A fresh holder loaded from document (one language when the document names none).</summary>
    public static DataHolder Load(GameConfigurationHolder document)
    {
        DataHolder.instance = null;
        var holder = DataHolder.Instance();
        Assert.True(holder.Init(document, out var error), error?.ToString());
        return holder;
    }

    public static DataHolder LoadEmpty() => Load(new GameConfigurationHolder());

    /// <summary>A document text whose tables are the given row texts (JSON arrays), by table name.</summary>
    public static GameConfigurationHolder Document(params (string Table, string Text)[] tables)
    {
        var document = new GameConfigurationHolder();
        foreach (var (table, text) in tables)
        {
            document.SaveAttribute(table, text);
        }
        return document;
    }
}
