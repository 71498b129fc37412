/*
 * Pins down the JSON form that FieldJson reads and writes for records with public fields, and the
 * untyped trees of JsonTree. The small record types declared here give the shapes, with defaults
 * picked so that a test can tell a value that was read from one that was left alone.
 * FieldJsonTests covers the basic rules and the refusals, JsonTreeTests the untyped form, and
 * FieldJsonEdgeTests threads, depth and long texts. Sample and Inner are used by the edge tests
 * too, and SampleText must follow any change to their fields.
 */
using BattleKit.Json;
using Xunit;

namespace BattleKit.Tests.Data;

public class FieldJsonTests
{
    /// <summary>
    /// The gap between 1 and 5 is needed: 3 serves as an undefined value among the refused texts.
    /// </summary>
    public enum Colour
    {
        Red = 0,
        Green = 1,
        Blue = 5,
    }

    public class Inner
    {
        public int a = 1;
        public string b = "x";
    }

    /// <summary>
    /// Of these members just baseValue appears in the written text; the private field and the
    /// property are left out.
    /// </summary>
    public class Base
    {
        public int baseValue = 7;
        private int _hidden = 3;
        public int Property { get; set; } = 9;

        public int Hidden => _hidden;
    }

    public class Sample : Base
    {
        public string text = "héllo <b>";
        public float ratio = 0.35f;
        public bool flag = true;
        public Colour colour = Colour.Blue;
        public int[] numbers = [1, 2];
        public List<Inner> inners = [new Inner()];
        /// <summary>
        /// Null is not written as such: this record comes out as a default Inner, and the null text
        /// below as an empty string.
        /// </summary>
        public Inner? nested = null;
        public string? absent = null;
        /// <summary>
        /// 1L &lt;&lt; 40 is 1099511627776, too large for 32 bits, which shows that long values are
        /// written in full.
        /// </summary>
        public long big = 1L << 40;
        /// <summary>
        /// From here on the fields must be missing from SampleText: one marked NonSerialized, then
        /// a dictionary, a date, an untyped object and a static.
        /// </summary>
        [NonSerialized] public int skipped = 4;
        public Dictionary<string, int> table = new() { ["k"] = 1 };
        public DateTime when = DateTime.UnixEpoch;
        public object untyped = new();
        public static int shared = 5;
    }

    /// <summary>
    /// Lacks a public parameterless constructor. The private one sets kind to 5, so a reader that
    /// skipped constructors would leave 0 there.
    /// </summary>
    public class NoDefaultConstructor
    {
        public int kind;
        public int other = 11;

        private NoDefaultConstructor()
        {
            kind = 5;
        }

        public NoDefaultConstructor(int kind) => this.kind = kind;
    }

    private const string SampleText =
        """{"baseValue":7,"text":"héllo <b>","ratio":0.35,"flag":true,"colour":5,"numbers":[1,2],"inners":[{"a":1,"b":"x"}],"nested":{"a":1,"b":"x"},"absent":"","big":1099511627776}""";

    [Fact]
    public void Writes_public_fields_in_declaration_order_base_first_without_whitespace()
    {
        Assert.Equal(SampleText, FieldJson.Serialize(new Sample()));
    }

    [Fact]
    public void Writes_by_runtime_type_when_held_as_base()
    {
        Base held = new Sample();
        Assert.Equal(SampleText, FieldJson.Serialize(held));
    }

    [Fact]
    public void Reads_back_what_it_wrote()
    {
        // The values cover escapes, a negative exponent and an empty array. The default inners
        // list already has one item, so the added one is at index 1 and must still be there after
        // reading.
        var source = new Sample { text = "a\"b\\c\n", ratio = -1.5e-7f, colour = Colour.Green, numbers = [], nested = new Inner { a = 4 } };
        source.inners.Add(new Inner { b = "second" });
        Assert.True(FieldJson.TryDeserialize<Sample>(FieldJson.Serialize(source), out var copy, out var error), error?.ToString());
        Assert.Equal(FieldJson.Serialize(source), FieldJson.Serialize(copy));
        Assert.Equal("second", copy.inners[1].b);
        Assert.Equal(4, copy.nested!.a);
    }

    [Fact]
    public void Reading_ignores_unknown_members_and_keeps_defaults_of_missing_ones()
    {
        // The unknown member is nested to prove that whole subtrees are skipped. The array [3]
        // replaces the default [1, 2] instead of extending it, and a null text reads as empty
        // instead of keeping its default.
        var text = """{"zzz":{"deep":[1,{"x":2}]},"flag":false,"numbers":[3],"other":"ignored","text":null}""";
        Assert.True(FieldJson.TryDeserialize<Sample>(text, out var read, out var error), error?.ToString());
        Assert.False(read.flag);
        Assert.Equal([3], read.numbers);
        Assert.Equal("", read.text);
        Assert.Equal(7, read.baseValue);
        Assert.Equal(0.35f, read.ratio);
        Assert.Equal(4, read.skipped);
        Assert.Single(read.inners);
    }

