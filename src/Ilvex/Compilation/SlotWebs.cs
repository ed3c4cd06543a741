namespace Ilvex.Compilation;

/// <summary>
/// Splits each frame slot of a body into webs: the definitions and uses of one value, joined where a use can see
/// several definitions. The decoder gives each evaluation stack depth one slot for the whole body, so one slot carries
/// many unrelated values; a web that a call or a helper reads by position stays in the frame while the slot's other
/// webs live in locals. Definitions reach uses along the instruction graph only where the slot is live, so values
/// that die before a join are not merged there.
/// </summary>
internal sealed class SlotWebs
{
    /// <summary>One value of a slot: where it lives and how its code reads and writes it.</summary>
    internal sealed class Web
    {
        public required int Slot;
        public required int Index;
        public BodyEmitter.View Views;
        /// <summary>Read or written by position from outside the compiled code: kept in the frame.</summary>
        public bool Pinned;
        /// <summary>Live when the body starts: a promoted web is loaded from the frame in the prologue.</summary>
        public bool AtEntry;
        /// <summary>Webs joined by moves share one representation; this is the representative's index.</summary>
        public int Class;
        // the representation and locals the emitter gives a web kept out of the frame
        public BodyEmitter.Rep Rep;
        public System.Reflection.Emit.LocalBuilder? Num;
        public System.Reflection.Emit.LocalBuilder? Obj;
    }

    internal readonly record struct Access(int N, int Slot, bool Use, bool Def, BodyEmitter.View Views, bool Pinned);

    /// <summary>The largest instruction count times slot count analysed; larger bodies keep every slot in the frame.</summary>
    private const long MaxCells = 1 << 22;

    private readonly int _slots;
    private readonly int[] _useNode;
    private readonly Dictionary<long, int> _defNode = [];
    private int[] _parent = [];
    private readonly List<Web> _webs = [];
    private readonly int[] _webOfRoot;

    public IReadOnlyList<Web> Webs => _webs;

    private SlotWebs(int slots, int[] useNode, int nodes)
    {
        _slots = slots;
        _useNode = useNode;
        _webOfRoot = new int[nodes];
    }

