/*
 * Hands out callbacks that log each run into one shared list in order, while the payload and
 * status fields keep only the latest values.
 */
namespace BattleKit.Tests.Sdk;

/// <summary>Counts which of an operation's three callbacks ran, and with what.</summary>
public sealed class Outcomes<T> where T : class
{
    public readonly List<string> Calls = [];
    public T? Payload;
    public int Status;

    public Action<T> Success => data =>
    {
        Calls.Add("success");
        Payload = data;
    };

    public Action<int, T?> Error => (status, data) =>
    {
        // Status 500 without a payload is logged as "error:500", with one as "error:500+data".
        Calls.Add("error:" + status + (data == null ? "" : "+data"));
        Status = status;
        Payload = data;
    };

    public Action Timeout => () => Calls.Add("timeout");

    public bool Any => Calls.Count > 0;
}