    [Fact]
    public void Members_match_by_exact_name_only()
    {
        // Neither spelling matches flag, so it keeps its default of true.
        Assert.True(FieldJson.TryDeserialize<Sample>("""{"Flag":false,"FLAG":false}""", out var read, out _));
        Assert.True(read.flag);
    }

    [Fact]
    public void Escaped_member_names_still_match()
    {
        Assert.True(FieldJson.TryDeserialize<Sample>("""{"fl\u0061g":false}""", out var read, out _));
        Assert.False(read.flag);
    }

    [Fact]
    public void Null_arrays_and_records_read_as_empty_and_default()
    {
        // An explicit null differs from a missing member: the arrays become empty instead of
        // keeping their default items, and the record becomes a new default one with a = 1.
        Assert.True(FieldJson.TryDeserialize<Sample>("""{"numbers":null,"inners":null,"nested":null}""", out var read, out _));
        Assert.Empty(read.numbers);
        Assert.Empty(read.inners);
        Assert.Equal(1, read.nested!.a);
    }

    [Fact]
    public void A_record_without_public_parameterless_constructor_reads_with_its_private_defaults()
    {
        Assert.True(FieldJson.TryDeserialize<NoDefaultConstructor>("""{"other":2}""", out var read, out _));
        Assert.Equal(5, read.kind);
        Assert.Equal(2, read.other);
    }

    [Fact]
    public void Non_finite_floats_round_trip_as_texts()
    {
        // JSON has no number form for NaN, so it is written as a string, which the reader must
        // accept for a float field.
        var text = FieldJson.Serialize(new Sample { ratio = float.NaN });
        Assert.Contains("\"ratio\":\"NaN\"", text);
        Assert.True(FieldJson.TryDeserialize<Sample>(text, out var read, out _));
        Assert.True(float.IsNaN(read.ratio));
    }

    /// <summary>
    /// Each row gives the text, the expected path and a part of the message; an empty part accepts
    /// any message. Paths name the failing element by its index, but a text cut off inside a list
    /// is reported at the list itself.
    /// </summary>
    public static TheoryData<string, string, string> BadTexts() => new()
    {
        { "", "$", "empty" },
        { "not json", "$", "" },
        { "null", "$", "null" },
        { """{"flag":1}""", "$.flag", "true or false" },
        { """{"numbers":[1,"2"]}""", "$.numbers[1]", "32-bit integer" },
        { """{"numbers":[1,2.5]}""", "$.numbers[1]", "32-bit integer" },
        { """{"colour":3}""", "$.colour", "not a value of Colour" },
        { """{"colour":"1"}""", "$.colour", "number" },
        { """{"inners":[{"a":1},{"b":5}]}""", "$.inners[1].b", "string" },
        { """{"nested":[]}""", "$.nested", "object" },
        { """{"text":"a"} x""", "$", "" },
        { """{"inners":[{"a":1}""", "$.inners", "" },
        { """[1,2]""", "$", "object" },
    };

    [Theory]
    [MemberData(nameof(BadTexts))]
    public void Bad_text_is_refused_with_its_path(string text, string path, string message)
    {
        Assert.False(FieldJson.TryDeserialize<Sample>(text, out var read, out var error));
        Assert.Null(read);
        Assert.NotNull(error);
        Assert.Equal(path, error.Path);
        Assert.Contains(message, error.Message, StringComparison.OrdinalIgnoreCase);
        Assert.Null(FieldJson.Deserialize<Sample>(text));
    }

    [Fact]
    public void Error_position_points_into_the_text()
    {
        var text = "{\"text\":\"a\",\n\"flag\":3}";
        Assert.False(FieldJson.TryDeserialize<Sample>(text, out _, out var error));
        Assert.Equal(2, error!.Line);
        // The text is plain ASCII, so the character index of the 3 equals its byte offset from the
        // start of the whole text, not of its line.
        Assert.Equal(text.IndexOf('3'), error.BytePosition);
    }

    [Fact]
    public void Top_level_arrays_and_lists_read_and_write()
    {
        var rows = new[] { new Inner { a = 2 }, new Inner() };
        var text = FieldJson.Serialize(rows);
        Assert.Equal("""[{"a":2,"b":"x"},{"a":1,"b":"x"}]""", text);
        Assert.True(FieldJson.TryDeserialize<List<Inner>>(text, out var list, out _));
        Assert.Equal(2, list[0].a);
    }
}

