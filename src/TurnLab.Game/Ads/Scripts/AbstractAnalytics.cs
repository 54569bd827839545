/*
 * Gives an analytics wrapper a do-nothing default for every call, so a subclass overrides what its
 * network supports and the rest is silently dropped. The dispatcher picks wrappers by the type
 * field, which the subclass constructors set, and calls Init on those whose isInited is still
 * false.
 */
namespace TurnLab.Game.Ads.Scripts;

/// <summary>Base of the kit's analytics wrappers, one per network; made by <see cref="AnalyticsFactory"/>, never placed in a scene.</summary>
public abstract class AbstractAnalytics
{
    public bool isInited { get; private set; }

    public AnalyticsNetwork type;

    public virtual void Init()
    {
    }

    public virtual void GetStatus()
    {
    }

    public virtual void SessionStart(Dictionary<string, object?> dict)
    {
    }

    public virtual void SetUserProperties(Dictionary<string, object?> dict)
    {
    }

    public virtual void SendEvent(string p1)
    {
    }

    public virtual void SendEvent(string p1, Dictionary<string, object?> properties)
    {
    }

    public virtual void SendEvent(string p1, string p2)
    {
    }

    public virtual void SendEvent(string p1, string p2, string p3)
    {
    }

    public virtual void SendEvent(string p1, string p2, string p3, string p4)
    {
    }

    public virtual void SendEvent(string p1, string p2, string p3, string p4, string p5)
    {
    }

    /// <summary>
    /// Lets a subclass report the outcome of Init; one that does not call it keeps isInited false.
    /// </summary>
    protected void MarkInited(bool value) => isInited = value;
}
