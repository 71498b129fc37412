using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>Where an emoticon tile is shown.</summary>
public enum EmotionPanelType
{
    Scroll = 0,
    Deck = 1,
    Message = 2,
}

/// <summary>A chat line an emoticon tile belongs to: its emoticon plays once, the first time the line is shown.</summary>
public interface IEmoticonChatLine
{
    bool isLoaded { get; }
}

/// <summary>
/// One emoticon tile: the emoticon's own object inside it, grey while the player does not own it, and in the
/// emoticon deck tab an add or a remove button that opens with a tap. Also used by the shop and the chat.
/// </summary>
public class EmoticonItemUI : Component
{
    public Transform? emoticonAnchor;
    public Animator? animator;
    public int id = -1;
    public bool isPlayerEmoticonItemUI;
    public bool isDeck;
    public bool isActive;
    [NotSceneField] public EmoticonUI? clanEmoticonItemUI;
    public EmotionPanelType emotionPanelType = EmotionPanelType.Deck;
    [NotSceneField] public IEmoticonChatLine? clanChatData;

    public BattleKit.Platform.UI.Button? useButton;
    public BattleKit.Platform.UI.Button? removeButton;

    private bool _wired;

    protected override void Awake() => Wire();

    private void Wire()
    {
        if (_wired)
        {
            return;
        }
        _wired = true;
        useButton?.OnClick.AddListener(Use);
        removeButton?.OnClick.AddListener(Remove);
    }

    public void LoadEmotion(int emotionId, EmotionPanelType type, bool deck, IEmoticonChatLine? chatLine)
    {
        Wire();
        emotionPanelType = type;
        animator ??= GetComponent<Animator>();
        DeActive();
        isDeck = deck;
        if (emotionId != id || !clanEmoticonItemUI.IsAlive())
        {
            id = emotionId;
            if (clanEmoticonItemUI.IsAlive())
            {
                Runtime.Destroy(clanEmoticonItemUI!.GameObject);
            }
            clanEmoticonItemUI = null;
            if (CollectionLook.Emoticon(emotionId) is { } template && emoticonAnchor.IsAlive())
            {
                var go = Runtime.Instantiate(template, emoticonAnchor, worldPositionStays: false);
                go.Transform.LocalScale = System.Numerics.Vector3.One;
                clanEmoticonItemUI = go.GetComponent<EmoticonUI>();
                clanEmoticonItemUI?.emoticonButton?.OnClick.AddListener(OnButtonPanel);
            }
            if (chatLine is not null)
            {
                clanChatData = chatLine;
            }
        }
        LoadEmotionType();
    }

    public void LoadEmotionType()
    {
        switch (emotionPanelType)
        {
            case EmotionPanelType.Deck:
                clanEmoticonItemUI?.Load(id, false);
                LoadInfo();
                break;
            case EmotionPanelType.Message when clanChatData is not null:
                clanEmoticonItemUI?.Load(id, !clanChatData.isLoaded);
                break;
        }
    }

    public void LoadInfo()
    {
        if (UIManager.instance is not { } ui || !emoticonAnchor.IsAlive())
        {
            return;
        }
        var owned = GameManager.instance?.myPlayer.playerEmoticons?.Contains(id) == true;
        if (owned)
        {
            ui.SetMaterialNull(emoticonAnchor!.GameObject);
        }
        else
        {
            ui.SetMaterialGrey(emoticonAnchor!.GameObject, true);
        }
        isPlayerEmoticonItemUI = owned;
    }

    /// <summary>Opens the buttons of a deck-tab tile; a full deck opens only the tiles already in it.</summary>
    public void OnButtonPanel()
    {
        if (emotionPanelType != EmotionPanelType.Deck || GetComponentInParent<DeckItemPanel>() is not { } panel)
        {
            return;
        }
        if (isDeck || DeckCount() < DeckItemPanel.EmoticonDeckSize)
        {
            panel.OnButtonEmoticonPanel(this);
        }
    }

    public void OnActive()
    {
        if (!isPlayerEmoticonItemUI)
        {
            return;
        }
        if (isActive)
        {
            DeActive();
            return;
        }
        isActive = true;
        if (animator is not null && GameObject.ActiveInHierarchy)
        {
            animator.Play(isDeck ? "ActiveLock" : "Active");
        }
    }

    public void DeActive()
    {
        isActive = false;
        if (animator is not null && GameObject.ActiveInHierarchy)
        {
            animator.Play("Idle");
        }
    }

    /// <summary>The add button; a full deck of twelve changes nothing.</summary>
    public void Use()
    {
        if (GameManager.instance is { } game && DeckCount() < DeckItemPanel.EmoticonDeckSize)
        {
            game.AddEmoticonToDeck(id);
        }
    }

    public void Remove() => GameManager.instance?.RemovePlayerEmoticonFromDeck(id);

    private static int DeckCount() => GameManager.instance?.GetPlayerEmotionDeck().cards.Count ?? 0;
}
