using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>Shows one dialog id in the current language on the world-space text of its object.</summary>
public sealed class LanguageMesh : Component
{
    [NotSceneField]
    public WorldText? text;

    public int dialogId = -1;

    protected override void Awake()
    {
        text = GetComponent<WorldText>();
        ChangeLanguage();
    }

    /// <summary>An id past the table shows the last row, as the table's accessor gives it.</summary>
    public void ChangeLanguage()
    {
        if (!text.IsAlive() || DataHolder.Dialogs() is not { dialogs.Length: > 0 })
        {
            return;
        }
        text.Text = DataHolder.Dialog(Math.Max(dialogId, 0)).GetName(KestroManager.instance?.currentLanguage ?? 0);
    }
}
