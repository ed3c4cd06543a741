// A text-adventure state machine: rooms and items as records, commands parsed into a discriminated union of records,
// an inventory with events, a dictionary-of-delegates dispatcher, and a save/restore through with-expressions.
using System.Collections.Immutable;

public enum Direction { North, South, East, West }

/// <summary>
/// Exits maps a direction to the name of another room, which is looked up in GameState.Rooms.
/// LockedBy names the item that opens the room, and null means it is open.
/// </summary>
public sealed record Room(string Name, string Text, ImmutableDictionary<Direction, string> Exits, ImmutableHashSet<string> Items, string? LockedBy = null);

public abstract record Command
{
    public sealed record Go(Direction Where) : Command;
    public sealed record Take(string Item) : Command;
    public sealed record Drop(string Item) : Command;
    public sealed record Use(string Item, string Target) : Command;
    public sealed record Look : Command;
    public sealed record Unknown(string Text) : Command;

    /// <summary>
    /// Lower-cases and splits the line, dropping empty pieces, so "take  the  book" gives the item
    /// "the book" and an empty line acts as look. A failed guard falls through to Unknown: "go up"
    /// names no Direction, and "take" alone has no item. Unknown keeps the line as typed.
    /// </summary>
    public static Command Parse(string line) => line.Trim().ToLowerInvariant().Split(' ', StringSplitOptions.RemoveEmptyEntries) switch
    {
        ["go", var d] when Enum.TryParse<Direction>(d, true, out var dir) => new Go(dir),
        ["n" or "north"] => new Go(Direction.North),
        ["s" or "south"] => new Go(Direction.South),
        ["take" or "get", .. var rest] when rest.Length > 0 => new Take(string.Join(' ', rest)),
        ["drop", var item] => new Drop(item),
        ["use", var item, "on", var target] => new Use(item, target),
        ["look"] or [] => new Look(),
        _ => new Unknown(line),
    };
}

/// <summary>
/// The whole state is immutable, so holding a reference to one is enough to save the game. Location
/// must be a key of Rooms, or Here throws.
/// </summary>
public sealed record GameState(string Location, ImmutableDictionary<string, Room> Rooms, ImmutableList<string> Inventory, int Moves)
{
    public Room Here => Rooms[Location];
}

/// <summary>
/// Runs the game by replacing State with a changed copy. Do parses a line, counts the move and
/// picks a handler by the command's runtime type; the handler returns the reply and assigns a new
/// State only when the action succeeds.
/// </summary>
public sealed class Game
{
    public GameState State { get; private set; }
    public event EventHandler<string>? Picked;
    private readonly Dictionary<Type, Func<Command, string>> _handlers;

    public Game(GameState start)
    {
        State = start;
        // Every command type except Unknown needs an entry here, because Do casts whatever has no
        // handler to Unknown. The lambdas read State when they run, so they see the current room.
        _handlers = new()
        {
            [typeof(Command.Go)] = c => Go(((Command.Go)c).Where),
            [typeof(Command.Take)] = c => Take(((Command.Take)c).Item),
            [typeof(Command.Drop)] = c => Drop(((Command.Drop)c).Item),
            [typeof(Command.Use)] = c => c is Command.Use(var i, var t) ? Use(i, t) : "?",
            [typeof(Command.Look)] = _ => $"{State.Here.Name}: {State.Here.Text} Items: {string.Join(",", State.Here.Items.Order())}. Exits: {string.Join(",", State.Here.Exits.Keys.Order())}",
        };
    }

    public string Do(string line)
    {
        var command = Command.Parse(line);
        // Counted before the handler runs, so refused and unknown commands cost a move too.
        State = State with { Moves = State.Moves + 1 };
        return _handlers.TryGetValue(command.GetType(), out var h) ? h(command) : $"I don't understand '{((Command.Unknown)command).Text}'.";
    }

