namespace TurnLab.Game.Platform;

/// <summary>A native kit that has nothing to show and records nothing (until a host installs one).</summary>
public sealed class NullNativeKit : INativeKit
{
    public bool Init(string kitToken, bool debug, bool personalizedAds) => false;

    public void SetPersonalizedAds(bool allowed)
    {
    }

    public void LoadInterstitial()
    {
    }

    public bool IsInterstitialLoaded() => false;

    public void ShowInterstitial(string objectName, string methodName)
    {
    }

    public string GetUser() => "";

    public void LogEvent(params string[] texts)
    {
    }
}
