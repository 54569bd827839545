namespace TurnLab.Engine.UI;

/// <summary>Setting <see cref="Trigger"/> on an animator moves it to <see cref="State"/>, from whatever state it is in.</summary>
[Serializable]
public sealed class AnimatorTransition
{
    public string Trigger = "";
    public string State = "";
}
