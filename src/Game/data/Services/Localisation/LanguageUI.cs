using System.Collections;
using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>Shows one dialog id in the current language on the UI text of its object.</summary>
public sealed class LanguageUI : Component
{
    [NotSceneField]
    public Label? text;

    /// <summary>-1: not set.</summary>
    public int dialogId = -1;

    private bool started;

    protected override void Awake() => text = GetComponent<Label>();

    protected override void OnEnable()
    {
        if (!started)
        {
            started = true;
            StartRoutine(WaitForTexts());
            return;
        }
        if (KestroManager.instance is { isLoad: true })
        {
            ChangeLanguage();
        }
    }

    private IEnumerator WaitForTexts()
    {
        while (!(KestroManager.instance is { isLoad: true } && Neighbours.PlayerState(Runtime) is { isLoad: true }))
        {
            yield return null;
        }
        ChangeLanguage();
    }

    /// <summary>Shows the text again; "" for an id outside the table.</summary>
    public void ChangeLanguage()
    {
        if (KestroManager.instance is not { } manager || !text.IsAlive())
        {
            return;
        }
        var dialogs = DataHolder.Dialogs()?.dialogs;
        text.RichText = true; // design-data texts may carry colour tags
        text.Text = dialogs is not null && dialogId >= 0 && dialogId < dialogs.Length
            ? dialogs[dialogId].GetName(manager.currentLanguage)
            : "";
    }
}