public class JsonTreeTests
{
    [Fact]
    public void Reads_objects_arrays_and_plain_values_in_member_order()
    {
        Assert.True(JsonTree.TryParse("""{"b":1,"a":[true,null,"x",2.5,{"k":-3}]}""", out var node, out _));
        var map = Assert.IsType<Dictionary<string, object?>>(node);
        Assert.Equal(["b", "a"], map.Keys);
        // Whole numbers become long and 2.5 becomes a double, so callers must unbox to exactly
        // those types.
        Assert.Equal(1L, Assert.IsType<long>(map["b"]));
        var list = Assert.IsType<List<object?>>(map["a"]);
        Assert.Equal([true, null, "x", 2.5], list.Take(4));
        Assert.Equal(-3L, Assert.IsType<Dictionary<string, object?>>(list[4])["k"]);
        Assert.Equal("""{"b":1,"a":[true,null,"x",2.5,{"k":-3}]}""", JsonTree.Write(map));
    }

    [Theory]
    [InlineData("", "$")]
    [InlineData("{\"a\":[1,}", "$.a")]
    [InlineData("[1] 2", "$")]
    public void Bad_text_gives_an_error_not_an_exception(string text, string path)
    {
        // A fault inside an array is reported at the array's path, here $.a, without an element
        // index.
        Assert.False(JsonTree.TryParse(text, out var node, out var error));
        Assert.Null(node);
        Assert.Equal(path, error.Path);
        Assert.Null(JsonTree.ParseObject(text));
    }

    [Fact]
    public void A_byte_order_mark_before_a_record_is_ignored()
    {
        // The first three bytes are the UTF-8 byte order mark, which the overload for bytes has to
        // step over.
        byte[] bytes = [0xEF, 0xBB, 0xBF, .. "{\"Name\":\"n\"}"u8];
        Assert.True(FieldJson.TryDeserialize<LanguageItem>(bytes, out var item, out _));
        Assert.Equal("n", item.Name);
    }
}

public class FieldJsonEdgeTests
{
    /// <summary>
    /// Refers to its own type. Since a null record is written as a default one, each next brings
    /// another Node, and a depth limit is what ends the text.
    /// </summary>
    public class Node
    {
        public int id;
        public Node? next;
        public Leaf[] leaves = [];
    }

    public class Leaf
    {
        public string tag = "t";
    }

    [Fact]
    public void Many_threads_meeting_a_type_first_all_see_it_complete()
    {
        var texts = new string[64];
        // Sixty-four calls may run at once on the same type; a thread that saw a half-prepared
        // field list would produce a different or shorter text.
        Parallel.For(0, texts.Length, i => texts[i] = FieldJson.Serialize(new Node { id = 1, leaves = [new Leaf()] }));
        Assert.All(texts, text => Assert.StartsWith("""{"id":1,"next":{"id":0,"next":""", text));
        Assert.All(texts, text => Assert.Equal(texts[0], text));
    }

    [Fact]
    public void A_cycle_or_a_self_referring_default_is_written_to_a_bounded_depth()
    {
        var a = new Node { id = 1 };
        // The node points to itself, so following next never ends. The writer stops at its depth
        // limit with an empty object, which reads back as a Node whose next is null and so ends
        // the loop below.
        a.next = a;
        var text = FieldJson.Serialize(a);
        Assert.Contains("\"next\":{}", text);
        Assert.True(FieldJson.TryDeserialize<Node>(text, out var read, out _));
        var depth = 0;
        for (var node = read; node is not null; node = node.next)
        {
            depth++;
        }
        Assert.InRange(depth, 2, 66);

        // Five hundred nested objects exceed the reader's limit and must give an error about
        // depth, not a stack overflow.
        var deep = string.Concat(Enumerable.Repeat("{\"next\":", 500)) + "{}" + new string('}', 500);
        Assert.False(FieldJson.TryDeserialize<Node>(deep, out _, out var error));
        Assert.Contains("depth", error!.Message, StringComparison.OrdinalIgnoreCase);
    }

    public class Row
    {
        public string value = "";
    }

    /// <summary>
    /// The lengths 8191 to 8193 lie on either side of 8192, so an escape or a surrogate pair falls
    /// on different places near that size. The entries of millions of characters test long texts,
    /// one plain and one full of quotes.
    /// </summary>
    public static TheoryData<string, int> LongTexts => new()
    {
        // Quotes, back-slashes, control characters, accents and a surrogate pair, cut at every place across pieces.
        { "ab\"c\\d\u0001é😀x", 8191 },
        { "ab\"c\\d\u0001é😀x", 8192 },
        { "ab\"c\\d\u0001é😀x", 8193 },
        { "plain", 3_000_000 },
        { "{\"Incremental\":57,\"CardData\":\"[{\\\"iD\\\":0}]\"}", 2_900_000 },
    };

