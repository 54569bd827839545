namespace TurnLab.Game.PathGen;

/// <summary>One entry of a pool: a template and how many copies to make when the pool is built.</summary>
[Serializable]
public sealed class ObjectPool
{
    public Template? PrefabGameObject;
    public int PoolSize;
}
