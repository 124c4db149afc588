using System.Buffers;

namespace Numbrook.Serving;

/// <summary>
/// Bytes written into an array of the shared pool, moved to one twice as large when full; disposed, the array
/// goes back to the pool, so each request reuses the buffers of those before it instead of making its own.
/// </summary>
internal sealed class PooledBuffer(int capacity) : IBufferWriter<byte>, IDisposable
{
    private byte[] array = ArrayPool<byte>.Shared.Rent(Math.Max(capacity, 1));
    private bool disposed;

    public int WrittenCount { get; private set; }

    public ReadOnlySpan<byte> WrittenSpan => array.AsSpan(0, WrittenCount);

    public void Advance(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, array.Length - WrittenCount);
        WrittenCount += count;
    }

    public Memory<byte> GetMemory(int sizeHint = 0)
    {
        Reserve(sizeHint);
        return array.AsMemory(WrittenCount);
    }

    public Span<byte> GetSpan(int sizeHint = 0)
    {
        Reserve(sizeHint);
        return array.AsSpan(WrittenCount);
    }

    public void Dispose()
    {
        // Once returned the array is another's: returned once, and never written or read here again.
        if (!disposed)
        {
            disposed = true;
            ArrayPool<byte>.Shared.Return(array);
            array = [];
            WrittenCount = 0;
        }
    }

    /// <summary>Room for at least <paramref name="sizeHint"/> more bytes, and at least one.</summary>
    private void Reserve(int sizeHint)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var needed = (long)WrittenCount + Math.Max(sizeHint, 1);
        if (needed > array.Length)
        {
            var larger = ArrayPool<byte>.Shared.Rent((int)Math.Min(Math.Max(needed, 2L * array.Length), Array.MaxLength));
            WrittenSpan.CopyTo(larger);
            ArrayPool<byte>.Shared.Return(array);
            array = larger;
        }
    }
}
