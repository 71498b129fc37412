using System.Buffers;

namespace BattleKit.Json;

/// <summary>
/// A growable byte buffer over pooled arrays, so writing a text allocates only the result. Past
/// <see cref="PooledLimit"/> it grows in arrays of its own, which go to the collector, not back to the shared
/// pool: the pool keeps what it is given, and one large document would stay in memory for the whole run.
/// </summary>
internal sealed class PooledBufferWriter : IBufferWriter<byte>
{
    /// <summary>The largest buffer taken from and given back to the shared pool.</summary>
    public const int PooledLimit = 1 << 20;

    private byte[] _buffer;
    private int _written;

    public PooledBufferWriter(int initialCapacity) => _buffer = ArrayPool<byte>.Shared.Rent(initialCapacity);

    public ReadOnlySpan<byte> WrittenSpan => _buffer.AsSpan(0, _written);

    public int Capacity => _buffer.Length;

    public void Reset() => _written = 0;

    /// <summary>Gives a buffer larger than keep back to the pool and starts again small.</summary>
    public void Shrink(int keep, int fresh)
    {
        if (_buffer.Length > keep)
        {
            Release(_buffer);
            _buffer = ArrayPool<byte>.Shared.Rent(fresh);
        }
        _written = 0;
    }

    public void Advance(int count) => _written += count;

    public Memory<byte> GetMemory(int sizeHint = 0)
    {
        Ensure(sizeHint);
        return _buffer.AsMemory(_written);
    }

    public Span<byte> GetSpan(int sizeHint = 0)
    {
        Ensure(sizeHint);
        return _buffer.AsSpan(_written);
    }

    private void Ensure(int sizeHint)
    {
        var needed = Math.Max(sizeHint, 1);
        if (_buffer.Length - _written >= needed)
        {
            return;
        }
        var size = Math.Max(_buffer.Length * 2, _written + needed);
        var bigger = size <= PooledLimit ? ArrayPool<byte>.Shared.Rent(size) : GC.AllocateUninitializedArray<byte>(size);
        _buffer.AsSpan(0, _written).CopyTo(bigger);
        Release(_buffer);
        _buffer = bigger;
    }

    private static void Release(byte[] buffer)
    {
        if (buffer.Length <= PooledLimit)
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
