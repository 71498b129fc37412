using BattleKit.Platform;

namespace BattleKit;

public partial class GameManager : Component, IProgressChecks
{
    /// <summary>The kept instance of the current runtime; absent before the first scene made one.</summary>
    public static GameManager? instance => Runtime.RequireCurrent.Services.TryGet<GameManager>().OrNull();

    /// <summary>Set once the design data and the local player are loaded.</summary>
    public bool isLoad;

    protected override void Awake()
    {
        if (!Runtime.ClaimSingleton(this))
        {
            return;
        }
        Runtime.Services.Register(this);
        Runtime.Services.Register<IProgressChecks>(this);
        PlayerStateServices.Register(Runtime);
        OnAwake();
    }

    partial void OnAwake();

    /// <summary>The UI text of dialog id in the current language; "" past the table, language 0 when empty.</summary>
    public string GetDialog(int id) => GetDialog(id, KestroManager.instance?.currentLanguage ?? 0);

    /// <summary>The UI text of dialog id in a language; "" past the table, language 0 when that one is empty or unknown.</summary>
    public string GetDialog(int id, int languageId)
    {
        var dialogs = DataHolder.Dialogs()?.dialogs;
        if (dialogs is null || id < 0 || id >= dialogs.Length)
        {
            return "";
        }
        var languages = DataHolder.Languages()?.GetDataCount() ?? 1;
        var row = dialogs[id];
        if (languageId >= 0 && languageId < languages)
        {
            var text = row.GetName(languageId);
            if (!string.IsNullOrEmpty(text))
            {
                return text;
            }
        }
        return row.GetName(0);
    }
}
