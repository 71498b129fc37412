namespace BattleKit.Backend.Api;

/// <summary>An operation handler. It never throws on bad input: it answers an error status.</summary>
public delegate Task<ApiResult> ApiHandler(ApiCall call);

/// <summary>How an operation is reached.</summary>
/// <param name="Handler">The operation.</param>
/// <param name="NeedsSession">Without a valid Token the call gets status 4 and the handler is not run.</param>
/// <param name="ChecksClaimedUser">The handler itself checks an envelope UserId other than the session's.</param>
public sealed record ApiOperation(ApiHandler Handler, bool NeedsSession = true, bool ChecksClaimedUser = false);

/// <summary>
/// The table of operations by API name. Modules register theirs at start-up (the service stand-ins may add
/// their own through <see cref="Register"/>); names are matched exactly, case included.
/// </summary>
public sealed class ApiOperations
{
    private readonly Dictionary<string, ApiOperation> _byName = new(StringComparer.Ordinal);

    public void Register(string apiName, ApiHandler handler, bool needsSession = true, bool checksClaimedUser = false)
    {
        if (!_byName.TryAdd(apiName, new ApiOperation(handler, needsSession, checksClaimedUser)))
        {
            throw new InvalidOperationException($"Operation {apiName} is registered twice.");
        }
    }

    public bool TryGet(string apiName, out ApiOperation operation) => _byName.TryGetValue(apiName, out operation!);

    public IReadOnlyCollection<string> Names => _byName.Keys;
}
