using System.Buffers;
using System.Text;
using System.Text.Unicode;

namespace BattleKit.Json;

/// <summary>
/// Bytes in chunks of 64 KiB taken from the shared pool and given back when the buffer is cleared, so a text of
/// any size is written, transcoded or unescaped without one large array: no copy when it grows, nothing on the
/// large-object heap, and nothing the pool keeps beyond chunks it hands out again. The first chunk stays with the
/// buffer, so small texts never reach the pool at all.
/// </summary>
internal sealed class ChunkedBuffer : IBufferWriter<byte>
{
    public const int ChunkBytes = 64 * 1024;

    /// <summary>The largest chunk taken from and given back to the shared pool (an outsized one is not).</summary>
    private const int PooledLimit = 1 << 20;

    private static readonly UTF8Encoding Utf8Text = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    private readonly List<byte[]> _chunks = [];
    private readonly List<int> _used = [];
    private readonly List<Segment> _segments = [];
    private int _current = -1;

    /// <summary>Bytes written since the last clear.</summary>
    public long Length { get; private set; }

    public void Advance(int count)
    {
        _used[_current] += count;
        Length += count;
    }

    public Memory<byte> GetMemory(int sizeHint = 0)
    {
        var chunk = Room(sizeHint);
        return chunk.AsMemory(_used[_current]);
    }

    public Span<byte> GetSpan(int sizeHint = 0)
    {
        var chunk = Room(sizeHint);
        return chunk.AsSpan(_used[_current]);
    }

    /// <summary>Empties the buffer and gives every chunk but the first back to the pool.</summary>
    public void Clear()
    {
        if (_chunks.Count > 0 && _chunks[0].Length > ChunkBytes)
        {
            // An outsized first chunk is not kept.
            Release(_chunks[0]);
            _chunks[0] = ArrayPool<byte>.Shared.Rent(ChunkBytes);
        }
        for (var i = 1; i < _chunks.Count; i++)
        {
            Release(_chunks[i]);
        }
        if (_chunks.Count > 1)
        {
            _chunks.RemoveRange(1, _chunks.Count - 1);
            _used.RemoveRange(1, _used.Count - 1);
        }
        if (_used.Count > 0)
        {
            _used[0] = 0;
        }
        _current = _chunks.Count > 0 ? 0 : -1;
        Length = 0;
    }

    /// <summary>Appends the UTF-8 form of a text (a lone surrogate becomes U+FFFD, as the encoder writes it).</summary>
    public void AppendUtf16(ReadOnlySpan<char> text)
    {
        while (text.Length > 0)
        {
            var into = GetSpan(4);
            var status = Utf8.FromUtf16(text, into, out var read, out var written, replaceInvalidSequences: true, isFinalBlock: true);
            Advance(written);
            text = text[read..];
            if (status == OperationStatus.DestinationTooSmall)
            {
                NextChunk(4);
            }
        }
    }

    /// <summary>Appends bytes as they are.</summary>
    public void Append(ReadOnlySpan<byte> bytes)
    {
        while (bytes.Length > 0)
        {
            var into = GetSpan(1);
            var n = Math.Min(into.Length, bytes.Length);
            bytes[..n].CopyTo(into);
            Advance(n);
            bytes = bytes[n..];
        }
    }

    /// <summary>The written bytes as one sequence over the chunks (valid until the next write or clear).</summary>
    public ReadOnlySequence<byte> AsSequence()
    {
        if (_current <= 0)
        {
            return _current < 0 ? ReadOnlySequence<byte>.Empty : new ReadOnlySequence<byte>(_chunks[0], 0, _used[0]);
        }
        while (_segments.Count <= _current)
        {
            _segments.Add(new Segment());
        }
        long start = 0;
        for (var i = 0; i <= _current; i++)
        {
            _segments[i].Set(_chunks[i].AsMemory(0, _used[i]), start, i < _current ? _segments[i + 1] : null);
            start += _used[i];
        }
        return new ReadOnlySequence<byte>(_segments[0], 0, _segments[_current], _used[_current]);
    }

