namespace TurnLab.Game.Ads.Scripts.Utils;

/// <summary>
/// For studies run without adverts: once the kit has initialised, switches its interstitials off
/// for the rest of the run, then switches itself off. It sits on the kit's plugin object.
/// </summary>
public sealed class AdsDisabledSwitch : Behaviour
{
    protected override void OnFrame()
    {
        if (GetComponent<KestrixPlugin>() is not { IsInited: true } plugin)
        {
            return;
        }

        plugin.DisableAds();
        Log.Info("Adverts are switched off for this run");
        Enabled = false;
    }
}
