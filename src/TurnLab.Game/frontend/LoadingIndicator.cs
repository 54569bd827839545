namespace TurnLab.Game.Frontend;

/// <summary>A row of dots that brighten one after another while a screen waits.</summary>
public sealed class LoadingIndicator : Behaviour
{
    [Serialized]
    internal Image[] dots = [];

    [Serialized]
    internal float period = 1.2f;

    private float elapsed;

    protected override void OnFrame()
    {
        elapsed += GameTime.UnscaledDeltaTime;
        for (var i = 0; i < dots.Length; i++)
        {
            // Each dot peaks in its own share of the period.
            var phase = (elapsed / period) - ((float)i / dots.Length);
            var wave = 0.5f + (0.5f * MathF.Cos(phase * 2f * MathF.PI));
            dots[i].Color = dots[i].Color with { A = 0.25f + (0.75f * wave) };
        }
    }
}
