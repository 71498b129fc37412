/*
 * Maps ids and names from the design data to sprites, prefabs and materials. Many getters branch
 * on isResoure: when set, they read the record through DataHolder, derive a file name and load it
 * by folder, and when clear, they index or search the serialized arrays or give null. Other
 * getters use the arrays in both modes. Lookups that find no usable record or slot answer null, so
 * callers must expect it. Event icons are the asynchronous case: they are downloaded through Utils
 * and kept in eventIcons, and the caller is answered by callback.
 */
using System.Collections;
using BattleKit.Platform;
using BattleKit.Platform.Rendering;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>
/// The pictures and small objects of design records. With <see cref="isResoure"/> set (the default) an id
/// becomes a resource path built from the record's data; otherwise the arrays the designer filled serve.
/// Names from data are looked up inside their folder only, so no record can name a file elsewhere.
/// </summary>
public sealed class AssetManager : Component
{
    public static AssetManager? instance => Runtime.RequireCurrent.Services.TryGet<AssetManager>().OrNull();

    public bool isResoure = true;
    public List<GameObject> unitPrefabs = [];
    public List<GameObject> skillPrefabs = [];
    public Sprite?[] cardIcons = [];
    public Sprite?[] itemIcons = [];
    public Sprite?[] chestIcons = [];
    public Sprite?[] chestOpenIcons = [];
    public Sprite?[] achivementIcons = [];
    /// <summary>
    /// Keyed by the resolved address from EventIconAddress, not by event id, so events that share
    /// an icon share one download once it is cached.
    /// </summary>
    [NotSceneField]
    public Dictionary<string, Sprite> eventIcons = new(StringComparer.Ordinal);
    public Sprite?[] titleIcons = [];
    public Sprite?[] effectIcons = [];
    public GameObject?[] backGrounds = [];
    public Material?[] materials = [];
    public Sprite?[] bossIcons = [];
    public Sprite?[] backGroundCards = [];
    public Sprite?[] frameCards = [];
    public Sprite?[] progressFillCards = [];
    public Sprite?[] progressFrameCards = [];
    public Sprite?[] levelBackGroundCards = [];
    public Sprite?[] priceIcons = [];
    public Sprite?[] rewardPriceIcons = [];
    public List<GameObject> emoticonPrefabs = [];
    public List<GameObject> emoticonComboPrefabs = [];
    [NotSceneField]
    public Dictionary<string, Sprite> towerIcons = new(StringComparer.Ordinal);
    public Sprite?[] clanAvatarFrames = [];
    [NotSceneField]
    public Dictionary<string, Sprite> flagIcons = new(StringComparer.Ordinal);
    public Sprite?[] raceIcons = [];
    public Sprite?[] leagueIcons = [];

    protected override void Awake()
    {
        if (Singleton<AssetManager>.Claim(this))
        {
            UiSystem.For(Runtime); // teaches the resource store to read pictures
        }
    }

    public Sprite? GetCardIcon(int id)
    {
        if (!isResoure)
        {
            return At(cardIcons, id);
        }
        var cards = DataHolder.Cards()?.cards;
        // The card id is range-checked here because the array is indexed directly below. The unit
        // table only has to be non-empty, since the unit is read through the DataHolder accessor.
        if (cards is null || id < 0 || id >= cards.Length || DataHolder.Units() is not { units.Length: > 0 })
        {
            return null;
        }
        // The picture is named after the first language entry of the card's unit, so changing that
        // entry's name changes which file is looked up.
        return Sprite("Icon/Cards", DataHolder.Unit(cards[id].unitId).languageItem.FirstOrDefault()?.Name);
    }

    public Sprite? GetAvatarIcon(int id)
    {
        var avatars = DataHolder.GameAvatars()?.gameAvatars;
        return isResoure && avatars is not null && id >= 0 && id < avatars.Length ? GetAvatarIcon(avatars[id].name) : null;
    }

    /// <summary>
    /// Avatars have no folder of their own: they are read from the card pictures. No array backs
    /// them, hence null when isResoure is off.
    /// </summary>
    public Sprite? GetAvatarIcon(string avatarName) => isResoure ? Sprite("Icon/Cards", avatarName) : null;

    public Sprite? GetClanFrame(int index) => isResoure ? At(clanAvatarFrames, index) : null;

    public Sprite? GetItemIcon(int id)
    {
        if (!isResoure)
        {
            return At(itemIcons, id);
        }
        // Only a negative id or an empty table is refused here; an id past the end is left to
        // DataHolder.Item.
        return DataHolder.Items() is { items.Length: > 0 } && id >= 0 ? Sprite("Icon/Items", IconFileName(DataHolder.Item(id).iconUrl)) : null;
    }

    public Sprite? GetChestIcon(int id)
    {
        if (!isResoure)
        {
            return At(chestIcons, id);
        }
        return DataHolder.Chests() is { chests.Length: > 0 } && id >= 0 ? Sprite("Icon/Chests", IconFileName(DataHolder.Chest(id).iconUrl)) : null;
    }

