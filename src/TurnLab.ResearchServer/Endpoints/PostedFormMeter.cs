namespace TurnLab.ResearchServer.Endpoints;

/// <summary>What the forms being read now hold, in this service instance: how many, and their buffers' bytes.</summary>
internal sealed class PostedFormMeter
{
    private long bytesHeld;
    private int reading;

    /// <summary>Bytes of buffer held by the forms being read now.</summary>
    public long BytesHeld => Interlocked.Read(ref bytesHeld);

    /// <summary>Forms being read now.</summary>
    public int Reading => Volatile.Read(ref reading);

    public void Started(int bytes)
    {
        Interlocked.Add(ref bytesHeld, bytes);
        Interlocked.Increment(ref reading);
    }

    public void Grew(int bytes) => Interlocked.Add(ref bytesHeld, bytes);

    public void Ended(int bytes)
    {
        Interlocked.Add(ref bytesHeld, -bytes);
        Interlocked.Decrement(ref reading);
    }
}
