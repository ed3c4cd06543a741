namespace Orvane.Engine;

internal enum PassKind { Update, LateUpdate, FixedUpdate, RenderObject }

/// <summary>
/// An ordered list of behaviours for one per-frame pass. Removal leaves a hole (O(1) through the
/// behaviour's slot index); holes are squeezed out after the pass, keeping order. Entries appended
/// during a pass wait for the next pass.
/// </summary>
internal sealed class BehaviourList(PassKind kind)
{
    public Behaviour?[] Items = new Behaviour?[64];
    public int Count;
    public bool Iterating;
    private int _holes;

    public int LiveCount => Count - _holes;

    private ref int Slot(Behaviour b)
    {
        switch (kind)
        {
            case PassKind.Update: return ref b._updateSlot;
            case PassKind.LateUpdate: return ref b._lateSlot;
            case PassKind.FixedUpdate: return ref b._fixedSlot;
            default: return ref b._renderSlot;
        }
    }

    public void Add(Behaviour b)
    {
        ref var slot = ref Slot(b);
        if (slot >= 0) return;
        if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
        Items[Count] = b;
        slot = Count++;
    }

    public void Remove(Behaviour b)
    {
        ref var slot = ref Slot(b);
        if (slot < 0) return;
        Items[slot] = null;
        slot = -1;
        _holes++;
    }

    public void CompactIfNeeded()
    {
        if (_holes == 0 || Iterating) return;
        var w = 0;
        for (var r = 0; r < Count; r++)
        {
            var b = Items[r];
            if (b is null) continue;
            if (w != r) { Items[w] = b; Slot(b) = w; }
            w++;
        }
        Array.Clear(Items, w, Count - w);
        Count = w;
        _holes = 0;
    }

    public void Clear()
    {
        for (var i = 0; i < Count; i++) if (Items[i] is { } b) Slot(b) = -1;
        Array.Clear(Items, 0, Count);
        Count = 0;
        _holes = 0;
    }
}
