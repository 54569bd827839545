using System.Globalization;
using TurnLab.Engine.Storage;

namespace TurnLab.Game.Frontend;

/// <summary>Shows the best score kept on this device on the label of its object.</summary>
public sealed class BestScoreText : Behaviour
{
    protected override void OnActivate()
    {
        PlayerData.Cleared += Show;
        Show();
    }

    protected override void OnDeactivate() => PlayerData.Cleared -= Show;

    private void Show()
    {
        if (GetComponent<Label>() is { } label)
        {
            label.Text = KeyValueStore.Current.GetInt(PlayerController.BestScoreKey, 0).ToString(CultureInfo.InvariantCulture);
        }
    }
}
