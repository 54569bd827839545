using System.Buffers;
using System.Security.Cryptography;

namespace TurnLab.ResearchServer.Records;

/// <summary>
/// Where a record's canonical text is written to be hashed: it hashes each piece as the JSON
/// writer hands it over and reuses one small pooled buffer, so hashing a record of several
/// megabytes holds only a few kilobytes of it at a time. Between <see cref="StartKeeping"/> and
/// <see cref="StopKeeping"/> it also keeps what passes, for the columns cut from the text.
/// </summary>
internal sealed class HashingBufferWriter : IBufferWriter<byte>, IDisposable
{
    private const int MinimumBuffer = 16 * 1024;

    private readonly IncrementalHash hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    private byte[] buffer = RecordBuffers.Rent(MinimumBuffer);
    private PooledBufferWriter? kept;

    public void Advance(int count)
    {
        var written = buffer.AsSpan(0, count);
        hash.AppendData(written);
        kept?.Write(written);
    }

    public Memory<byte> GetMemory(int sizeHint = 0) => Ensure(sizeHint);

    public Span<byte> GetSpan(int sizeHint = 0) => Ensure(sizeHint);

    public void StartKeeping() => kept = new PooledBufferWriter();

    /// <summary>What passed since <see cref="StartKeeping"/>, as UTF-8 text.</summary>
    public byte[] StopKeeping()
    {
        var text = kept!.WrittenSpan.ToArray();
        kept.Dispose();
        kept = null;
        return text;
    }

    /// <summary>The SHA-256 of everything written.</summary>
    public byte[] Hash() => hash.GetHashAndReset();

    public void Dispose()
    {
        kept?.Dispose();
        hash.Dispose();
        RecordBuffers.Return(buffer);
        buffer = [];
    }

    // The writer commits what it wrote (Advance) before it asks for more room, so one buffer serves.
    private byte[] Ensure(int sizeHint)
    {
        if (sizeHint > buffer.Length)
        {
            RecordBuffers.Return(buffer);
            buffer = RecordBuffers.Rent(sizeHint);
        }
        return buffer;
    }
}
