using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>The guide character's speech box of the tutorial; hidden between speeches and reused.</summary>
public sealed class DialogPanel : UIPanel
{
    public Label? description;
    public Button? closeButton;

    [NotSceneField]
    public Animator? animator;

    /// <summary>The guide character, idling in one of three states.</summary>
    public Animator? fairy;

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
        if (fairy.IsAlive())
        {
            fairy.Play("Idle" + Runtime.Random.Range(0, 3).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Shows a new speech; the caller adds the close button's listener that continues its script.</summary>
    public void Load(string message)
    {
        MusicManager.instance?.PlaySound("CardFly");
        if (animator.IsAlive() && animator.HasState("Open"))
        {
            animator.Play("Open");
        }
        if (description.IsAlive())
        {
            description.Text = message;
        }
        closeButton?.OnClick.RemoveAllListeners();
    }

    public override void Close() => GameObject.SetActive(false);
}
