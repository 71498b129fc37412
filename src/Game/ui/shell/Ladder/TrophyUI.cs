/*
 * Start launches a coroutine that waits for the player's data, after which Load sets both the lock
 * and the building's look. Taps reach OnTrophy through the listener added in Awake. They do
 * nothing until Load clears isLock, which starts out true.
 */
using System.Collections;
using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>The ladder's building on the home map: greyed until the mode unlocks, then it opens the season popup.</summary>
public class TrophyUI : Component
{
    public Animator? animator;
    public bool isLock = true;
    public Button? button;

    protected override void Awake()
    {
        animator ??= GetComponent<Animator>();
        button ??= GetComponentInChildren<Button>();
        button?.OnClick.AddListener(OnTrophy);
    }

    protected override void Start() => StartRoutine(WaitForPlayer());

    private IEnumerator WaitForPlayer()
    {
        // Polls once a frame; a missing manager and one whose isLoad is still false both keep it
        // waiting, so Load never judges the unlock on unloaded data.
        while (GameManager.instance is not { isLoad: true })
        {
            yield return null;
        }
        Load();
    }

    public void Load()
    {
        if (GameManager.instance is not { } game)
        {
            return;
        }
        if (TrophySeason.Unlocked(game))
        {
            isLock = false;
            UIManager.instance?.SetMaterialSpriteNull(GameObject);
            UIManager.instance?.SetMaterialNull(GameObject);
        }
        else
        {
            UIManager.instance?.SetSpriteMaterialGrey(GameObject, false);
            UIManager.instance?.SetMaterialGrey(GameObject, false);
        }
    }

    public void OnTrophy()
    {
        if (isLock || GameManager.instance is not { } game)
        {
            return;
        }
        animator?.Play("Active");
        MusicManager.instance?.PlaySound("Arena");
        // A player without a name gets the name popup instead, and has to tap again afterwards to
        // reach the season popup.
        if (string.IsNullOrEmpty(game.myPlayer.playerName))
        {
            UIManager.instance?.OnUserNamePanel();
            return;
        }
        UIManager.instance?.OnTrophyInfoPanel();
    }
}
