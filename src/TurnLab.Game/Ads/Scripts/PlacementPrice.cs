namespace TurnLab.Game.Ads.Scripts;

/// <summary>The price of one advert placement; the key is first part + "|" + second part.</summary>
[Serializable]
public struct PlacementPrice
{
    public string Placement;

    public float Price;
}
