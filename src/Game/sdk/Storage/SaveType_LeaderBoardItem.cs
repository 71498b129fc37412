using BattleKit.Platform.Storage;
using Kestro.Models.Users;

/// <summary>Stores a <see cref="LeaderBoardItem"/> in the save store as a fixed list of values. The profile, event, clan and update fields are not kept.</summary>
public sealed class SaveType_LeaderBoardItem : SaveType<LeaderBoardItem>
{
    public SaveType_LeaderBoardItem()
        : base(nameof(LeaderBoardItem))
    {
    }

    public override void Write(LeaderBoardItem obj, SaveWriter writer)
    {
        writer.Write<int>(obj.rank);
        writer.Write<string>(obj.board_name);
        writer.Write<int>(obj.score);
        writer.Write<string>(obj.user_id);
        writer.Write<string>(obj.fullname);
        writer.Write<string>(obj.avatar);
        writer.Write<string>(obj.title);
        writer.Write<string>(obj.is_test_user);
    }

    public override void Read(SaveReader reader, LeaderBoardItem obj)
    {
        obj.rank = reader.Read<int>();
        obj.board_name = reader.Read<string>();
        obj.score = reader.Read<int>();
        obj.user_id = reader.Read<string>();
        obj.fullname = reader.Read<string>();
        obj.avatar = reader.Read<string>();
        obj.title = reader.Read<string>();
        obj.is_test_user = reader.Read<string>();
    }
}
