using System.Buffers;

namespace TurnLab.ResearchServer.Records;

/// <summary>
/// Buffers for posted bodies and the records made of them. Small ones come from the shared pool;
/// large ones (past 256 KiB) from a pool of their own that keeps only a few of each size: the
/// shared pool keeps several per processor core, and large posts handled on many threads would
/// leave hundreds of megabytes of idle buffers there, outside any budget.
/// </summary>
internal static class RecordBuffers
{
    private const int LargeBytes = 256 * 1024;

    private static readonly ArrayPool<byte> Large = ArrayPool<byte>.Create(maxArrayLength: 64 * 1024 * 1024, maxArraysPerBucket: 4);

    public static byte[] Rent(int minimumLength) => minimumLength > LargeBytes ? Large.Rent(minimumLength) : ArrayPool<byte>.Shared.Rent(minimumLength);

    public static void Return(byte[] array)
    {
        if (array.Length > LargeBytes)
            Large.Return(array);
        else
            ArrayPool<byte>.Shared.Return(array);
    }
}
