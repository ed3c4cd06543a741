/*
 * Holds script source for a small shop whose state is visible through a wallet text and a list of
 * receipts. Setup.Open builds a root with three item children and adds Shop last. When Shop
 * starts, its Manager base collects the items from the children and calls Ready, which creates the
 * text, buttons and slider and wires them up. A click runs Buy, which takes the coins and raises
 * Bought; its handlers add the receipt and redraw the wallet. Setup's other methods look up the
 * running Shop, so Open has to come first.
 */
namespace Orvane.Tests.Scripts;

/// <summary>
/// A shop screen as game teams write it: a generic manager base over script behaviours, items found by an
/// interface they implement, a slider and buttons wired to lambdas and method groups, Action and Func fields,
/// records copied with changes and a price list sorted and summed with LINQ.
/// </summary>
internal static class ShopScripts
{
    /// <summary>
    /// Ready must create wallet before anything calls Refresh, which writes to it. Bought calls its
    /// handlers in the order they were added, so the receipt is recorded before the wallet is
    /// redrawn. The noisy handler is kept in a variable because removal needs an equal delegate; a
    /// second lambda with the same body would not match. Refresh ignores its argument and takes one
    /// only to fit Action&lt;string&gt;. Buy accepts a price equal to the coins left; a dearer item
    /// adds a "short:" receipt and changes nothing else.
    /// </summary>
    public const string Source = """
        using System;
        using System.Collections.Generic;
        using System.Globalization;
        using System.Linq;
        using Orvane.Engine;
        using Orvane.Engine.UI;

        namespace Shop
        {
            public interface IPriced { string Id { get; } int Price { get; } }

            public record Offer(string Id, int Price, int Stock);

            public abstract class Manager<TItem> : Behaviour where TItem : Behaviour
            {
                protected readonly List<TItem> items = new List<TItem>();
                public IReadOnlyList<TItem> Items => items;
                protected override void OnStart()
                {
                    foreach (var p in placement.children) { var item = p.GetComponent<TItem>(); if (item != null) items.Add(item); }
                    Ready();
                }
                protected abstract void Ready();
            }

            public class ShopItem : Behaviour, IPriced
            {
                public string id = "";
                public int basePrice;
                public Func<int, int> discount = p => p;
                public string Id => id;
                public int Price => discount(basePrice);
            }

            public class Shop : Manager<ShopItem>
            {
                public int coins = 100;
                public Action<string> Bought;
                public Text wallet;
                public Slider volume;
                public float lastVolume = -1f;
                public readonly List<string> receipts = new List<string>();
                public Offer offer = new Offer("gem", 40, 3);

                protected override void Ready()
                {
                    wallet = sceneObject.AddComponent<Text>();
                    Bought += id => receipts.Add(id);
                    Bought += Refresh;
                    Action<string> noisy = id => receipts.Add("noise");
                    Bought += noisy;
                    Bought -= noisy;
                    foreach (var item in items)
                    {
                        var button = item.sceneObject.AddComponent<Button>();
                        var captured = item;
                        button.clicked.AddListener(() => Buy(captured));
                    }
                    volume = sceneObject.AddComponent<Slider>();
                    volume.valueChanged.AddListener(OnVolume);
                    Refresh("");
                }

                void OnVolume(float v) { lastVolume = v; }

                public void Sale(int percent)
                {
                    foreach (var item in items) item.discount = p => p * (100 - percent) / 100;
                    offer = offer with { Price = offer.Price / 2, Stock = offer.Stock - 1 };
                    Refresh("sale");
                }

                void Buy(IPriced item)
                {
                    if (coins < item.Price) { receipts.Add("short:" + item.Id); return; }
                    coins -= item.Price;
                    Bought?.Invoke(item.Id);
                }

                void Refresh(string _)
                {
                    var priced = GetComponentsInChildren<IPriced>();
                    var cheapest = priced.OrderBy(p => p.Price).ThenBy(p => p.Id).Select(p => p.Id + "=" + p.Price.ToString(CultureInfo.InvariantCulture));
                    wallet.text = string.Format(CultureInfo.InvariantCulture, "{0:C0} | {1} | total {2}", coins, string.Join(",", cheapest), priced.Sum(p => p.Price))
                        .Replace("¤", "$") + " | " + offer;
                }
            }

            public static class Setup
            {
                public static void Open()
                {
                    var root = new SceneObject("shop");
                    var data = new[] { ("sword", 60), ("shield", 45), ("potion", 10) };
                    foreach (var (id, price) in data)
                    {
                        var so = new SceneObject(id);
                        so.placement.parent = root.placement;
                        var item = so.AddComponent<ShopItem>();
                        item.id = id;
                        item.basePrice = price;
                    }
                    root.AddComponent<Shop>();
                }
                public static string Receipts() => string.Join(",", EngineObject.FindFirst<Shop>().receipts) + "|" + EngineObject.FindFirst<Shop>().coins;
                public static void Sale() => EngineObject.FindFirst<Shop>().Sale(50);
                public static float Volume() => EngineObject.FindFirst<Shop>().lastVolume;
            }
        }
        """;
}
