namespace KestroSDK.Client;

/// <summary>A push message as the messaging service delivers it: title, body and data pairs.</summary>
public sealed class KestroPushMessage
{
    public string Title { get; init; } = "";
    public string Body { get; init; } = "";
    public IReadOnlyDictionary<string, string> Data { get; init; } = new Dictionary<string, string>();
}
