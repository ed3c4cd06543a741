/*
 * Holds the inventory screen's script source as text. Game.Open defines the items, builds the
 * screen on a canvas and only then fills the bag, because Build subscribes the slot views to
 * SlotChanged and earlier additions would not be drawn. Pointer events reach a SlotView, which
 * passes its index to InventoryScreen; the screen changes the Inventory, and the model's event
 * redraws that slot first and the status line after it. Selected and drag source are slot indices,
 * not items, so after a sort the selection may point at a different stack.
 */
namespace Orvane.Tests.Scripts;

/// <summary>
/// A menu and inventory screen as a game team builds it in code: a canvas with tabs, a grid of slots laid out by a
/// layout helper, slot views that are script behaviours listening to the pointer through the engine's listener
/// interfaces (hover for a tooltip, click to select, drag to move), buttons wired to lambdas, a generic inventory
/// model with change events over item definitions kept as shared data objects, and scene objects made with their
/// script components named in the constructor.
/// </summary>
internal static class InventoryScripts
{
    /// <summary>
    /// Add tops up stacks of the same item object before using empty slots and returns what didn't
    /// fit: 7 potions with a limit of 5 become 5 and 2. Move merges equal items as far as there is
    /// room and otherwise swaps; onto a full equal stack nothing moves. Use and Move reset an
    /// emptied slot to default, so no item lingers at count zero. EndDrag receives -1 when the drop
    /// hits no slot, and leaves the bag alone. In the grid, slot 5 of four columns has column 1 and
    /// row 1, so with 100 + 10 spacing it lies at (110, -110).
    /// </summary>
    public const string Source = """
        using System;
        using System.Collections.Generic;
        using System.Globalization;
        using System.Linq;
        using Orvane.Engine;
        using Orvane.Engine.UI;

        namespace Inv
        {
            public static class Trace
            {
                static readonly List<string> _lines = new List<string>();
                public static void Add(string line) { _lines.Add(line); }
                public static string Take() { var t = string.Join(";", _lines); _lines.Clear(); return t; }
            }

            public enum Rarity { Common, Rare, Epic }

            public interface IItem { string Id { get; } string Title { get; } int MaxStack { get; } }

            /// <summary>Shared item data: one object per kind, created once and looked up by id.</summary>
            public sealed class ItemDef : IItem
            {
                public string Id { get; }
                public string Title { get; }
                public int MaxStack { get; }
                public Rarity Rarity { get; }
                public ItemDef(string id, string title, int maxStack, Rarity rarity) { Id = id; Title = title; MaxStack = maxStack; Rarity = rarity; }
            }

            public static class Catalog
            {
                static readonly Dictionary<string, ItemDef> _defs = new Dictionary<string, ItemDef>();
                public static ItemDef Define(string id, string title, int maxStack, Rarity rarity) => _defs[id] = new ItemDef(id, title, maxStack, rarity);
                public static ItemDef Get(string id) => _defs[id];
                public static void Clear() => _defs.Clear();
            }

            public struct Stack<T> where T : class, IItem
            {
                public T Item;
                public int Count;
                public bool IsEmpty => Item == null || Count <= 0;
                public override string ToString() => IsEmpty ? "-" : Item.Id + "x" + Count.ToString(CultureInfo.InvariantCulture);
            }

            public class Inventory<T> where T : class, IItem
            {
                readonly Stack<T>[] _slots;
                public event Action<int> SlotChanged;
                public Inventory(int size) { _slots = new Stack<T>[size]; }
                public int Size => _slots.Length;
                public Stack<T> this[int i] => _slots[i];

                public int Add(T item, int count)
                {
                    for (var i = 0; i < _slots.Length && count > 0; i++)
                    {
                        if (_slots[i].IsEmpty || _slots[i].Item != item) continue;
                        var room = Math.Min(item.MaxStack - _slots[i].Count, count);
                        if (room <= 0) continue;
                        _slots[i].Count += room;
                        count -= room;
                        SlotChanged?.Invoke(i);
                    }
                    for (var i = 0; i < _slots.Length && count > 0; i++)
                    {
                        if (!_slots[i].IsEmpty) continue;
                        var n = Math.Min(item.MaxStack, count);
                        _slots[i] = new Stack<T> { Item = item, Count = n };
                        count -= n;
                        SlotChanged?.Invoke(i);
                    }
                    return count;
                }

                public void Move(int from, int to)
                {
                    if (from == to) return;
                    ref var a = ref _slots[from];
                    ref var b = ref _slots[to];
                    if (!a.IsEmpty && !b.IsEmpty && a.Item == b.Item)
                    {
                        var room = Math.Min(a.Item.MaxStack - b.Count, a.Count);
                        b.Count += room;
                        a.Count -= room;
                        if (a.Count == 0) a = default;
                    }
                    else (a, b) = (b, a);
                    SlotChanged?.Invoke(from);
                    SlotChanged?.Invoke(to);
                }

                public bool Use(int i)
                {
                    if (_slots[i].IsEmpty) return false;
                    if (--_slots[i].Count == 0) _slots[i] = default;
                    SlotChanged?.Invoke(i);
                    return true;
                }

                public void Sort(Comparison<Stack<T>> order)
                {
                    var filled = _slots.Where(s => !s.IsEmpty).ToList();
                    filled.Sort(order);
                    for (var i = 0; i < _slots.Length; i++)
                    {
                        _slots[i] = i < filled.Count ? filled[i] : default;
                        SlotChanged?.Invoke(i);
                    }
                }

                public override string ToString() => string.Join(" ", _slots.Select(s => s.ToString()));
            }

            /// <summary>Places children in a grid from the top left, as a layout group would.</summary>
            public static class Grid
            {
                public static void Layout(RectPlacement parent, int columns, Vector2 cell, float gap)
                {
                    var i = 0;
                    foreach (var child in parent.children)
                    {
                        var rp = (RectPlacement)child;
                        rp.anchorMin = rp.anchorMax = new Vector2(0f, 1f);
                        rp.pivot = new Vector2(0f, 1f);
                        rp.sizeDelta = cell;
                        rp.anchoredPosition = new Vector2((i % columns) * (cell.x + gap), -(i / columns) * (cell.y + gap));
                        i++;
                    }
                }
            }

            public class SlotView : Behaviour, IPointerEnterListener, IPointerExitListener, IPointerClickListener, IPointerDragListener
            {
                public int Index;
                public InventoryScreen Screen;
                Text _label;

                protected override void OnCreate() { _label = sceneObject.GetComponent<Text>(); }

                public void Show(Stack<ItemDef> stack) { _label.text = stack.IsEmpty ? "" : stack.Item.Title + (stack.Count > 1 ? " ×" + stack.Count : ""); }

                public void PointerEntered(PointerEventData data) { Screen.Hover(Index); }
                public void PointerExited(PointerEventData data) { Screen.Unhover(Index); }
                public void PointerClicked(PointerEventData data) { Screen.Select(Index, data.clickCount); }
                public void DragStarted(PointerEventData data) { Screen.BeginDrag(Index); }
                public void Dragged(PointerEventData data) { }
                public void DragEnded(PointerEventData data)
                {
                    var target = data.hitObject != null ? data.hitObject.GetComponent<SlotView>() : null;
                    Screen.EndDrag(Index, target != null ? target.Index : -1);
                }
            }

            public class InventoryScreen : Behaviour
            {
                public Inventory<ItemDef> Bag = new Inventory<ItemDef>(8);
                public readonly List<SlotView> Slots = new List<SlotView>();
                public Text Tooltip, Status;
                public int Selected = -1;
                public string Tab = "bag";
                int _dragFrom = -1;
                readonly Dictionary<string, SceneObject> _pages = new Dictionary<string, SceneObject>();

                public void Build(RectPlacement canvas)
                {
                    var bagPage = Panel("bagPage", canvas);
                    var mapPage = Panel("mapPage", canvas);
                    _pages["bag"] = bagPage.sceneObject;
                    _pages["map"] = mapPage.sceneObject;
                    var grid = Panel("grid", bagPage);
                    grid.anchorMin = grid.anchorMax = new Vector2(0f, 1f);
                    grid.pivot = new Vector2(0f, 1f);
                    grid.anchoredPosition = new Vector2(20f, -60f);
                    grid.sizeDelta = new Vector2(430f, 210f);
                    for (var i = 0; i < Bag.Size; i++)
                    {
                        var so = new SceneObject("slot" + i, typeof(RectPlacement), typeof(Image), typeof(Text), typeof(SlotView));
                        so.placement.parent = grid;
                        var view = so.GetComponent<SlotView>();
                        view.Index = i;
                        view.Screen = this;
                        Slots.Add(view);
                    }
                    Grid.Layout(grid, 4, new Vector2(100f, 100f), 10f);

                    Tooltip = Label("tooltip", canvas, new Vector2(20f, 20f));
                    Status = Label("status", canvas, new Vector2(300f, 20f));
                    MakeButton("tabBag", canvas, new Vector2(20f, 670f), () => ShowTab("bag"));
                    MakeButton("tabMap", canvas, new Vector2(140f, 670f), () => ShowTab("map"));
                    MakeButton("sort", bagPage, new Vector2(500f, 400f), SortByRarity);
                    MakeButton("use", bagPage, new Vector2(500f, 340f), UseSelected);

                    Bag.SlotChanged += i => Slots[i].Show(Bag[i]);
                    Bag.SlotChanged += _ => Refresh();
                    ShowTab("bag");
                }

                static RectPlacement Panel(string name, Placement parent)
                {
                    var so = new SceneObject(name);
                    var rp = so.AddComponent<RectPlacement>();
                    rp.parent = parent;
                    rp.Stretch();
                    return rp;
                }

                static Text Label(string name, Placement parent, Vector2 at)
                {
                    var so = new SceneObject(name, typeof(RectPlacement), typeof(Text));
                    var rp = (RectPlacement)so.placement;
                    rp.parent = parent;
                    rp.anchorMin = rp.anchorMax = rp.pivot = Vector2.zero;
                    rp.anchoredPosition = at;
                    rp.sizeDelta = new Vector2(260f, 30f);
                    var text = so.GetComponent<Text>();
                    text.pointerTarget = false;
                    return text;
                }

                static void MakeButton(string name, Placement parent, Vector2 at, Action onClick)
                {
                    var so = new SceneObject(name, typeof(RectPlacement), typeof(Image), typeof(Button));
                    var rp = (RectPlacement)so.placement;
                    rp.parent = parent;
                    rp.anchorMin = rp.anchorMax = rp.pivot = Vector2.zero;
                    rp.anchoredPosition = at;
                    rp.sizeDelta = new Vector2(100f, 40f);
                    so.GetComponent<Button>().clicked.AddListener(() => onClick());
                }

                void ShowTab(string tab)
                {
                    Tab = tab;
                    foreach (var page in _pages) page.Value.SetActive(page.Key == tab);
                    Trace.Add("tab " + tab);
                    Refresh();
                }

                public void Hover(int i) { Tooltip.text = Bag[i].IsEmpty ? "" : Bag[i].Item.Title + " (" + Bag[i].Item.Rarity + ")"; }
                public void Unhover(int i) { Tooltip.text = ""; }

                public void Select(int i, int clicks)
                {
                    Selected = i;
                    Trace.Add("select " + i + (clicks > 1 ? " x" + clicks : ""));
                    if (clicks == 2) UseSelected();
                    Refresh();
                }

                public void BeginDrag(int i) { _dragFrom = i; Trace.Add("drag " + i); }

                public void EndDrag(int from, int to)
                {
                    Trace.Add("drop " + from + ">" + to);
                    if (from == _dragFrom && to >= 0) Bag.Move(from, to);
                    _dragFrom = -1;
                }

                void SortByRarity() => Bag.Sort((a, b) => b.Item.Rarity != a.Item.Rarity ? b.Item.Rarity.CompareTo(a.Item.Rarity) : a.Item.Id != b.Item.Id ? string.CompareOrdinal(a.Item.Id, b.Item.Id) : b.Count.CompareTo(a.Count));

                void UseSelected()
                {
                    if (Selected < 0) return;
                    var title = Bag[Selected].IsEmpty ? null : Bag[Selected].Item.Title;
                    if (Bag.Use(Selected)) Trace.Add("used " + title);
                }

                void Refresh()
                {
                    var filled = Enumerable.Range(0, Bag.Size).Count(i => !Bag[i].IsEmpty);
                    Status.text = string.Format(CultureInfo.InvariantCulture, "{0} | {1}/{2} | selected {3}", Tab, filled, Bag.Size, Selected);
                }
            }

            public static class Game
            {
                public static void Open()
                {
                    Catalog.Define("potion", "Potion", 5, Rarity.Common);
                    Catalog.Define("elixir", "Elixir", 1, Rarity.Epic);
                    Catalog.Define("gem", "Gem", 10, Rarity.Rare);
                    var canvas = new SceneObject("canvas", typeof(RectPlacement), typeof(Canvas));
                    var screen = canvas.AddComponent<InventoryScreen>();
                    screen.Build((RectPlacement)canvas.placement);
                    screen.Bag.Add(Catalog.Get("potion"), 7);
                    screen.Bag.Add(Catalog.Get("elixir"), 1);
                    screen.Bag.Add(Catalog.Get("gem"), 3);
                }
                static InventoryScreen Screen => EngineObject.FindFirst<InventoryScreen>();
                public static string Bag() => Screen.Bag.ToString();
                public static void Close() { Catalog.Clear(); }
            }
        }
        """;
}
