namespace TurnLab.Game.Ads.Scripts.Utils;

/// <summary>
/// For studies run without adverts: once the kit has initialised, switches its interstitials off
/// for the rest of the run, then switches itself off. It lives on its own object, kept across
/// scene loads, and is made by whichever scene the run starts at: a run started past the start-up
/// screen gets its facade from the locator, and that one is switched off as well.
/// </summary>
public sealed class AdsDisabledSwitch : Behaviour
{
    public const string ObjectName = "AdsDisabledSwitch";

    /// <summary>The run's switch, made once (every scene asks; the first one made stays).</summary>
    public static void Ensure(Scene scene)
    {
        if (SceneObject.FindComponent<AdsDisabledSwitch>() is null)
        {
            scene.CreateObject(ObjectName).AddComponent<AdsDisabledSwitch>();
        }
    }

    protected override void OnCreate() => SceneManager.KeepAcrossLoads(SceneObject);

    protected override void OnFrame()
    {
        // Asking the locator makes the facade now if no scene has one, so it cannot first appear
        // (and show an advert) at a game over, before this switch has seen it.
        if (KestrixLocator.getPlugin() is not KestrixPlugin { IsInited: true } plugin)
        {
            return;
        }

        plugin.DisableAds();
        Log.Info("Adverts are switched off for this run");
        Enabled = false;
    }
}
