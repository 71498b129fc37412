/*
 * Builds the string for one clan chat line by its type and puts it on the label when one is alive;
 * the static part needs no component.
 */
using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>A chat line as plain text: the sender's name before a message, the notice alone for the others.</summary>
public sealed class ClanChatLineUI : Component
{
    public Label? text;
    [NotSceneField] public ClanChatData? data;

    public void Load(ClanChatData line)
    {
        data = line;
        if (text.IsAlive())
        {
            text.Text = Text(line);
        }
    }

    public static string Text(ClanChatData line)
    {
        // An empty fullname counts as missing, so the name is then looked up by sender id, and
        // without a GameManager it becomes "".
        var name = line.playerInfo?.fullname is { Length: > 0 } n ? n : GameManager.instance?.GetPlayerName(line.senderId) ?? "";
        return line.chatUIType switch
        {
            ChatUIType.Chat or ChatUIType.MyChat or ChatUIType.Emotion or ChatUIType.MyEmotion => name + ": " + line.message,
            ChatUIType.EventStart or ChatUIType.EventComplete => EventName(line.message),
            ChatUIType.Request or ChatUIType.MyRequest => name,
            _ => line.message,
        };
    }

    static string EventName(string id)
    {
        var rows = DataHolder.GameEvents()?.gameEvents ?? [];
        var at = ClanChatData.ReadInt(id);
        var language = KestroManager.instance?.currentLanguage ?? 0;
        // With three rows, a parsed 2 gives the last row's name, while 3 returns the id text
        // unchanged.
        return at >= 0 && at < rows.Length ? rows[at].GetName(language) : id;
    }
}
