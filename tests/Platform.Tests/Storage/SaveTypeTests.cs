/*
 * Checks how SaveStore keeps records through registered SaveType classes. A serializer writes a
 * record's fields as a plain sequence, and its Read has to take them back in the same order and
 * with the same types. Mail contains a Sender, which has its own serializer, so Open registers
 * both before a test stores or reads anything. The tests cover a full round trip, a reader that
 * expects more values than were stored, and a record type with no serializer.
 */
using BattleKit.Platform.Logging;
using BattleKit.Platform.Storage;
using Xunit;

namespace BattleKit.Platform.Tests.Storage;

public sealed class SaveTypeTests : IDisposable
{
    readonly TempDirectory _dir = new();
    readonly MemoryLogSink _logged = new();

    public void Dispose() => _dir.Dispose();

    public sealed class Mail
    {
        public string id = "";
        public int status;
        public double sentAt;
        public int[] tags = [];
        public Sender? sender;
        /// <summary>
        /// SaveType_Mail leaves this field out, so after a read it still has the initial value
        /// given here.
        /// </summary>
        public string notStored = "default";
    }

    public sealed class Sender
    {
        public string name = "";
    }

    sealed class SaveType_Sender : SaveType<Sender>
    {
        public override void Write(Sender obj, SaveWriter writer) => writer.Write(obj.name);

        /// <summary>
        /// Read fills an object it is handed instead of returning one, so fields it does not touch
        /// keep their initial values.
        /// </summary>
        public override void Read(SaveReader reader, Sender obj) => obj.name = reader.Read<string>();
    }

    sealed class SaveType_Mail : SaveType<Mail>
    {
        /// <summary>
        /// The order of these calls is the stored layout, since no field names are passed. A change
        /// here needs the same change in Read, and entries already on disk keep the old order.
        /// </summary>
        public override void Write(Mail obj, SaveWriter writer)
        {
            writer.Write(obj.id);
            writer.Write(obj.status);
            writer.Write(obj.sentAt);
            writer.Write(obj.tags);
            writer.Write(obj.sender);
        }

        public override void Read(SaveReader reader, Mail obj)
        {
            obj.id = reader.Read<string>();
            obj.status = reader.Read<int>();
            obj.sentAt = reader.Read<double>();
            obj.tags = reader.Read<int[]>();
            obj.sender = reader.Read<Sender?>();
        }
    }

    /// <summary>A later build that reads one more value than the stored layout has.</summary>
    sealed class SaveType_MailWithSubject : SaveType<Mail>
    {
        public SaveType_MailWithSubject()
            : base("Mail")
        {
        }

        /// <summary>
        /// The test reads through this type and does not store with it, so a call here would be a
        /// mistake in the test.
        /// </summary>
        public override void Write(Mail obj, SaveWriter writer) => throw new NotSupportedException();

        public override void Read(SaveReader reader, Mail obj)
        {
            obj.id = reader.Read<string>();
            obj.status = reader.Read<int>();
            obj.sentAt = reader.Read<double>();
            obj.tags = reader.Read<int[]>();
            obj.sender = reader.Read<Sender?>();
            // The sixth read, where SaveType_Mail stored five values. It has to fail, and not run
            // on into the next record or return an empty text.
            obj.notStored = reader.Read<string>();
        }
    }

    SaveStore Open(SaveType mailSerializer)
    {
        var store = new SaveStore(_dir.Path, new Log(_logged));
        store.Register(new SaveType_Sender());
        store.Register(mailSerializer);
        return store;
    }

    [Fact]
    public void A_list_of_records_keeps_the_stored_fields_and_defaults_the_rest()
    {
        var mails = new List<Mail>
        {
            new() { id = "m1", status = 2, sentAt = 0.1, tags = [1, 2], sender = new Sender { name = "Ann" }, notStored = "x" },
            new() { id = "m2", status = 0, sender = null },
        };
        Assert.Equal(SaveResult.Saved, Open(new SaveType_Mail()).Set("GameEngineUserMessages", mails));

        // A second store with its own registrations, so the records are rebuilt from the file and
        // are not the instances saved above.
        var back = Open(new SaveType_Mail()).Get("GameEngineUserMessages", new List<Mail>());
        Assert.Equal(["m1", "m2"], back.Select(m => m.id));
        Assert.Equal([2, 0], back.Select(m => m.status));
        Assert.Equal(0.1, back[0].sentAt);
        Assert.Equal([1, 2], back[0].tags);
        Assert.Equal("Ann", back[0].sender!.name);
        Assert.Null(back[1].sender);
        // The first mail was saved with "x" in this field, so "default" shows that the value was
        // not stored.
        Assert.All(back, m => Assert.Equal("default", m.notStored));
    }

    [Fact]
    public void A_stored_layout_the_reader_does_not_match_gives_the_default_with_a_log_line()
    {
        Open(new SaveType_Mail()).Set("GameEngineUserMessages", new List<Mail> { new() { id = "m1" } });

        var fallback = new List<Mail>();
        var back = Open(new SaveType_MailWithSubject()).Get("GameEngineUserMessages", fallback);
        // Comparing the instance proves that the caller's own list comes back; a new or partly
        // filled list would fail here.
        Assert.Same(fallback, back);
        Assert.True(_logged.Contains("GameEngineUserMessages", LogLevel.Warning));
    }

    [Fact]
    public void A_record_type_without_a_serializer_cannot_be_stored_or_read()
    {
        // Built without Open, because Open would register the Mail serializer that this test needs
        // to be absent.
        var store = new SaveStore(_dir.Path, new Log(_logged));
        Assert.Equal(SaveResult.InvalidData, store.Set("Mail", new Mail()));
        Assert.Null(store.Get<Mail?>("Mail", null));
    }
}
