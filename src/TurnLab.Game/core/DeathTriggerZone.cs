namespace TurnLab.Game.Core;

/// <summary>A trigger volume that kills the character on contact by sending it the message "Die".</summary>
public sealed class DeathTriggerZone : Behaviour
{
    [Serialized]
    internal string targetTag = "Player";

    internal Collider? collider;

    protected override void OnCreate()
    {
        collider = GetComponent<Collider>();
        if (collider is not null)
        {
            collider.IsTrigger = true;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(targetTag))
        {
            other.SceneObject.SendMessage("Die");
        }
    }
}
