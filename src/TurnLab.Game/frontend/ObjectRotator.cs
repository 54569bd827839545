namespace TurnLab.Game.Frontend;

/// <summary>A slowly spinning decoration: turns by a fixed number of degrees per frame about each enabled axis of its own.</summary>
public sealed class ObjectRotator : Behaviour
{
    [Serialized]
    internal float rotationSpeed = 1.5f;

    [Serialized]
    internal bool axisX = true;

    [Serialized]
    internal bool axisY;

    [Serialized]
    internal bool axisZ;

    internal Vector3 newEulerValue;

    protected override void OnFrame()
    {
        newEulerValue = new Vector3(rotationSpeed, rotationSpeed, rotationSpeed);
        if (!axisX)
        {
            newEulerValue.X = 0;
        }

        if (!axisY)
        {
            newEulerValue.Y = 0;
        }

        if (!axisZ)
        {
            newEulerValue.Z = 0;
        }

        Transform.Rotate(newEulerValue, Space.Self);
    }
}
