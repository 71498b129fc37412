using System.Buffers;

namespace BattleKit.Json;

/// <summary>A growable byte buffer over pooled arrays, so writing a large text allocates only the result.</summary>
internal sealed class PooledBufferWriter : IBufferWriter<byte>
{
    private byte[] buffer;
    private int written;

    public PooledBufferWriter(int initialCapacity) => buffer = ArrayPool<byte>.Shared.Rent(initialCapacity);

    public ReadOnlySpan<byte> WrittenSpan => buffer.AsSpan(0, written);

    public int Capacity => buffer.Length;

    public void Reset() => written = 0;

    /// <summary>Gives a buffer larger than keep back to the pool and starts again small.</summary>
    public void Shrink(int keep, int fresh)
    {
        if (buffer.Length > keep)
        {
            ArrayPool<byte>.Shared.Return(buffer);
            buffer = ArrayPool<byte>.Shared.Rent(fresh);
        }
        written = 0;
    }

    public void Advance(int count) => written += count;

    public Memory<byte> GetMemory(int sizeHint = 0)
    {
        Ensure(sizeHint);
        return buffer.AsMemory(written);
    }

    public Span<byte> GetSpan(int sizeHint = 0)
    {
        Ensure(sizeHint);
        return buffer.AsSpan(written);
    }

    private void Ensure(int sizeHint)
    {
        var needed = Math.Max(sizeHint, 1);
        if (buffer.Length - written >= needed)
        {
            return;
        }
        var bigger = ArrayPool<byte>.Shared.Rent(Math.Max(buffer.Length * 2, written + needed));
        buffer.AsSpan(0, written).CopyTo(bigger);
        ArrayPool<byte>.Shared.Return(buffer);
        buffer = bigger;
    }
}
