using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>Makes its object a button that opens the hint text of <see cref="dialogId"/> beside it.</summary>
public sealed class HintUI : Component
{
    /// <summary>Opens the hint panel (the panel manager's <c>OnHintPanel(dialogId, anchor, true)</c>).</summary>
    public static Action<int, GameObject, bool>? OpenHint { get; set; }

    public int dialogId = -1;

    [NotSceneField]
    public Button? clickButton;

    protected override void Awake()
    {
        clickButton = GetComponent<Button>() ?? AddComponent<Button>();
        clickButton.OnClick.AddListener(() => OpenHint?.Invoke(dialogId, GameObject, true));
    }
}
