/*
 * Models a weight-limited inventory and the quests checked against it, then prints the result of
 * each operation. Inventory keeps one Stack per item id and, separately, one Armor per Slot;
 * TryAdd and Remove change the stacks and report to an optional IInventoryEvents, while Equip
 * reads the stacks but writes only the equipment. Quest sees an Inventory just through its
 * enumerator. Run's steps share one inventory, so the printed figures depend on their order.
 */
using System.Collections.Immutable;
using System.Text;

public enum Rarity { Common, Rare, Epic, Legendary }
/// <summary>
/// Each part is a single bit, so values combine with | and Any is 15; a value with an undefined
/// bit, such as 16, prints as its number.
/// </summary>
[Flags] public enum Slot { None = 0, Head = 1, Chest = 2, Hands = 4, Weapon = 8, Any = Head | Chest | Hands | Weapon }

public abstract record Item(string Id, string Name, Rarity Rarity, int Weight)
{
    /// <summary>
    /// Rarity's declaration order feeds the arithmetic: Epic is 2, giving 25. Weapon adds twice its
    /// damage, so the Rare Sword with 12 is worth 15 + 24 = 39.
    /// </summary>
    public virtual int Value => (int)Rarity * 10 + 5;
}
public sealed record Weapon(string Id, string Name, Rarity Rarity, int Weight, int Damage) : Item(Id, Name, Rarity, Weight)
{
    public override int Value => base.Value + Damage * 2;
}
public sealed record Armor(string Id, string Name, Rarity Rarity, int Weight, Slot Slot, int Defense) : Item(Id, Name, Rarity, Weight);
public sealed record Potion(string Id, string Name, int Heal) : Item(Id, Name, Rarity.Common, 1)
{
    public override string ToString() => $"Potion({Name}+{Heal})";
}

public readonly record struct Stack(Item Item, int Count)
{
    public int TotalWeight => Item.Weight * Count;
}

public interface IInventoryEvents
{
    void Added(Item item, int count);
    /// <summary>
    /// The empty default body lets an implementer ignore removals; Log does, so its Lines record
    /// additions only.
    /// </summary>
    void Removed(Item item, int count) { }
}

public sealed class Inventory(int capacity, IInventoryEvents? events = null) : IEnumerable<Stack>
{
    private readonly Dictionary<string, Stack> _stacks = new();
    private readonly Dictionary<Slot, Armor> _equipped = new();
    public int Capacity { get; } = capacity;
    public int Weight => _stacks.Values.Sum(s => s.TotalWeight);

    public bool TryAdd(Item item, int count = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(count);
        // Checked before anything is stored, so a refusal leaves the stacks untouched and raises
        // no event: at weight 53, three axes of 12 would make 89 against 60.
        if (Weight + item.Weight * count > Capacity) return false;
        // One lookup yields the stored value's own location, which must be written before _stacks
        // is changed again. An existing stack keeps its first Item and only gains count.
        ref var slot = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_stacks, item.Id, out var existed);
        slot = existed ? slot with { Count = slot.Count + count } : new Stack(item, count);
        events?.Added(item, count);
        return true;
    }

    /// <summary>
    /// Takes at most what is held and returns that amount, 0 for an unknown id. A stack that
    /// reaches zero is deleted: with 6 potions, removing 4 and then 9 returns 4 and 2.
    /// </summary>
    public int Remove(string id, int count)
    {
        if (!_stacks.TryGetValue(id, out var s)) return 0;
        var taken = Math.Min(count, s.Count);
        if (taken == s.Count) _stacks.Remove(id); else _stacks[id] = s with { Count = s.Count - taken };
        events?.Removed(s.Item, taken);
        return taken;
    }

    public Armor? Equip(Armor a)
    {
        if (!_stacks.ContainsKey(a.Id)) throw new InvalidOperationException($"{a.Name} is not carried");
        // The out value is null when the slot was free, and that null is what the caller gets
        // back.
        _equipped.Remove(a.Slot, out var old);
        _equipped[a.Slot] = a;
        return old;
    }

    public int Defense => _equipped.Values.Sum(a => a.Defense);
    public Slot Covered => _equipped.Keys.Aggregate(Slot.None, (acc, s) => acc | s);

    public IEnumerator<Stack> GetEnumerator() => _stacks.Values.OrderBy(s => s.Item.Id, StringComparer.Ordinal).GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}

