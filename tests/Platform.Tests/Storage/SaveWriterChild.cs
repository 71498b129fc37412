using System.Runtime.CompilerServices;
using BattleKit.Platform.Logging;
using BattleKit.Platform.Storage;

namespace BattleKit.Platform.Tests.Storage;

/// <summary>
/// When this test assembly is started as a program with <see cref="DirectoryVariable"/> set, it
/// becomes a writer that saves forever until it is killed. Under the test runner the variable is
/// never set and this does nothing.
/// </summary>
static class SaveWriterChild
{
    public const string DirectoryVariable = "BATTLEKIT_SAVE_WRITER_DIR";
    public const string StartVariable = "BATTLEKIT_SAVE_WRITER_START";

    /// <summary>The text saved at step <paramref name="i"/>: its number, then a long run that shows a torn write.</summary>
    public static string Payload(int i) => $"{i}|" + new string((char)('a' + (i % 26)), 256 * 1024);

    public static int? StepOf(string? payload)
    {
        var bar = payload?.IndexOf('|') ?? -1;
        if (payload is null || bar < 1 || !int.TryParse(payload.AsSpan(0, bar), out var i))
            return null;
        return payload == Payload(i) ? i : null;
    }

    [ModuleInitializer]
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2255", Justification = "The child writer must run before the test host's empty entry point.")]
    internal static void RunWhenAsked()
    {
        var directory = Environment.GetEnvironmentVariable(DirectoryVariable);
        if (string.IsNullOrEmpty(directory))
            return;
        var start = int.Parse(Environment.GetEnvironmentVariable(StartVariable) ?? "1", System.Globalization.CultureInfo.InvariantCulture);
        var store = new SaveStore(directory, new Log(new TextWriterLogSink(Console.Error)));
        for (var i = start; ; i++)
        {
            store.SetRaw("progress", Payload(i));
            store.SetInt("counter", i);
            Console.Out.WriteLine(i);
            Console.Out.Flush();
        }
    }
}
