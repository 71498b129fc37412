using System.Collections;
using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>
/// A mode building of the home map that opens at a point of the player's progress: once the player and the services
/// are loaded it shows grey while locked, and a tap on an open one plays its animation and opens the mode's popup.
/// </summary>
public abstract class LockedModeBuilding : Component
{
    public Button? button;

    [NotSceneField]
    public Animator? animator;

    [NotSceneField]
    public bool isLoad;

    /// <summary>Whether the player has not reached the mode yet.</summary>
    protected abstract bool Locked(GameManager game);

    /// <summary>Opens the mode's popup.</summary>
    protected abstract void Open(UIManager ui);

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
        button ??= GetComponentInChildren<Button>();
        button?.OnClick.AddListener(OnInfo);
    }

    protected override void Start() => StartRoutine(WaitForPlayer());

    private IEnumerator WaitForPlayer()
    {
        yield return ModeBuilding.WaitReady();
        Load();
        isLoad = true;
    }

    public void Load()
    {
        if (GameManager.instance is { } game)
        {
            ModeBuilding.Grey(GameObject, Locked(game));
        }
    }

    public void OnInfo()
    {
        if (GameManager.instance is not { } game || !isLoad || Locked(game))
        {
            return;
        }
        ModeBuilding.Tapped(animator);
        if (UIManager.instance is { } ui)
        {
            Open(ui);
        }
    }
}
