using TurnLab.Game.Ads.Scripts.Networks;

namespace TurnLab.Game.Ads.Scripts;

/// <summary>Hands out the kit's facade: the live one, the scene's, or a new one on its own object.</summary>
public static class KestrixLocator
{
    private static KestrixPlugin? cached;

    public static IKestrix getPlugin()
    {
        if (EngineObject.IsAlive(cached))
        {
            return cached!;
        }

        cached = KestrixPlugin.Registered ?? SceneObject.FindComponent<KestrixPlugin>();
        if (cached is null)
        {
            // A facade made here serves a run that did not start at the start-up scene (a scene
            // started directly, the advert test screen): it also gets a dispatcher, so analytics
            // work, and its gate does not move the game on to another scene.
            var obj = new SceneObject("KestrixPlugin", active: false);
            obj.AddComponent<AnalyticsManager>();
            obj.AddComponent<KestrixAds>();
            cached = obj.AddComponent<KestrixPlugin>();
            cached.loadNextSceneOnGate = false;
            obj.SetActive(true);
        }

        return cached;
    }
}
