using System.Collections;
using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>
/// What the mode buildings of the home map share: they wait for the player and the services, show greyed and
/// ignore taps while locked, and play "Active" and "Arena" when tapped.
/// </summary>
public static class ModeBuilding
{
    public const int DeckNotFullDialog = 27, LockedDialog = 162, CastleWord = 24, NotOpenYetDialog = 174, DailyCapDialog = 324;

    public static bool Ready => GameManager.instance is { isLoad: true } && KestroManager.instance is { isLoad: true };

    /// <summary>Frame by frame until the player and the services are loaded.</summary>
    public static IEnumerator WaitReady()
    {
        while (!Ready)
        {
            yield return null;
        }
    }

    /// <summary>Greys (or un-greys) every picture of the building, UI images and world sprites alike.</summary>
    public static void Grey(GameObject building, bool grey)
    {
        if (UIManager.instance is not { } ui)
        {
            return;
        }
        if (grey)
        {
            ui.SetMaterialGrey(building, false);
            ui.SetSpriteMaterialGrey(building, false);
        }
        else
        {
            ui.SetMaterialNull(building);
            ui.SetMaterialSpriteNull(building);
        }
    }

    /// <summary>The tap's look and sound: "Active" from its start and "Arena".</summary>
    public static void Tapped(Animator? animator)
    {
        if (animator.IsAlive() && animator.HasState("Active"))
        {
            animator.Play("Active", -1, 0);
        }
        MusicManager.instance?.PlaySound("Arena");
    }

    /// <summary>The deck check of every mode popup: notification 27, whose OK closes the panels and opens the card deck.</summary>
    public static bool DeckReady(GameManager game)
    {
        if (game.IsFullCardDeck())
        {
            return true;
        }
        var popup = KestroManager.instance?.OnNotificationPopup(DeckNotFullDialog);
        popup?.okButton?.OnClick.AddListener(() =>
        {
            UIManager.instance?.UnLoad();
            UIManager.instance?.OnDeckCardPanel();
        });
        return false;
    }

    /// <summary>"Locked: castle 6-1" and the like.</summary>
    public static string LockText(GameManager game, string castle) =>
        game.GetDialog(LockedDialog) + " " + game.GetDialog(CastleWord) + " " + castle;

    /// <summary>Usable or not: interactable, the normal or grey look, and its animation on or off.</summary>
    public static void SetUsable(Button? button, bool usable, bool scroll = false)
    {
        if (!button.IsAlive())
        {
            return;
        }
        button.Interactable = usable;
        if (UIManager.instance is { } ui)
        {
            if (usable)
            {
                ui.SetMaterialNull(button.GameObject);
            }
            else
            {
                ui.SetMaterialGrey(button.GameObject, scroll);
            }
        }
        if (button.GetComponent<Animator>() is { } animator)
        {
            animator.Enabled = usable;
        }
    }

    public static void Set(Label? label, string text)
    {
        if (label.IsAlive())
        {
            label.Text = text;
        }
    }

    public static void Show(Component? c, bool on)
    {
        if (c.IsAlive())
        {
            c.GameObject.SetActive(on);
        }
    }

    public static void Show(GameObject? o, bool on)
    {
        if (o.IsAlive())
        {
            o.SetActive(on);
        }
    }

    /// <summary>The player is a VIP of the current season, or plays the premium edition.</summary>
    public static bool FreeOfPaidTries(GameManager game) => game.GetPlayerSeason().isVip || PublishManager.instance is { isPremium: true };

    public static string Number(int n) => n.ToString(System.Globalization.CultureInfo.CurrentCulture);
}

/// <summary>The texts of design rows in the player's language, falling back to the first.</summary>
public static class ModeTexts
{
    public static int Language => KestroManager.instance?.currentLanguage ?? 0;

    public static string Name(LanguageItem[]? items, int language) => Pick(items, language)?.Name ?? "";

    public static string Description(LanguageItem[]? items, int language) => Pick(items, language)?.Description ?? "";

    private static LanguageItem? Pick(LanguageItem[]? items, int language)
    {
        if (items is not { Length: > 0 })
        {
            return null;
        }
        return language >= 0 && language < items.Length && items[language] is { } item && item.Name.Length + item.Description.Length > 0
            ? item : items[0];
    }

    /// <summary>Long descriptions of some languages overflow best-fit sizing; those positions show at the set size.</summary>
    public static void BestFitOffFor(BattleKit.Platform.UI.Label? label, params int[] positions)
    {
        if (label.IsAlive() && positions.Contains(Language))
        {
            label.BestFit = false;
        }
    }
}
