using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>Makes its object a button that opens the hint text of <see cref="dialogId"/> beside it.</summary>
public sealed class HintUI : Component
{
    public int dialogId = -1;

    [NotSceneField]
    public Button? clickButton;

    protected override void Awake()
    {
        clickButton = GetComponent<Button>() ?? AddComponent<Button>();
        clickButton.OnClick.AddListener(() => Neighbours.AppShell(Runtime)?.OnHintPanel(dialogId, GameObject, true));
    }
}
