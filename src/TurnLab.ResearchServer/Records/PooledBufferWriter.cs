using System.Buffers;

namespace TurnLab.ResearchServer.Records;

/// <summary>
/// A growing buffer of bytes taken from the shared pool and given back when disposed, for text
/// that is written once and copied out once: growing it allocates nothing that outlives it.
/// </summary>
internal sealed class PooledBufferWriter(int initialCapacity = 1024) : IBufferWriter<byte>, IDisposable
{
    private byte[] buffer = RecordBuffers.Rent(initialCapacity);
    private int written;

    public ReadOnlySpan<byte> WrittenSpan => buffer.AsSpan(0, written);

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

    public void Write(ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(GetSpan(bytes.Length));
        Advance(bytes.Length);
    }

    public void Dispose()
    {
        RecordBuffers.Return(buffer);
        buffer = [];
        written = 0;
    }

    private void Ensure(int sizeHint)
    {
        var needed = written + Math.Max(sizeHint, 1);
        if (needed > buffer.Length)
        {
            var larger = RecordBuffers.Rent(Math.Max(needed, buffer.Length * 2));
            WrittenSpan.CopyTo(larger);
            RecordBuffers.Return(buffer);
            buffer = larger;
        }
    }
}