    public Sprite? GetOpenChestIcon(int id)
    {
        if (!isResoure)
        {
            return At(chestOpenIcons, id);
        }
        // The open picture sits beside the closed one with a suffix: an iconUrl ending in
        // "/gold.png" gives "gold", then "gold_Open".
        return DataHolder.Chests() is { chests.Length: > 0 } && id >= 0 ? Sprite("Icon/Chests", IconFileName(DataHolder.Chest(id).iconUrl) + "_Open") : null;
    }

    public Sprite? GetAchivementIcon(string name)
    {
        // Reducing the name first lets a full icon path and a bare name find the same sprite.
        var file = IconFileName(name);
        return achivementIcons.FirstOrDefault(s => s is not null && s.Name == file);
    }

    public GameObject? GetBackGround(string name)
    {
        if (!isResoure)
        {
            return backGrounds.FirstOrDefault(b => b is not null && b.Name == name);
        }
        return string.IsNullOrEmpty(name) ? null : Runtime.Resources.LoadNamed<GameObject>("BG", name);
    }

    public Material? GetMaterial(string name) => materials.FirstOrDefault(m => m is not null && m.Name == name);

    /// <summary>Calls back with the event's downloaded icon: at once when cached, later once fetched; not at all without one.</summary>
    public void GetEventIcon(int id, Action<Sprite>? callback)
    {
        // Leaving here, or at the empty address below, never runs the callback, so a caller must
        // not wait for it.
        if (!isResoure || DataHolder.GameEvents() is not { gameEvents.Length: > 0 } || id < 0)
        {
            return;
        }
        var url = EventIconAddress(DataHolder.GameEvent(id).iconUrl);
        if (string.IsNullOrEmpty(url))
        {
            return;
        }
        if (eventIcons.TryGetValue(url, out var cached))
        {
            callback?.Invoke(cached);
            return;
        }
        // Prefers the shared Utils, then one already on this object, and adds one only as a last
        // resort, so the download has a component to run on.
        var utils = Utils.instance ?? GetComponent<Utils>() ?? AddComponent<Utils>();
        utils.FetchImage(url, picture =>
        {
            if (picture is null)
            {
                return; // not cached: a later request tries again
            }
            var sprite = utils.CreateSprite(picture);
            // Two requests made before the first download ends each fetch the picture. TryAdd
            // keeps the first sprite cached and does not throw on the second, whose callback still
            // gets its own sprite.
            eventIcons.TryAdd(url, sprite);
            callback?.Invoke(sprite);
        });
    }

    /// <summary>
    /// Where an event's icon is fetched: a full address as given; a bare picture name ("goblin-raid.png") from the
    /// game's own backend, which serves the shipped event icons beside its builds.
    /// </summary>
    public static string EventIconAddress(string iconUrl)
    {
        if (string.IsNullOrEmpty(iconUrl) || iconUrl.Contains("://", StringComparison.Ordinal))
        {
            return iconUrl;
        }
        // Only a bare file name is joined to the backend address. A name with a separator, a
        // missing engine or an unparsable ApiUrl gives "", which GetEventIcon treats as no icon.
        if (iconUrl.Contains('/', StringComparison.Ordinal) || iconUrl.Contains('\\', StringComparison.Ordinal)
            || KestroSDK.Client.KestroEngine.instance is not { } engine || !Uri.TryCreate(engine.ApiUrl, UriKind.Absolute, out var api))
        {
            return "";
        }
        // Only the scheme, host and port of ApiUrl are kept; its path is dropped. Escaping keeps
        // odd characters inside their segment: "goblin raid.png" ends up as
        // "event-goblin%20raid.png".
        return api.GetLeftPart(UriPartial.Authority) + "/builds/" + Uri.EscapeDataString(engine.ApplicationKey) + "/event-" + Uri.EscapeDataString(iconUrl);
    }

    /// <summary>
    /// Ids wrap round the array instead of failing: with 5 titles, id 7 gives slot 2 and id -1
    /// gives slot 4. The empty case is tested first because Mod would divide by zero.
    /// </summary>
    public Sprite? GetTitleIcon(int id) => titleIcons.Length == 0 ? null : titleIcons[Mod(id, titleIcons.Length)];

    public Sprite? GetEffectIcon(string name)
    {
        if (isResoure)
        {
            return Sprite("Icon/Effects", "Icon_" + name);
        }
        return effectIcons.FirstOrDefault(s => s is not null && s.Name == "Icon_" + name);
    }

    public Sprite? GetBackGroundCard(int index) => At(backGroundCards, index);

    public Sprite? GetFrameCard(int index) => At(frameCards, index);

    public Sprite? GetProgressFillCard(int index) => At(progressFillCards, index);

    public Sprite? GetProgressFrameCard(int index) => At(progressFrameCards, index);

    public Sprite? GetLevelBackGroundCards(int index) => At(levelBackGroundCards, index);

    /// <summary>
    /// The sprite's name must equal the enum member's name exactly, so renaming a PriceType member
    /// also means renaming its sprite.
    /// </summary>
    public Sprite? GetPriceIcon(PriceType priceType)
    {
        var name = priceType.ToString();
        return priceIcons.FirstOrDefault(s => s is not null && s.Name == name);
    }