    [Theory]
    [MemberData(nameof(LongTexts))]
    public void A_long_text_is_written_as_the_JSON_library_writes_it_and_reads_back_whole(string piece, int length)
    {
        // One repetition more than the division gives ensures enough characters before the cut to
        // the exact length.
        var text = string.Concat(Enumerable.Repeat(piece, length / piece.Length + 1))[..length];
        // The cut can split a surrogate pair, and a lone half cannot survive UTF-8. With the piece
        // of 11 characters, 8193 leaves 9 over, ending on the first half of the emoji; an x takes
        // its place and keeps the length.
        if (char.IsHighSurrogate(text[^1]))
        {
            text = text[..^1] + "x";
        }
        var row = new Row { value = text };

        var json = FieldJson.Serialize(row);

        var whole = new System.Buffers.ArrayBufferWriter<byte>();
        // The relaxed encoder leaves accents and characters such as < unescaped, as FieldJson
        // does. The using block must close before the buffer is read, because disposing the writer
        // flushes it.
        using (var writer = new System.Text.Json.Utf8JsonWriter(whole, new System.Text.Json.JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            writer.WriteStartObject();
            writer.WriteString("value", text);
            writer.WriteEndObject();
        }
        Assert.Equal(System.Text.Encoding.UTF8.GetString(whole.WrittenSpan), json);
        Assert.True(FieldJson.TryDeserialize<Row>(json, out var read, out var error), error?.ToString());
        Assert.Equal(text, read.value);
        Assert.True(FieldJson.TryDeserialize<Row>(System.Text.Encoding.UTF8.GetBytes(json), out var fromBytes, out _));
        Assert.Equal(text, fromBytes.value);
    }

    /// <summary>
    /// Carries a whole serialized table as one string, so its quotes are escaped a second time. The
    /// number after it shows that reading goes on properly past the long text.
    /// </summary>
    public class Holder
    {
        public string table = "";
        public int count;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(5)]
    public void A_document_of_many_chunks_reads_back_whole_wherever_the_chunks_cut_it(int shift)
    {
        // Long texts are read across 64 KiB chunks: member names, numbers, escapes, accents and surrogate pairs
        // fall on every kind of cut as the rows shift by a few bytes.
        var rows = Enumerable.Range(0, 6000).Select(i => new FieldJsonTests.Sample
        {
            text = new string('s', shift) + $"row {i}: \"quoted\" back\\slash é 😀 \u0001 " + new string('x', i % 37),
            ratio = i * 0.25f,
            numbers = [i, -i, i * 1000],
            inners = [new FieldJsonTests.Inner { a = i, b = "ü😀" + i }],
        }).ToList();
        var table = FieldJson.Serialize(rows);
        var holder = new Holder { table = table, count = rows.Count };
        var document = FieldJson.Serialize(holder);
        // Guards the test itself: above 327,680 characters the document is certain to span more
        // than five chunks.
        Assert.True(document.Length > 5 * 64 * 1024);

        Assert.True(FieldJson.TryDeserialize<Holder>(document, out var fromText, out var error), error?.ToString());
        Assert.Equal(table, fromText.table);
        Assert.True(FieldJson.TryDeserialize<Holder>(System.Text.Encoding.UTF8.GetBytes(document), out var fromBytes, out _));
        Assert.Equal(table, fromBytes.table);
        // The inner table is parsed from the text that was read back, so an error in unescaping
        // would show here as well.
        Assert.True(FieldJson.TryDeserialize<List<FieldJsonTests.Sample>>(fromText.table, out var back, out error), error?.ToString());
        Assert.Equal(table, FieldJson.Serialize(back));
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(document), FieldJson.SerializeToUtf8Bytes(holder));
    }

    [Fact]
    public void An_error_deep_in_a_long_text_names_its_line_and_column()
    {
        var rows = string.Join(",\n", Enumerable.Range(0, 20000).Select(i => $"{{\"a\":{i},\"b\":\"row {i}\"}}"));
        var text = "[" + rows + ",\n{\"a\":\"wrong\"}]";

        Assert.False(FieldJson.TryDeserialize<List<FieldJsonTests.Inner>>(text, out _, out var error));

        Assert.Equal(20001, error!.Line);
        // Columns count from 1: the opening brace, the quoted name and the colon take five
        // characters, so the wrong value starts at 6.
        Assert.Equal(6, error.Column);
        Assert.Equal("$[20000].a", error.Path);
    }
}
