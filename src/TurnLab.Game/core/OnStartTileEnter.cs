namespace TurnLab.Game.Core;

/// <summary>Switches off its scene object when the character touches it (a solid contact).</summary>
public sealed class OnStartTileEnter : Behaviour
{
    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.SceneObject.CompareTag(TileCollider.PlayerTag))
        {
            SceneObject.SetActive(false);
        }
    }
}
