using BattleKit.Platform;
using BattleKit.Platform.Logging;
using Xunit;

namespace BattleKit.Tests.Data;

/// <summary>Design data for tests, held by a runtime of the test's own.</summary>
public static class DesignData
{
    /// <summary>A fresh holder loaded from document (one language when the document names none).</summary>
    public static DataHolder Load(GameConfigurationHolder document)
    {
        if (Runtime.Current is null)
        {
            NewRuntime();
        }
        DataHolder.instance = null;
        var holder = DataHolder.Instance();
        Assert.True(holder.Init(document, out var error), error?.ToString());
        return holder;
    }

    /// <summary>A runtime of the test's own, current from here on.</summary>
    public static Runtime NewRuntime() => new(new RuntimeOptions { Log = Log.Silent });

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
