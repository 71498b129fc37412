/*
 * Saves a Message as eighteen values without names: texts, three enums and two nested UserData
 * objects. Write and Read are mirror lists, so a field added, removed or moved in one needs the
 * same change in the other.
 */
using BattleKit.Platform.Storage;
using Kestro.Models.Users;

/// <summary>Stores a <see cref="Message"/> in the save store as a fixed list of values.</summary>
public sealed class SaveType_Message : SaveType<Message>
{
    public SaveType_Message()
        : base(nameof(Message))
    {
    }

    public override void Write(Message obj, SaveWriter writer)
    {
        writer.Write<string>(obj.id);
        writer.Write<string>(obj.message);
        writer.Write<string>(obj.title);
        writer.Write<string>(obj.sent_at);
        writer.Write<string>(obj.read_at);
        // Each of the three enums is written under its own type, and Read asks for the same types
        // in the same order.
        writer.Write<MessageType>(obj.message_type);
        writer.Write<ContentType>(obj.content_type);
        writer.Write<MessageStatus>(obj.status);
        // Sender and receiver details are stored as whole UserData values, separately from
        // sender_id and receiver_ids below, so neither is rebuilt from the other on loading.
        writer.Write<UserData>(obj.sender_info);
        writer.Write<UserData>(obj.receiver_info);
        writer.Write<string>(obj.sender_id);
        writer.Write<string>(obj.receiver_ids);
        writer.Write<string>(obj.action_ios);
        writer.Write<string>(obj.action_android);
        writer.Write<string>(obj.action_windows);
        writer.Write<string>(obj.action_others);
        writer.Write<string>(obj.image_url);
        writer.Write<string>(obj.other_details);
    }

    public override void Read(SaveReader reader, Message obj)
    {
        obj.id = reader.Read<string>();
        obj.message = reader.Read<string>();
        obj.title = reader.Read<string>();
        obj.sent_at = reader.Read<string>();
        obj.read_at = reader.Read<string>();
        obj.message_type = reader.Read<MessageType>();
        obj.content_type = reader.Read<ContentType>();
        obj.status = reader.Read<MessageStatus>();
        obj.sender_info = reader.Read<UserData>();
        obj.receiver_info = reader.Read<UserData>();
        obj.sender_id = reader.Read<string>();
        obj.receiver_ids = reader.Read<string>();
        // Four action strings follow in a row: ios, android, windows, others. A swap would compile
        // and load one platform's action into another's field.
        obj.action_ios = reader.Read<string>();
        obj.action_android = reader.Read<string>();
        obj.action_windows = reader.Read<string>();
        obj.action_others = reader.Read<string>();
        obj.image_url = reader.Read<string>();
        obj.other_details = reader.Read<string>();
    }
}
