using Kestro.Models.Game;
using Kestro.Models.Users;

namespace BattleKit;

/// <summary>
/// The clan mails the game writes for another player: from the player, with his public profile as the sender's
/// info, a push-notification mail, the texts in the receiver's language.
/// </summary>
public static class ClanMails
{
    public const int RejectedTitleDialog = 409;
    public const int RejectedTextDialog = 411;
    public const int AcceptedTitleDialog = 410;
    public const int AcceptedTextDialog = 412;
    public const int KickTitleDialog = 424;
    public const int KickTextDialog = 425;

    static GameManager? Game => GameManager.instance;

    /// <summary>A mail from the player, with nothing written yet.</summary>
    public static Message FromPlayer()
    {
        var mail = new Message { message_type = MessageType.PushNotification, content_type = ContentType.Message, image_url = "" };
        if (Game is { } game)
        {
            var me = game.GetPlayerInfo(game.myPlayer.userId) ?? new PlayerInfo(game.myPlayer);
            mail.sender_id = ClanManager.instance?.PlayerUserId ?? game.myPlayer.userId;
            mail.sender_info = new UserData { attr_value = me.ToJson() };
        }
        return mail;
    }

    /// <summary>Told to a member the player kicked; the member's id travels as plain text.</summary>
    public static Message KickedOut(ClanMember member, Clan clan)
    {
        var language = Language(ClanManager.instance?.GetPlayerInfoOfClanMember(member) ?? member.GetPlayerInfo<PlayerInfo>());
        var mail = FromPlayer();
        mail.title = Dialog(KickTitleDialog, language).ToUpperInvariant();
        mail.message = Dialog(KickTextDialog, language) + " " + clan.clan_name.ToUpperInvariant();
        mail.content_type = ContentType.KickedOutClan;
        mail.other_details = member.user_id;
        mail.SetReceiverIds([member.user_id]);
        return mail;
    }

    /// <summary>Told to an applicant let in; his language is the one in his membership record.</summary>
    public static Message Accepted(ClanMember applicant)
    {
        var language = Language(ClanManager.instance?.GetPlayerInfoOfClanMember(applicant) ?? applicant.GetPlayerInfo<PlayerInfo>());
        var mail = FromPlayer();
        mail.title = Dialog(AcceptedTitleDialog, language).ToUpperInvariant();
        mail.message = Dialog(AcceptedTextDialog, language);
        mail.content_type = ContentType.AcceptedJoinClan;
        mail.SetReceiverIds([applicant.user_id]);
        return mail;
    }

    /// <summary>Told to an applicant turned away; his language is the one of the profile cache.</summary>
    public static Message Rejected(ClanMember applicant)
    {
        var language = Language(Game?.GetPlayerInfo(applicant.user_id));
        var mail = FromPlayer();
        mail.title = Dialog(RejectedTitleDialog, language).ToUpperInvariant();
        mail.message = Dialog(RejectedTextDialog, language);
        mail.content_type = ContentType.RejectedJoinClan;
        mail.SetReceiverIds([applicant.user_id]);
        return mail;
    }

    static int Language(PlayerInfo? info) => info?.language ?? 0;

    static string Dialog(int id, int language) => Game?.GetDialog(id, language) ?? "";
}