    /// <summary>The written bytes as a text, decoded chunk by chunk into the string itself.</summary>
    public string GetString()
    {
        if (_current <= 0)
        {
            return _current < 0 ? "" : Utf8Text.GetString(_chunks[0], 0, _used[0]);
        }
        // Counted and then decoded over the same pieces: each chunk without the start of a character it cuts,
        // and that character, put together from both chunks, on its own.
        var chars = 0;
        Span<byte> joined = stackalloc byte[4];
        var skip = 0;
        for (var i = 0; i <= _current; i++)
        {
            chars += Utf8Text.GetCharCount(Piece(i, skip, joined, out var cut, out skip));
            chars += Utf8Text.GetCharCount(joined[..cut]);
        }
        return string.Create(chars, this, static (text, self) =>
        {
            Span<byte> joined = stackalloc byte[4];
            var at = 0;
            var skip = 0;
            for (var i = 0; i <= self._current; i++)
            {
                at += Utf8Text.GetChars(self.Piece(i, skip, joined, out var cut, out skip), text[at..]);
                at += Utf8Text.GetChars(joined[..cut], text[at..]);
            }
        });
    }

    /// <summary>
    /// Chunk i without its first <paramref name="skip"/> bytes and without a character cut at its end; that
    /// character goes whole into <paramref name="joined"/> (<paramref name="cut"/> bytes), and
    /// <paramref name="nextSkip"/> is what it took from the next chunk.
    /// </summary>
    private ReadOnlySpan<byte> Piece(int i, int skip, Span<byte> joined, out int cut, out int nextSkip)
    {
        var bytes = _chunks[i].AsSpan(skip, _used[i] - skip);
        cut = 0;
        nextSkip = 0;
        if (i == _current || bytes.IsEmpty)
        {
            return bytes;
        }
        // The start of the last character: at most three bytes back.
        var lead = bytes.Length - 1;
        while (lead > 0 && lead > bytes.Length - 4 && (bytes[lead] & 0xC0) == 0x80)
        {
            lead--;
        }
        var first = bytes[lead];
        var length = first >= 0xF0 ? 4 : first >= 0xE0 ? 3 : first >= 0xC0 ? 2 : 1;
        var have = bytes.Length - lead;
        if (have >= length)
        {
            return bytes;
        }
        var next = _chunks[i + 1].AsSpan(0, _used[i + 1]);
        nextSkip = Math.Min(length - have, next.Length);
        bytes[lead..].CopyTo(joined);
        next[..nextSkip].CopyTo(joined[have..]);
        cut = have + nextSkip;
        return bytes[..lead];
    }

    /// <summary>The written bytes in one new array.</summary>
    public byte[] ToArray()
    {
        var result = GC.AllocateUninitializedArray<byte>(checked((int)Length));
        var at = 0;
        for (var i = 0; i <= _current; i++)
        {
            _chunks[i].AsSpan(0, _used[i]).CopyTo(result.AsSpan(at));
            at += _used[i];
        }
        return result;
    }

    private byte[] Room(int sizeHint)
    {
        var needed = Math.Max(sizeHint, 1);
        if (_current >= 0 && _chunks[_current].Length - _used[_current] >= needed)
        {
            return _chunks[_current];
        }
        NextChunk(needed);
        return _chunks[_current];
    }

    private void NextChunk(int needed)
    {
        // A chunk cleared earlier but still held (the first) is used again before a new one is taken.
        if (_current + 1 < _chunks.Count && _chunks[_current + 1].Length >= needed)
        {
            _current++;
            _used[_current] = 0;
            return;
        }
        var size = Math.Max(ChunkBytes, needed);
        _chunks.Insert(_current + 1, size <= PooledLimit ? ArrayPool<byte>.Shared.Rent(size) : GC.AllocateUninitializedArray<byte>(size));
        _used.Insert(_current + 1, 0);
        _current++;
    }

    private static void Release(byte[] chunk)
    {
        if (chunk.Length <= PooledLimit)
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
    }

    private sealed class Segment : ReadOnlySequenceSegment<byte>
    {
        public void Set(ReadOnlyMemory<byte> memory, long start, Segment? next)
        {
            Memory = memory;
            RunningIndex = start;
            Next = next;
        }
    }
}
