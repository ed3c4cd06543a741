/*
 * Drives a bag screen written in script with fed mouse input and checks what a player would see.
 * The single test opens the game, then alternates input with frames and reads the same state back
 * in three ways: the bag string from the script, the texts found in the scene, and the script's
 * trace. Its steps build on each other, so stack counts and the selection carry over from one
 * check to the next.
 */
using Orvane.Engine;
using Orvane.Engine.UI;
using Orvane.Tests.Redirections;
using Orvane.Tests.Support;

namespace Orvane.Tests.Scripts;

public sealed class InventoryTests : RedirectionTest
{
    private static readonly Lazy<byte[]> Scripts = new(() => ScriptCompiler.Compile(InventoryScripts.Source));

    public InventoryTests() : base(Scripts.Value)
    {
        Core.ThreadMgr.Initialize();
    }

    public override void Dispose()
    {
        // Close is itself a script call through Domain, so it runs ahead of the base class's
        // disposal.
        Domain.Invoke("Inv.Game", "Close", null);
        base.Dispose();
    }

    private object? Game(string method) => Domain.Invoke("Inv.Game", method, null);

    private string Trace() => (string)Domain.Invoke("Inv.Trace", "Take", null)!;

    private static string TextOf(string name) => SceneObject.Find(name)!.GetComponent<Text>()!.text;

    // the grid's top left is at (20, 660) on the 1280×720 canvas; cells of 100 with gaps of 10, four to a row
    private static Vector2 Slot(int i) => new(70 + i % 4 * 110, 610 - i / 4 * 110);

    private static void MoveTo(Vector2 at)
    {
        Input.FeedMousePosition(at);
        Frame();
    }

    /// <summary>
    /// Takes three frames: one to hover, one with the button down, one after the release. Feeding
    /// press and release together would leave no frame that runs with the button held.
    /// </summary>
    private static void Click(Vector2 at)
    {
        MoveTo(at);
        Input.FeedMouseButton(MouseButton.Left, true);
        Frame();
        Input.FeedMouseButton(MouseButton.Left, false);
        Frame();
    }

    /// <summary>
    /// Empty when nothing went wrong, so a test can compare it with "" and pass the same text as
    /// the failure message.
    /// </summary>
    private string Failures() => string.Join("\n", Errors().Concat(Log.Exceptions.Select(e => e.ToString())));

    [Fact]
    public void Slots_made_in_code_show_the_bag_and_hover_click_drag_and_buttons_change_it()
    {
        Game("Open");
        Frame(2);
        Assert.True(Failures() == "", Failures());
        Assert.Equal("potionx5 potionx2 elixirx1 gemx3 - - - -", Game("Bag"));
        // A stack of one shows its bare name without "×1", and an empty slot shows no text.
        Assert.Equal(["Potion ×5", "Potion ×2", "Elixir", "Gem ×3", ""], Enumerable.Range(0, 5).Select(i => TextOf("slot" + i)));
        Assert.Equal("bag | 4/8 | selected -1", TextOf("status"));

        MoveTo(Slot(2));
        Assert.Equal("Elixir (Epic)", TextOf("tooltip"));
        MoveTo(Slot(6));
        Assert.Equal("", TextOf("tooltip"));

        Click(Slot(1));
        Assert.Equal("bag | 4/8 | selected 1", TextOf("status"));
        Click(new Vector2(550, 360));   // use
        Assert.Equal("potionx5 potionx1 elixirx1 gemx3 - - - -", Game("Bag"));
        Assert.Equal("Potion", TextOf("slot1"));

        // dragging the gems onto an empty slot of the second row
        MoveTo(Slot(3));
        Input.FeedMouseButton(MouseButton.Left, true);
        Frame();
        // Slot(3) is (400, 610), so the pointer passes (340, 570) with the button held before it
        // reaches Slot(5) at (180, 500).
        MoveTo(Slot(3) + new Vector2(-60, -40));
        MoveTo(Slot(5));
        Input.FeedMouseButton(MouseButton.Left, false);
        Frame();
        Assert.Equal("potionx5 potionx1 elixirx1 - - gemx3 - -", Game("Bag"));
        Assert.Equal("Gem ×3", TextOf("slot5"));

        Click(new Vector2(550, 420));   // sort: rarest first
        Assert.Equal("elixirx1 gemx3 potionx5 potionx1 - - - -", Game("Bag"));
        Assert.Equal("", TextOf("slot5"));

        // the map tab hides the bag page: its slots take no pointer
        Click(new Vector2(190, 690));
        Assert.False(SceneObject.Find("canvas")!.placement.Find("bagPage")!.sceneObject.activeSelf);
        Click(Slot(0));
        // The click at slot 0's position on the map tab changed nothing: slot 1 is still selected.
        Assert.Equal("map | 4/8 | selected 1", TextOf("status"));
        Click(new Vector2(70, 690));
        Click(Slot(0));
        Assert.Equal("bag | 4/8 | selected 0", TextOf("status"));

        // The ignored click leaves no entry between "tab map" and the second "tab bag".
        Assert.Equal("tab bag;select 1;used Potion;drag 3;drop 3>5;tab map;tab bag;select 0", Trace());
        Assert.True(Failures() == "", Failures());
    }
}