    public GameObject? GetEmoticon(int id)
    {
        if (!isResoure || DataHolder.Emoticons() is not { emoticons.Length: > 0 } || id < 0)
        {
            return null;
        }
        return Runtime.Resources.LoadNamed<GameObject>("Emoticons", DataHolder.Emoticon(id).languageItem.FirstOrDefault()?.Name);
    }

    public GameObject? GetEmoticonCombo(int id)
    {
        if (!isResoure || DataHolder.EmoticonCombos() is not { emoticonCombos.Length: > 0 } || id < 0)
        {
            return null;
        }
        return Runtime.Resources.LoadNamed<GameObject>("EmoticonCombos", DataHolder.EmoticonCombo(id).languageItem.FirstOrDefault()?.Name);
    }

    public Sprite? GetTowerIcon(string name) => towerIcons.GetValueOrDefault(name);

    public Sprite? GetFlagIcon(string name) => isResoure ? Sprite("Icon/NationalFlags", name + "-flag") : null;

    /// <summary>
    /// Only coins use number, to pick a picture by amount: 0 gives 1 / 5000 + 5 = slot 5, 4999
    /// gives slot 6, and 24999 or more gives slot 9. Slots 5 to 9 of rewardPriceIcons must
    /// therefore stay in rising order of amount.
    /// </summary>
    public Sprite? GetRewardIcon(int rewardId, RewardType rewardType, int number = 0) => rewardType switch
    {
        RewardType.Card => GetCardIcon(rewardId),
        RewardType.Item => GetItemIcon(rewardId),
        RewardType.Chest => GetChestIcon(rewardId),
        RewardType.Avatar => GetAvatarIcon(rewardId),
        RewardType.Coin => At(rewardPriceIcons, number + 1 < 25000 ? (number + 1) / 5000 + 5 : 9),
        RewardType.Diamond => At(rewardPriceIcons, 1),
        RewardType.Title => GetTitleIcon(rewardId),
        _ => null,
    };

    public GameObject? GetClanWarRewardUIPack(int id) =>
        isResoure ? Runtime.Resources.Load<GameObject>("ClanWarLeagueReward/ClanWarRewardUILeague" + id.ToString(System.Globalization.CultureInfo.InvariantCulture)) : null;

    /// <summary>
    /// An index past the end shows the last icon, while a negative one gives null through At.
    /// </summary>
    public Sprite? GetCardRaceIcon(int index) => raceIcons.Length == 0 ? null : At(raceIcons, Math.Min(index, raceIcons.Length - 1));

    /// <summary>
    /// Leagues count from 1: index 1 is slot 0, index 0 gives null, and anything past the end shows
    /// the last icon.
    /// </summary>
    public Sprite? GetLeagueIcon(int index) => leagueIcons.Length == 0 ? null : At(leagueIcons, Math.Min(index - 1, leagueIcons.Length - 1));

    // Templates and clips by name have no source outside the packaged resources: the callback gets none at the
    // end of the frame, so a caller waiting on it never hangs.
    public void GetUnitPrefab(string name, Action<GameObject?>? callback = null) => StartRoutine(NothingAtEndOfFrame(callback));

    public void GetSkillPrefab(string name, Action<GameObject?>? callback = null) => StartRoutine(NothingAtEndOfFrame(callback));

    public void GetEmoticon(string name, Action<GameObject?>? callback = null) => StartRoutine(NothingAtEndOfFrame(callback));

    public void GetAudioClip(string name, Action<AudioClip?>? callback = null) => StartRoutine(NothingAtEndOfFrame(callback));

    public void Reset()
    {
    }

    /// <summary>The file name of an icon URL: its last segment with every ".png" removed.</summary>
    public static string IconFileName(string? iconUrl)
    {
        // A null address becomes "", so callers can pass a record's field unchecked and get an
        // empty name back.
        var url = iconUrl ?? "";
        var slash = url.LastIndexOf('/');
        return (slash < 0 ? url : url[(slash + 1)..]).Replace(".png", "", StringComparison.Ordinal);
    }

    private static IEnumerator NothingAtEndOfFrame<T>(Action<T?>? callback)
        where T : class
    {
        yield return Wait.EndOfFrame;
        callback?.Invoke(null);
    }

    private Sprite? Sprite(string folder, string? name) => Runtime.Resources.LoadNamed<Sprite>(folder, name);

    /// <summary>
    /// Ids come from data and may not fit the array, so both ends are checked and null stands for a
    /// bad index as well as for an unfilled slot.
    /// </summary>
    private static T? At<T>(T?[] array, int index)
        where T : class => index >= 0 && index < array.Length ? array[index] : null;

    /// <summary>
    /// The % operator keeps the sign of a, so -1 % 5 is -1; adding n and reducing again gives 4. n
    /// must be above zero.
    /// </summary>
    private static int Mod(int a, int n) => ((a % n) + n) % n;
}
