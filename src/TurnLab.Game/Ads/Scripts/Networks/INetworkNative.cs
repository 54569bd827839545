namespace TurnLab.Game.Ads.Scripts.Networks;

/// <summary>An ad network's native-advert side.</summary>
public interface INetworkNative
{
    void OnInitNative();

    void LoadNative();

    bool IsSupported();

    void OnUpdateNative();

    bool IsNativeLoaded();

    /// <summary>Fills the two elements; returns what to run when the advert is clicked.</summary>
    Action? ShowNative(Image icon, Label label);
}
