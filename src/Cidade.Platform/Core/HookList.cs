namespace Cidade.Platform.Core;

/// <summary>
/// The components that take one loop call, in the order they were enabled. Removal leaves a
/// hole that is compacted at the end of the frame, so the loop can iterate while calls change it.
/// </summary>
internal sealed class HookList
{
    private Component?[] items = new Component?[64];
    private int holes;

    public int Count { get; private set; }
    public Component? this[int i] => items[i];

    public void Add(Component c, ref int slot)
    {
        if (slot >= 0) return;
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        slot = Count;
        items[Count++] = c;
    }

    public void Remove(ref int slot)
    {
        if (slot < 0) return;
        items[slot] = null;
        slot = -1;
        holes++;
    }

    public void Compact()
    {
        if (holes == 0) return;
        int w = 0;
        for (int r = 0; r < Count; r++)
        {
            var c = items[r];
            if (c is null) continue;
            items[w] = c;
            SetSlot(c, w);
            w++;
        }
        Array.Clear(items, w, Count - w);
        Count = w;
        holes = 0;
    }

    // Each list owns one of the component's three slot fields; find which by identity.
    private void SetSlot(Component c, int index)
    {
        if (owner == Slot.Physics) c.physicsSlot = index;
        else if (owner == Slot.Update) c.updateSlot = index;
        else c.lateSlot = index;
    }

    private Slot owner;
    public HookList(Slot slot = Slot.Update) { owner = slot; }

    public enum Slot { Physics, Update, Late }
}
