namespace TurnLab.Engine;

/// <summary>The switched-on components of one kind (renderers, cameras, ...), with O(1) add and remove; order is not kept.</summary>
internal sealed class ComponentRegistry<T>
    where T : Component
{
    private readonly List<T> items = [];

    public int Count => items.Count;

    public IReadOnlyList<T> Items => items;

    public T this[int index] => items[index];

    public void Add(T item)
    {
        if (item.RegistrySlot >= 0)
        {
            return;
        }

        item.RegistrySlot = items.Count;
        items.Add(item);
    }

    public void Remove(T item)
    {
        var slot = item.RegistrySlot;
        if (slot < 0)
        {
            return;
        }

        var last = items[^1];
        items[slot] = last;
        last.RegistrySlot = slot;
        items.RemoveAt(items.Count - 1);
        item.RegistrySlot = -1;
    }
}
