using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>The collection tabs' way into the codex: the home screen's opener (which also clears its badge).</summary>
public sealed class CodexButton : Component
{
    protected override void Awake() => GetComponent<Button>()?.OnClick.AddListener(Open);

    public static void Open()
    {
        if (HomeUI.instance is { } home)
        {
            home.OnWikipediaPanel();
        }
        else
        {
            UIManager.instance?.OnWikipediaPanel();
        }
    }
}
