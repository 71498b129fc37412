using System.Numerics;
using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

// Overlays (no popup kit, ignored while alive), the hint bubble, the tutorial layers and the root objects.
public partial class UIManager
{
    public void OnCardBattlePanel() =>
        OpenOverlay(ref cardBattlePanel, "CardBattlePanel", cardBattlePanelPrefab, OverlayScale.One, LoadNone);

    public void OnWinPanel() =>
        OpenOverlay(ref winPanel, "WinPanel", winPanelprefab, OverlayScale.Template, p => Call<IWinPanel>(p, t => t.Load(true)));

    /// <summary>The completed form of the result panel (endless waves, damage-scored events); same slot as victory.</summary>
    public void OnCompletePanel() =>
        OpenOverlay(ref winPanel, "WinPanel", winPanelprefab, OverlayScale.Template, p => Call<IWinPanel>(p, t => t.Complete()));

    public void OnLosePanel() =>
        OpenOverlay(ref losePanel, "LosePanel", losePanelprefab, OverlayScale.Template, p => Call<IWinPanel>(p, t => t.Load(false)));

    public void OnBossPanel(int bossId) =>
        OpenOverlay(ref bossPanel, "BossPanel", bossPanelPrefab, OverlayScale.One, p => Call<IPanelLoad<int>>(p, t => t.Load(bossId)));

    public void OnLevelUpPanel() =>
        OpenOverlay(ref levelUpPanel, "LevelUpPanel", levelUpPanelPrefab, OverlayScale.Template, LoadNone);

    public void OnUserLoginPanel() =>
        OpenOverlay(ref userLoginPanel, "UserLoginPanel", userLoginPanelPrefab, OverlayScale.One, null);

    public void OnUserPurChasePanel() =>
        OpenOverlay(ref userPurchasePanel, "UserPurchasePanel", userPurchasePanelPrefab, OverlayScale.One, null);

    /// <summary>A one-line notice with a dialog text; dropped while another message is up.</summary>
    public void OnMessagePopup(int id) =>
        OpenOverlay(ref messagePopup, "MessagePanel", messagePopupPrefab, OverlayScale.Untouched,
            p => p.Load(DialogText(id)));

    public void OnMessagePopup(string message) =>
        OpenOverlay(ref messagePopup, "MessagePanel", messagePopupPrefab, OverlayScale.Untouched, p => p.Load(message));

    /// <summary>The hint bubble pinned to <paramref name="go"/>: built once, loaded again on every call.</summary>
    public HintPanel? OnHintPanel(int id, GameObject go, bool isUI)
    {
        if (!hintPanel.IsAlive())
        {
            hintPanel = Create<HintPanel>("HintPanel", hintPanelPrefab, mainAnchor, PanelKind.Overlay);
            if (hintPanel is null)
            {
                return null;
            }
            hintPanel.GameObject.SetActive(true);
        }
        hintPanel.Load(DialogText(id), go, isUI);
        return hintPanel;
    }

    /// <summary>The tutorial speech box with the text of the help row <paramref name="id"/>.</summary>
    public DialogPanel? OnDialogPanel(int id)
    {
        var text = HelpText(id);
        return OpenTutorialLayer(ref dialogPanel, "DialogPanel", dialogPanelPrefab, p => p.Load(text));
    }

    /// <summary>The tutorial pointer pinned to <paramref name="go"/> at the given scale.</summary>
    public UIPanel? OnTutorialPanel(GameObject go, bool isUI, float scale) =>
        OpenTutorialLayer(ref tutorialPanel, "TutorialPanel", tutorialPanelPrefab, p =>
        {
            p.Transform.LocalScale = new Vector3(scale, scale, 1);
            Call<ITutorialPointerLoad>(p, t => t.Load(go.Transform, isUI));
        });

    /// <summary>The battle screen's interface, a root object of the current scene as its template is.</summary>
    public void OnBattleUI()
    {
        if (battleUI.IsAlive())
        {
            return;
        }
        battleUI = Create<UIPanel>("BattleUI", battleUIPrefab, null, PanelKind.RootObject);
    }

    public void OffBattleUI()
    {
        if (battleUI.IsAlive())
        {
            Runtime.Destroy(battleUI.GameObject);
        }
    }

    /// <summary>Offered at most once a run, never in the China edition; opened under the scene's "Canvas".</summary>
    public void OnRatingPopup()
    {
        if (ratingWindow.IsAlive() || IsChinaEdition())
        {
            return;
        }
        var canvas = Runtime.Find("Canvas");
        var panel = Create<RatingWindow>("RateUs_UI", rateUsUIPrefab, canvas?.Transform, PanelKind.Popup);
        if (panel is null)
        {
            return;
        }
        panel.GameObject.SetActive(true);
        panel.Transform.LocalScale = Vector3.Zero;
        Popup.OpenPanel(panel.GameObject);
        ratingWindow = panel;
        MarkRated();
    }
}