public sealed class Log : IInventoryEvents
{
    public List<string> Lines { get; } = [];
    public void Added(Item item, int count) => Lines.Add($"+{count} {item.Name}");
}

public sealed record Quest(string Name, ImmutableArray<(string Id, int Count)> Needs, int Reward)
{
    /// <summary>
    /// An absent id yields default(Stack), whose Count of 0 fails any positive requirement.
    /// </summary>
    public bool CanComplete(Inventory inv) => Needs.All(n => inv.FirstOrDefault(s => s.Item.Id == n.Id) is { Count: var c } && c >= n.Count);
}

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        var log = new Log();
        var inv = new Inventory(60, log);
        Item[] items =
        [
            new Weapon("w1", "Sword", Rarity.Rare, 8, 12),
            new Weapon("w2", "Axe", Rarity.Common, 12, 15),
            new Armor("a1", "Helm", Rarity.Epic, 5, Slot.Head, 4),
            new Armor("a2", "Mail", Rarity.Rare, 20, Slot.Chest, 9),
            new Armor("a3", "Cap", Rarity.Common, 2, Slot.Head, 1),
            new Potion("p1", "Minor", 10),
        ];
        foreach (var it in items) sb.Append(inv.TryAdd(it) ? '+' : '-');
        sb.Append(inv.TryAdd(items[5], 5) ? '+' : '-').Append(inv.TryAdd(items[1], 3) ? '+' : '-').AppendLine();
        sb.AppendLine(string.Join("; ", log.Lines));
        foreach (var s in inv) sb.AppendLine($"{s.Item} x{s.Count} w={s.TotalWeight} v={s.Item.Value}");
        sb.AppendLine($"{inv.Equip((Armor)items[2])?.Name ?? "none"} {inv.Equip((Armor)items[4])?.Name ?? "none"} {inv.Equip((Armor)items[3])?.Name} def={inv.Defense} {inv.Covered} {(inv.Covered & Slot.Any) == Slot.Any}");
        try { inv.Equip(new Armor("zz", "Ghost", Rarity.Legendary, 0, Slot.Hands, 99)); } catch (InvalidOperationException e) { sb.AppendLine(e.Message); }
        try { inv.TryAdd(items[0], 0); } catch (ArgumentOutOfRangeException e) { sb.AppendLine(e.ParamName + " " + e.GetType().Name); }
        sb.AppendLine($"{inv.Remove("p1", 4)} {inv.Remove("p1", 9)} {inv.Remove("nope", 1)} weight={inv.Weight}");
        var q = new Quest("Arm up", [("w1", 1), ("a1", 1)], 50);
        var q2 = q with { Needs = q.Needs.Add(("p1", 1)) };
        // The quests compare unequal because ImmutableArray compares its underlying array by
        // identity, and Add produced a new one.
        sb.AppendLine($"{q.CanComplete(inv)} {q2.CanComplete(inv)} {q == q2} {q.Needs.Length}/{q2.Needs.Length}");
        var byRarity = inv.GroupBy(s => s.Item.Rarity).OrderByDescending(g => g.Key)
            .Select(g => $"{g.Key}:{string.Join(",", g.Select(s => s.Item.Name))}");
        sb.AppendLine(string.Join(" | ", byRarity));
        // The Axe wins on damage, 15 to 12, but it is Common, so the pattern below gives False.
        var best = inv.Select(s => s.Item).OfType<Weapon>().MaxBy(w => w.Damage);
        sb.AppendLine($"{best} {best is { Rarity: >= Rarity.Rare, Damage: > 10 }}");
        var w = (Weapon)items[0];
        var w2 = w with { Damage = 13 };
        sb.AppendLine($"{w == w2} {w2.Value} {((Item)w2).Equals(w)} {w2 with { } == w2} {w.GetType().Name}");
        Slot parsed = Enum.Parse<Slot>("Head, Weapon");
        sb.AppendLine($"{parsed} {(int)parsed} {parsed.HasFlag(Slot.Weapon)} {Enum.GetName(Rarity.Epic)} {(Slot)3} {(Slot)16}");
        return sb.ToString();
    }
}
