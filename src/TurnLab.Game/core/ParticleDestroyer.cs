namespace TurnLab.Game.Core;

/// <summary>Removes a finished effect: destroys its scene object once its particle system has stopped playing.</summary>
public sealed class ParticleDestroyer : Behaviour
{
    internal ParticleSystem? ps;

    protected override void OnFirstFrame() => ps = GetComponent<ParticleSystem>();

    protected override void OnFrame()
    {
        if (ps is null || !ps.IsPlaying)
        {
            EngineObject.Destroy(SceneObject);
        }
    }
}