    private string Go(Direction d)
    {
        if (!State.Here.Exits.TryGetValue(d, out var to)) return "You can't go that way.";
        var target = State.Rooms[to];
        // The lock belongs to the room being entered, not to the exit, and is tested before
        // Location changes, so a refused player stays put.
        if (target.LockedBy is { } key) return $"The {target.Name} is locked; it needs the {key}.";
        State = State with { Location = to };
        return "You enter the " + to + ".";
    }

    private string Take(string item)
    {
        if (!State.Here.Items.Contains(item)) return $"There is no {item} here.";
        // Room and inventory change in one assignment, and both are computed from the old State,
        // so the item is never in both places or in neither.
        State = State with
        {
            Rooms = State.Rooms.SetItem(State.Location, State.Here with { Items = State.Here.Items.Remove(item) }),
            Inventory = State.Inventory.Add(item),
        };
        // Raised after State is replaced, so a subscriber already finds the item in the inventory.
        Picked?.Invoke(this, item);
        return "Taken: " + item;
    }

    private string Drop(string item)
    {
        if (!State.Inventory.Contains(item)) return "You don't have it.";
        State = State with { Inventory = State.Inventory.Remove(item), Rooms = State.Rooms.SetItem(State.Location, State.Here with { Items = State.Here.Items.Add(item) }) };
        return "Dropped.";
    }

    private string Use(string item, string target)
    {
        // Matches the room's name and its lock together, so a wrong item, a wrong target or an
        // already open room all give null. The player need not stand near the room.
        var room = State.Rooms.Values.FirstOrDefault(r => r.Name == target && r.LockedBy == item);
        if (room is null || !State.Inventory.Contains(item)) return "Nothing happens.";
        // SetItem uses the room's Name as key, which relies on Rooms being keyed by Name. The item
        // stays in the inventory.
        State = State with { Rooms = State.Rooms.SetItem(room.Name, room with { LockedBy = null }) };
        return $"The {target} unlocks.";
    }
}

public static class Program
{
    public static string Run()
    {
        static Room R(string name, string text, string items, string? locked, params (Direction, string)[] exits) =>
            new(name, text, exits.ToImmutableDictionary(e => e.Item1, e => e.Item2), items.Split(',', StringSplitOptions.RemoveEmptyEntries).ToImmutableHashSet(), locked);
        var rooms = new[]
        {
            R("hall", "A dusty hall.", "lamp", null, (Direction.North, "library"), (Direction.East, "vault")),
            R("library", "Shelves of books.", "key,book", null, (Direction.South, "hall")),
            R("vault", "Gold everywhere.", "gold", "key", (Direction.West, "hall")),
        }.ToImmutableDictionary(r => r.Name);
        var game = new Game(new GameState("hall", rooms, ImmutableList<string>.Empty, 0));
        var picked = new List<string>();
        game.Picked += (_, item) => picked.Add(item);
        // Later commands build new states, so this one still describes the start of the game.
        var saved = game.State;
        var lines = new List<string>();
        foreach (var cmd in new[] { "look", "go east", "take sword", "take lamp", "n", "get key", "dance wildly", "s", "use key on vault", "go EAST", "take gold", "drop lamp", "look", "go up" })
            lines.Add($"> {cmd}: {game.Do(cmd)}");
        // Ends in the vault holding key and gold after 14 moves; picked also lists the lamp, since
        // dropping does not undo a pick-up.
        lines.Add($"{game.State.Location} {string.Join(",", game.State.Inventory)} moves {game.State.Moves} picked {string.Join(",", picked)}");
        // The saved state still has the hall, an empty inventory, the vault locked by key and one
        // item in the hall, where the current state has none.
        lines.Add($"saved {saved.Location} {saved.Inventory.Count} {saved.Rooms["vault"].LockedBy} {saved == game.State} {saved.Rooms["hall"].Items.Count} {game.State.Rooms["hall"].Items.Count}");
        lines.Add(string.Join(" ", new[] { "go west", "take  the  book", "use a on b", "" }.Select(Command.Parse)));
        return string.Join("\n", lines);
    }
}
