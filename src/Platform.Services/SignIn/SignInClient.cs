using System.Text.Json.Nodes;
using BattleKit.Platform.Services.Http;
using BattleKit.Platform.Services.Realtime;

namespace BattleKit.Platform.Services.SignIn;

public enum SignInProvider
{
    Facebook,
    Google,
    Apple,
}

public enum SignInStatus
{
    Success,
    Cancelled,
    Failed,
}

/// <summary>
/// The outcome of a sign-in. On success: the provider's token for the backend login, the account's stable
/// subject (for Facebook a numeric id of 15 digits) and its e-mail ("" for Facebook). Never log the token.
/// </summary>
public sealed record SignInResult(SignInStatus Status, string Token, string Subject, string Email, string Error)
{
    public static SignInResult Cancelled { get; } = new(SignInStatus.Cancelled, "", "", "", "");

    public static SignInResult Failed(string error) => new(SignInStatus.Failed, "", "", "", error);

    public override string ToString() => Status + (Subject.Length > 0 ? " " + Subject : "");
}

/// <summary>
/// What the player typed into the sign-in dialog. The password goes to the stand-in only; it is never kept, logged
/// or shown (hence the own <see cref="ToString"/>).
/// </summary>
public sealed record SignInAnswer(string Account, string Password)
{
    public override string ToString() => Account;
}

/// <summary>
/// The "sign in as" dialog: asks the player for an account name and its password (chosen at the account's first
/// sign-in), or null when cancelled. The game's UI supplies it; tests supply a scripted one.
/// </summary>
public interface ISignInPrompt
{
    Task<SignInAnswer?> AskAsync(SignInProvider provider);
}

/// <summary>
/// Client of the sign-in stand-in: an interactive sign-in through the dialog, a silent one for an account
/// signed in before on this installation, and sign-out. Results complete on worker threads.
/// </summary>
public sealed class SignInClient
{
    private readonly ServiceHttp _http;
    private readonly object _lock = new();
    private readonly string? _rememberFile;
    private Dictionary<string, string>? _remembered;

    internal SignInClient(ServiceHttp http)
    {
        _http = http;
        if (http.Options.DataDirectory is { } dir)
        {
            // The stand-in's own keychain, apart from the game's save store.
            _rememberFile = Path.Combine(dir, "signin-standin", "accounts.json");
        }
    }

    public ISignInPrompt? Prompt { get; set; }

    public static string Name(SignInProvider provider) => provider switch
    {
        SignInProvider.Facebook => "facebook",
        SignInProvider.Google => "google",
        _ => "apple",
    };

    /// <summary>Asks the player through the dialog and signs in the named account.</summary>
    public async Task<SignInResult> SignInAsync(SignInProvider provider)
    {
        if (Prompt is not { } prompt)
        {
            return SignInResult.Failed("no_dialog");
        }
        SignInAnswer? answer;
        try
        {
            answer = await prompt.AskAsync(provider).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            answer = null;
        }
        if (answer is null || string.IsNullOrWhiteSpace(answer.Account))
        {
            return SignInResult.Cancelled;
        }
        return await RequestAsync(provider, "services/signin/token", new JsonObject
        {
            ["provider"] = Name(provider),
            ["account"] = answer.Account.Trim(),
            ["password"] = answer.Password,
        }).ConfigureAwait(false);
    }

    /// <summary>A fresh token for the account signed in last on this installation; Failed when there is none.</summary>
    public async Task<SignInResult> SilentSignInAsync(SignInProvider provider)
    {
        var refresh = Remembered(provider);
        if (refresh is null)
        {
            return SignInResult.Failed("not_signed_in");
        }
        return await RequestAsync(provider, "services/signin/refresh",
            new JsonObject { ["provider"] = Name(provider), ["refresh"] = refresh }).ConfigureAwait(false);
    }

    public bool HasRememberedAccount(SignInProvider provider) => Remembered(provider) is not null;

    public async Task SignOutAsync(SignInProvider provider)
    {
        var refresh = Remembered(provider);
        Remember(provider, null);
        if (refresh is not null)
        {
            try
            {
                await _http.SendAsync(HttpMethod.Post, "services/signin/signout",
                    JsonText.Of(new JsonObject { ["refresh"] = refresh }), withAuth: false).ConfigureAwait(false);
            }
            catch (ServiceException)
            {
                // Forgotten here already; the server's copy is useless without this side.
            }
        }
    }

    private async Task<SignInResult> RequestAsync(SignInProvider provider, string url, JsonObject body)
    {
        try
        {
            var answer = await _http.SendAsync(HttpMethod.Post, url, JsonText.Of(body), withAuth: false).ConfigureAwait(false);
            var result = new SignInResult(SignInStatus.Success, answer?["token"]?.GetValue<string>() ?? "",
                answer?["subject"]?.GetValue<string>() ?? "", answer?["email"]?.GetValue<string>() ?? "", "");
            Remember(provider, answer?["refresh"]?.GetValue<string>());
            return result.Token.Length > 0 ? result : SignInResult.Failed("invalid_answer");
        }
        catch (ServiceException e)
        {
            if (e.Code == "unauthenticated")
            {
                Remember(provider, null);
            }
            return SignInResult.Failed(e.Code);
        }
    }

    private string? Remembered(SignInProvider provider)
    {
        lock (_lock)
        {
            Load();
            return _remembered!.GetValueOrDefault(Name(provider));
        }
    }

    private void Remember(SignInProvider provider, string? refresh)
    {
        lock (_lock)
        {
            Load();
            if (refresh is null)
            {
                _remembered!.Remove(Name(provider));
            }
            else
            {
                _remembered![Name(provider)] = refresh;
            }
            if (_rememberFile is null)
            {
                return;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(_rememberFile)!);
            var tmp = _rememberFile + ".tmp";
            File.WriteAllText(tmp, JsonText.Of(JsonText.FromObject(_remembered!.ToDictionary(kv => kv.Key, kv => (object?)kv.Value))));
            File.Move(tmp, _rememberFile, overwrite: true);
        }
    }

    private void Load()
    {
        if (_remembered is not null)
        {
            return;
        }
        _remembered = new Dictionary<string, string>(StringComparer.Ordinal);
        if (_rememberFile is null || !File.Exists(_rememberFile))
        {
            return;
        }
        try
        {
            foreach (var (k, v) in JsonNode.Parse(File.ReadAllText(_rememberFile)) as JsonObject ?? [])
            {
                if (v is JsonValue s && s.TryGetValue<string>(out var text))
                {
                    _remembered[k] = text;
                }
            }
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or IOException)
        {
            // An unreadable keychain only means signing in again.
        }
    }
}