    /// <summary>The webs of a body, or null when it is too large to analyse.</summary>
    internal static SlotWebs? Build(int count, int slots, List<Access> accesses, List<int>[] successors, bool[] fallsThrough,
        List<(int N, int A, int B)> joins, bool[] addressTaken)
    {
        if ((long)count * slots > MaxCells || slots == 0) return null;
        var words = (slots + 63) >> 6;
        var use = new ulong[count * words];
        var def = new ulong[count * words];
        foreach (var a in accesses)
        {
            if (a.Use) use[a.N * words + (a.Slot >> 6)] |= 1UL << a.Slot;
            if (a.Def) def[a.N * words + (a.Slot >> 6)] |= 1UL << a.Slot;
        }

        // liveness, backwards to a fixpoint
        var liveIn = new ulong[count * words];
        var changed = true;
        while (changed)
        {
            changed = false;
            for (var n = count - 1; n >= 0; n--)
            {
                for (var w = 0; w < words; w++)
                {
                    ulong outBits = 0;
                    if (fallsThrough[n] && n + 1 < count) outBits |= liveIn[(n + 1) * words + w];
                    foreach (var t in successors[n]) outBits |= liveIn[t * words + w];
                    var inBits = use[n * words + w] | (outBits & ~def[n * words + w]);
                    if (inBits != liveIn[n * words + w])
                    {
                        liveIn[n * words + w] = inBits;
                        changed = true;
                    }
                }
            }
        }

        // a node per (instruction, slot live there) and per definition
        var useNode = new int[count * slots];
        Array.Fill(useNode, -1);
        var nodes = 0;
        for (var n = 0; n < count; n++)
            for (var s = 0; s < slots; s++)
                if ((liveIn[n * words + (s >> 6)] & (1UL << s)) != 0) useNode[n * slots + s] = nodes++;
        var webs = new SlotWebs(slots, useNode, 0);
        foreach (var a in accesses)
            if (a.Def && webs._defNode.TryAdd((long)a.N * slots + a.Slot, nodes)) nodes++;
        var parent = webs._parent = new int[nodes];
        for (var k = 0; k < nodes; k++) parent[k] = k;

        // what leaves an instruction for a slot live at the next: its own definition, else what reached it
        void Flow(int n, int m)
        {
            for (var s = 0; s < slots; s++)
            {
                var into = useNode[m * slots + s];
                if (into < 0) continue;
                var from = (def[n * words + (s >> 6)] & (1UL << s)) != 0 ? webs._defNode[(long)n * slots + s] : useNode[n * slots + s];
                if (from >= 0) webs.Union(from, into);
            }
        }
        for (var n = 0; n < count; n++)
        {
            if (fallsThrough[n] && n + 1 < count) Flow(n, n + 1);
            foreach (var t in successors[n]) Flow(n, t);
        }

        var result = new SlotWebs(slots, useNode, nodes) { _parent = parent };
        foreach (var (k, v) in webs._defNode) result._defNode[k] = v;
        Array.Fill(result._webOfRoot, -1);
        foreach (var a in accesses)
        {
            var web = a.Use ? result.UseWeb(a.N, a.Slot) : result.DefWeb(a.N, a.Slot);
            // what a pointer reaches, and what positional readers see, is the whole slot
            var reached = a.Pinned || addressTaken[a.Slot];
            web.Views |= a.Views | (reached ? BodyEmitter.View.Whole : 0);
            web.Pinned |= reached;
            if (a.Use && a.Def) result.Merge(result.UseWeb(a.N, a.Slot), result.DefWeb(a.N, a.Slot), a);
        }
        for (var s = 0; s < slots; s++)
            if (useNode[s] >= 0) result.WebOfNode(useNode[s], s).AtEntry = true;
        // moves share a representation between the webs they connect
        var cls = new int[result._webs.Count];
        for (var k = 0; k < cls.Length; k++) cls[k] = k;
        int Find(int x)
        {
            while (cls[x] != x) x = cls[x] = cls[cls[x]];
            return x;
        }
        foreach (var (n, a, b) in joins)
        {
            if (!result.HasDef(n, a) || useNode[n * slots + b] < 0) continue;
            var x = Find(result.DefWeb(n, a).Index);
            var y = Find(result.UseWeb(n, b).Index);
            if (x != y) cls[x] = y;
        }
        for (var k = 0; k < cls.Length; k++) result._webs[k].Class = Find(k);
        return result;
    }

    /// <summary>An access that both reads and writes (a helper's slot) is one value before and after: one web.</summary>
    private void Merge(Web use, Web def, Access a)
    {
        if (ReferenceEquals(use, def)) return;
        // both are pinned (helpers reach their slots in the frame), so keeping them apart only needs the same flags
        use.Pinned = def.Pinned = use.Pinned || def.Pinned || a.Pinned;
        use.Views = def.Views = use.Views | def.Views;
    }

    private int Root(int x)
    {
        var p = _parent;
        while (p[x] != x) x = p[x] = p[p[x]];
        return x;
    }

    private void Union(int a, int b)
    {
        a = Root(a);
        b = Root(b);
        if (a != b) _parent[a] = b;
    }

    private Web WebOfNode(int node, int slot)
    {
        var root = Root(node);
        if (_webOfRoot[root] >= 0) return _webs[_webOfRoot[root]];
        _webOfRoot[root] = _webs.Count;
        var w = new Web { Slot = slot, Index = _webs.Count };
        _webs.Add(w);
        return w;
    }

    internal bool HasDef(int n, int slot) => _defNode.ContainsKey((long)n * _slots + slot);

    /// <summary>The web a read of <paramref name="slot"/> at instruction <paramref name="n"/> sees.</summary>
    internal Web UseWeb(int n, int slot)
    {
        var node = _useNode[n * _slots + slot];
        if (node < 0) throw new InvalidOperationException($"slot {slot} is read at {n} but not live there");
        return WebOfNode(node, slot);
    }

    /// <summary>The web of <paramref name="slot"/> live when instruction <paramref name="n"/> starts; null when none is.</summary>
    internal Web? LiveWeb(int n, int slot)
    {
        var node = _useNode[n * _slots + slot];
        if (node < 0) return null;
        var index = _webOfRoot[Root(node)];
        return index < 0 ? null : _webs[index];
    }

    /// <summary>The web a write of <paramref name="slot"/> at instruction <paramref name="n"/> starts.</summary>
    internal Web DefWeb(int n, int slot) => WebOfNode(_defNode[(long)n * _slots + slot], slot);
}
