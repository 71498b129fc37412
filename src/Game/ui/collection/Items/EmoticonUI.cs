using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>An emoticon's own object (templates "Emoticons/&lt;name&gt;"): a tap or its first showing plays it.</summary>
public class EmoticonUI : Component
{
    public BattleKit.Platform.UI.Button? emoticonButton;
    public Animator? animator;
    public int emoticonId;
    public bool isActive;

    private bool _shown;

    protected override void Awake() => animator ??= GetComponent<Animator>();

    public void Load(int emoticonId, bool isActive)
    {
        this.emoticonId = emoticonId;
        this.isActive = isActive;
        // Each load adds one more listener, as the chat rows expect.
        emoticonButton?.OnClick.AddListener(PlayActive);
        if (isActive && _shown && GameObject.ActiveInHierarchy)
        {
            PlayActive();
        }
    }

    protected override void OnEnable()
    {
        if (!_shown)
        {
            _shown = true;
            if (isActive)
            {
                PlayActive();
            }
        }
    }

    public void PlayActive()
    {
        if (animator is not null && GameObject.ActiveInHierarchy)
        {
            animator.Play("Active", 0, 0f);
        }
    }
}
