using System.Text.Json;

namespace BattleKit.Json;

/// <summary>
/// Reads a long JSON string (a design table held as text inside the document) without one large array: the
/// escaped bytes, in one span or spread over the chunks of a sequence, are unescaped into a chunked buffer and
/// decoded from there into the string.
/// </summary>
internal static class JsonStringReader
{
    [ThreadStatic] private static ChunkedBuffer? _scratch;

    public static string Read(ref Utf8JsonReader reader)
    {
        var scratch = _scratch ?? new ChunkedBuffer();
        _scratch = null; // a read inside this one (there is none today) takes its own buffer
        try
        {
            var unescaper = default(Unescaper);
            if (reader.HasValueSequence)
            {
                foreach (var piece in reader.ValueSequence)
                {
                    unescaper.Feed(piece.Span, scratch);
                }
            }
            else
            {
                unescaper.Feed(reader.ValueSpan, scratch);
            }
            unescaper.Finish();
            return scratch.GetString();
        }
        finally
        {
            scratch.Clear();
            _scratch = scratch;
        }
    }

    /// <summary>JSON escapes to UTF-8, fed piece by piece: an escape may be cut between two pieces.</summary>
    private struct Unescaper
    {
        private int _state; // 0 plain, 1 after a back-slash, 2 to 5 reading the hex digits of \u
        private int _unit;
        private int _high; // a high surrogate waiting for its low half

        public void Feed(ReadOnlySpan<byte> data, ChunkedBuffer into)
        {
            while (data.Length > 0)
            {
                if (_state == 0)
                {
                    var slash = data.IndexOf((byte)'\\');
                    var plain = slash < 0 ? data : data[..slash];
                    if (plain.Length > 0)
                    {
                        NoHighWaiting();
                        into.Append(plain);
                    }
                    if (slash < 0)
                    {
                        return;
                    }
                    data = data[(slash + 1)..];
                    _state = 1;
                    continue;
                }
                var b = data[0];
                data = data[1..];
                if (_state == 1)
                {
                    if (b == (byte)'u')
                    {
                        _state = 2;
                        _unit = 0;
                        continue;
                    }
                    NoHighWaiting();
                    Span<byte> one = [b switch
                    {
                        (byte)'b' => 8,
                        (byte)'f' => 12,
                        (byte)'n' => 10,
                        (byte)'r' => 13,
                        (byte)'t' => 9,
                        (byte)'"' or (byte)'\\' or (byte)'/' => b,
                        _ => throw new JsonException($"'\\{(char)b}' is not a JSON escape"),
                    }];
                    into.Append(one);
                    _state = 0;
                    continue;
                }
                _unit = (_unit << 4) | Hex(b);
                if (++_state < 6)
                {
                    continue;
                }
                _state = 0;
                Unit(into);
            }
        }

        public readonly void Finish()
        {
            if (_state != 0 || _high != 0)
            {
                throw new InvalidOperationException("Cannot read invalid UTF-16 JSON text as string: the text ends inside an escape or a surrogate pair.");
            }
        }

        private void Unit(ChunkedBuffer into)
        {
            int scalar;
            if (_unit is >= 0xD800 and <= 0xDBFF)
            {
                NoHighWaiting();
                _high = _unit;
                return;
            }
            if (_unit is >= 0xDC00 and <= 0xDFFF)
            {
                if (_high == 0)
                {
                    throw Invalid(_unit);
                }
                scalar = 0x10000 + ((_high - 0xD800) << 10) + (_unit - 0xDC00);
                _high = 0;
            }
            else
            {
                NoHighWaiting();
                scalar = _unit;
            }
            Span<byte> bytes = stackalloc byte[4];
            var length = new System.Text.Rune(scalar).EncodeToUtf8(bytes);
            into.Append(bytes[..length]);
        }

        private readonly void NoHighWaiting()
        {
            if (_high != 0)
            {
                throw Invalid(_high);
            }
        }

        private static InvalidOperationException Invalid(int unit) =>
            new($"Cannot read invalid UTF-16 JSON text as string. Invalid surrogate value: '0x{unit:X4}'.");

        private static int Hex(byte b) => b switch
        {
            >= (byte)'0' and <= (byte)'9' => b - '0',
            >= (byte)'a' and <= (byte)'f' => b - 'a' + 10,
            >= (byte)'A' and <= (byte)'F' => b - 'A' + 10,
            _ => throw new JsonException($"'{(char)b}' is not a hex digit of a \\u escape"),
        };
    }
}
