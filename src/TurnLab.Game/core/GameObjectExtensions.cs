namespace TurnLab.Game.Core;

/// <summary>Small scene-object helpers.</summary>
public static class GameObjectExtensions
{
    /// <summary>The first direct child of <paramref name="parent"/> that carries <paramref name="tag"/>, or none.</summary>
    public static Transform? FindChildWithTag(this Transform parent, string tag)
    {
        ArgumentNullException.ThrowIfNull(parent);
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.SceneObject.CompareTag(tag))
            {
                return child;
            }
        }

        return null;
    }
}
