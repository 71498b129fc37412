namespace KestroSDK.Client.Adaptors;

/// <summary>One report an analytics adaptor made: the service's event name and its parameters.</summary>
public sealed record AnalyticsReport(string EventName, IReadOnlyDictionary<string, string> Parameters);
