/*
 * Keeps loaded ads in a dictionary by id and takes each one through load, shown and reward, driven
 * by the three POST routes that Map adds. Load stores an ad for its caller, Shown starts the
 * countdown and Reward pays out, so the calls must come in that order. Both later steps look the
 * ad up through Find. Ads and totals live only in this object's memory, so a restart clears them,
 * and parallel requests share them.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using BattleKit.Backend.Services.Identity;
using BattleKit.Backend.Services.Realtime;
using static BattleKit.Backend.Services.ServiceResults;

namespace BattleKit.Backend.Services.Ads;

/// <summary>
/// The ad-network stand-in: hands out rewarded and interstitial ads (an id and a countdown length), and counts
/// impressions and rewards. A rewarded ad pays out at most once, and only when its countdown has run on the
/// server's clock since it was shown. Ads not used within their lifetime are forgotten, and the table holds at
/// most a set number (the oldest go first), so loading ads without showing them costs the server nothing lasting.
/// </summary>
public sealed class AdsStandIn(ServicesSettings settings, Time.BackendClock clock)
{
    private readonly ConcurrentDictionary<string, Ad> _ads = new(StringComparer.Ordinal);
    private int _impressions;
    private int _rewards;

    public int Impressions => Volatile.Read(ref _impressions);

    public int Rewards => Volatile.Read(ref _rewards);

    private sealed class Ad(string uid, string kind, int seconds, DateTime loadedUtc)
    {
        public string Uid { get; } = uid;
        public string Kind { get; } = kind;
        public int Seconds { get; } = seconds;
        public DateTime LoadedUtc { get; } = loadedUtc;
        /// <summary>
        /// Plain fields, because Interlocked and Volatile need a ref to them. Shown and Rewarded
        /// are flags that go from 0 to 1 once; ShownTicks stays 0 until the ad is shown.
        /// </summary>
        public long ShownTicks;
        public int Shown;
        public int Rewarded;
    }

    public int Count => _ads.Count;

    private void Forget(DateTime now)
    {
        if (_ads.Count < settings.MaxAds)
        {
            return;
        }
        var oldest = now.AddMinutes(-settings.AdLifetimeMinutes);
        var all = _ads.ToArray();
        foreach (var (id, ad) in all.Where(kv => kv.Value.LoadedUtc < oldest))
        {
            _ads.TryRemove(id, out _);
        }
        // Trimming to three quarters makes room, so the next loads needn't sort the table again.
        // With MaxAds 100 and 100 ads, none expired, the 25 oldest go and 75 stay. Take with a
        // negative count yields nothing, which covers a table the first loop already brought below
        // that mark.
        foreach (var (id, _) in all.OrderBy(kv => kv.Value.LoadedUtc).Take(_ads.Count - (settings.MaxAds * 3 / 4)))
        {
            _ads.TryRemove(id, out _);
        }
    }

    public (string Id, int Seconds) Load(Caller caller, string kind)
    {
        if (kind is not ("rewarded" or "interstitial"))
        {
            throw new DbException(DbError.InvalidQuery, "An ad is rewarded or interstitial.");
        }
        if (settings.AdsNoFill)
        {
            throw new DbException(DbError.NoFill, "No ad is available.");
        }
        var id = "ad-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(8)).ToLowerInvariant();
        var now = clock.UtcNow;
        Forget(now);
        // At least one second, so a setting of zero or less can't let an ad pay out the moment it
        // is shown.
        var seconds = Math.Max(1, settings.AdSeconds);
        _ads[id] = new Ad(caller.Uid, kind, seconds, now);
        return (id, seconds);
    }

    public void Shown(Caller caller, string id)
    {
        var ad = Find(caller, id);
        // Exchange returns the old flag, so the first report alone starts the countdown and counts
        // an impression; a repeat changes nothing and still succeeds.
        if (Interlocked.Exchange(ref ad.Shown, 1) == 0)
        {
            Interlocked.Exchange(ref ad.ShownTicks, clock.UtcNow.Ticks);
            Interlocked.Increment(ref _impressions);
        }
    }

    public void Reward(Caller caller, string id)
    {
        var ad = Find(caller, id);
        if (ad.Kind != "rewarded" || Volatile.Read(ref ad.Shown) == 0)
        {
            throw new DbException(DbError.PermissionDenied, "Only a shown rewarded ad pays out.");
        }
        if (clock.UtcNow.Ticks < Interlocked.Read(ref ad.ShownTicks) + TimeSpan.FromSeconds(ad.Seconds).Ticks)
        {
            throw new DbException(DbError.PermissionDenied, "The ad's countdown has not run out.");
        }
        // Claimed last, so a call refused for coming early does not use up the payout. Of several
        // calls at once, one gets 0 back and the others end in Conflict.
        if (Interlocked.Exchange(ref ad.Rewarded, 1) != 0)
        {
            throw new DbException(DbError.Conflict, "This ad paid out already.");
        }
        Interlocked.Increment(ref _rewards);
    }

    /// <summary>
    /// An unknown id, another caller's ad and an expired ad give the same NotFound. The age is
    /// checked here because Forget removes nothing while the table is below MaxAds, so expired ads
    /// can still be in it.
    /// </summary>
    private Ad Find(Caller caller, string id) =>
        _ads.TryGetValue(id, out var ad) && ad.Uid == caller.Uid && ad.LoadedUtc >= clock.UtcNow.AddMinutes(-settings.AdLifetimeMinutes)
            ? ad
            : throw new DbException(DbError.NotFound, "No such ad.");

    public static void Map(WebApplication app)
    {
        app.MapPost("/services/ads/load", (HttpContext http, AdsStandIn ads) => Run(http, async caller =>
        {
            JsonObject body;
            try
            {
                body = JsonNode.Parse(await ReadBodyAsync(http.Request, 4096).ConfigureAwait(false)) as JsonObject ?? [];
            }
            catch (System.Text.Json.JsonException)
            {
                throw new DbException(DbError.InvalidJson, "The body is not JSON.");
            }
            var (id, seconds) = ads.Load(caller, body["kind"] is JsonValue k && k.TryGetValue<string>(out var kind) ? kind : "");
            return JsonText("{\"adId\":\"" + id + "\",\"seconds\":" + seconds + "}");
        }));
        app.MapPost("/services/ads/{id}/shown", (HttpContext http, string id, AdsStandIn ads) => Run(http, caller =>
        {
            ads.Shown(caller, id);
            return Task.FromResult(JsonText("{\"ok\":true}"));
        }));
        app.MapPost("/services/ads/{id}/reward", (HttpContext http, string id, AdsStandIn ads) => Run(http, caller =>
        {
            ads.Reward(caller, id);
            return Task.FromResult(JsonText("{\"ok\":true}"));
        }));
    }
}
