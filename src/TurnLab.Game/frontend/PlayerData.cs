using TurnLab.Engine.Storage;
using TurnLab.Game.Frontend.Localization;

namespace TurnLab.Game.Frontend;

/// <summary>
/// What "reset my data" clears: the player's own scores, game history, settings and language on
/// this computer. The research side stays as it is: the player's id and experiment, the records
/// not yet delivered, and those the study already has.
/// </summary>
public static class PlayerData
{
    /// <summary>Raised after a reset, so what shows the player's data shows it afresh.</summary>
    public static event Action? Cleared;

    public static void ResetAll()
    {
        var store = KeyValueStore.Current;
        store.DeleteKey(PlayerController.BestScoreKey);
        store.DeleteKey(GameHistory.StoreKey);
        store.Flush();
        if (SceneObject.FindComponent<PlayerProfile>() is { userProperties: { } user })
        {
            user.ResetBestScore();
        }
        else
        {
            var stored = new UserProperties();
            stored.Init();
            stored.ResetBestScore();
        }

        WindowSettingsKeeper.SetFullscreen(false);
        GameSettings.InForce().Reset();
        Localizator.LocalizatorSetDefault();
        Log.Info("The player's scores, history and settings were reset");
        Cleared?.Invoke();
    }
}
