using System.Collections;
using System.Globalization;
using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>
/// The level-up popup: what the new level gives. The battle mana cap and the free-coin rate are shown at once; the
/// reference unit's health, the reference skill's damage, the mana rate and the free-coin cap count up from the
/// old level's values for three seconds on real time. It can be closed once the first two seconds are over.
/// </summary>
public sealed class LevelUpPanel : UIPanel, IPanelLoad
{
    /// <summary>The unit and the skill whose growth the popup shows.</summary>
    public const int ReferenceUnit = 49, ReferenceSkill = 62;

    public const float CountSeconds = 3f, CloseAfter = 2f;

    public Label? hpText;
    public Label? hpNextLevelText;
    public Label? damText;
    public Label? damNextLevelText;
    public Label? manaRateText;
    public Label? maxManaText;
    public Label? maxCoinText;
    public Label? coinRateText;
    public float hp;
    public float hpNextLevel;
    public float dam;
    public float damNextLevel;
    public float maxCoin;
    public float manaRate;
    public float t;
    public bool isClose;
    public Button? closeButton;
    public Label? levelText;

    private static GameManager? Game => GameManager.instance.OrNull();

    protected override void Awake() => closeButton?.OnClick.AddListener(Close);

    public void Load()
    {
        MusicManager.instance?.PlaySound("Victory");
        if (Game is not { } game)
        {
            return;
        }
        SetText(maxManaText, game.GetPlayerMaxMana().ToString("F1", CultureInfo.CurrentCulture));
        var castles = (game.myPlayer.playerArenas ?? []).Where(a => a is not null).Sum(a => a.level);
        SetText(coinRateText, CoinRate(castles).ToString("F0", CultureInfo.CurrentCulture) + "/h");
        var level = game.myPlayer.level;
        SetText(levelText, level + 1 > 0 ? (level + 1).ToString(CultureInfo.CurrentCulture) : "");
        LoadLevel(level - 1);
        StartRoutine(Run(level, 1f));
    }

    /// <summary>Free coins an hour for castles whose levels add up to <paramref name="castleLevels"/>.</summary>
    public static int CoinRate(int castleLevels) => 15 + (15 * castleLevels);

    /// <summary>The free-coin cap at a level.</summary>
    public static float MaxCoin(int level) => (level * 100) + 100;

    /// <summary>Sets the six counted values to those of <paramref name="level"/>.</summary>
    public void LoadLevel(int level)
    {
        hp = Health(level);
        hpNextLevel = Health(level + 1) - hp;
        dam = Damage(level);
        damNextLevel = Damage(level + 1) - dam;
        manaRate = Game?.GetPlayerManaRate() ?? 0f;
        maxCoin = MaxCoin(level);
    }

    /// <summary>Counts every value towards the new level's for three seconds of real time, then sets it exactly.</summary>
    public IEnumerator Run(int level, float speed)
    {
        var (health, healthNext) = (Health(level), Health(level + 1));
        var (damage, damageNext) = (Damage(level), Damage(level + 1));
        var rate = Game?.GetPlayerManaRate(level) ?? manaRate;
        var coins = MaxCoin(level);
        // The count starts with the first frame after the opening, on real time: over a paused battle it still runs.
        yield return null;
        while (t < CountSeconds)
        {
            var step = Runtime.Time.UnscaledDeltaTime;
            var f = Math.Clamp(step * speed, 0f, 1f);
            hp = Lerp(hp, health, f);
            hpNextLevel = Lerp(hpNextLevel, healthNext - health, f);
            dam = Lerp(dam, damage, f);
            damNextLevel = Lerp(damNextLevel, damageNext - damage, f);
            manaRate = Lerp(manaRate, rate, f);
            maxCoin = Lerp(maxCoin, coins, f);
            t += step;
            if (t >= CountSeconds)
            {
                break;
            }
            yield return null;
        }
        LoadLevel(level);
    }

    protected override void Update()
    {
        SetText(hpText, hp.ToString("F0", CultureInfo.CurrentCulture));
        SetText(hpNextLevelText, "+" + hpNextLevel.ToString("F0", CultureInfo.CurrentCulture));
        SetText(damText, dam.ToString("F0", CultureInfo.CurrentCulture));
        SetText(damNextLevelText, "+" + damNextLevel.ToString("F0", CultureInfo.CurrentCulture));
        SetText(manaRateText, manaRate.ToString("F1", CultureInfo.CurrentCulture) + "/s");
        SetText(maxCoinText, maxCoin.ToString("F0", CultureInfo.CurrentCulture));
    }

    /// <summary>The close button: refused for the first two seconds and after the first close.</summary>
    public override void Close()
    {
        if (isClose || t <= CloseAfter)
        {
            return;
        }
        isClose = true;
        if (GameSeams.Tutorial is { } tutorial)
        {
            tutorial.CheckTutorial();
            tutorial.LevelUpPersonalAction();
        }
        Runtime.Destroy(GameObject);
    }

    /// <summary>Health of the reference unit at a level (its base block with the level block applied that often).</summary>
    public static float Health(int level) =>
        DataHolder.Units() is { } units && ReferenceUnit < units.GetDataCount()
            ? DataHolder.Unit(ReferenceUnit).stats.GetValue(StatValueType.Health, DataHolder.Unit(ReferenceUnit).levelStats, Math.Max(0, level))
            : 0f;

    /// <summary>Damage of the reference skill at a level.</summary>
    public static float Damage(int level) =>
        DataHolder.Skills() is { } skills && ReferenceSkill < skills.GetDataCount()
            ? DataHolder.Skill(ReferenceSkill).stats.GetValue(StatValueType.Damage, DataHolder.Skill(ReferenceSkill).levelStats, Math.Max(0, level))
            : 0f;

    private static float Lerp(float from, float to, float f) => from + ((to - from) * f);

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
