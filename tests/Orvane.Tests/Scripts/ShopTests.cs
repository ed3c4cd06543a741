/*
 * Opens the scripted shop, clicks its buttons by item name and compares receipts, coins and wallet
 * text after purchases and a sale. The steps form one sequence, since coins and receipts carry
 * over.
 */
using Orvane.Engine;
using Orvane.Engine.UI;
using Orvane.Tests.Redirections;
using Orvane.Tests.Support;

namespace Orvane.Tests.Scripts;

public sealed class ShopTests : RedirectionTest
{
    private static readonly Lazy<byte[]> Scripts = new(() => ScriptCompiler.Compile(ShopScripts.Source));

    public ShopTests() : base(Scripts.Value)
    {
        Core.ThreadMgr.Initialize();
    }

    private object? Setup(string method) => Domain.Invoke("Shop.Setup", method, null);

    private static void Click(string item) => SceneObject.Find(item)!.GetComponent<Button>()!.Click();

    private static string Wallet => SceneObject.Find("shop")!.GetComponent<Text>()!.text;

    [Fact]
    public void Buttons_buy_items_found_by_their_interface_and_the_wallet_text_follows_purchases_and_sales()
    {
        Setup("Open");
        // Shop wires its buttons and text only when it starts, so frames must pass before Wallet
        // or Click can find them.
        Frame(4);
        // Math.Min keeps the cut within messages shorter than 900 characters.
        Assert.True(Log.Exceptions.Count == 0, string.Join("\n", Log.Exceptions.Select(e => e.ToString()[..Math.Min(900, e.ToString().Length)])));
        Assert.Equal("$100 | potion=10,shield=45,sword=60 | total 115 | Offer { Id = gem, Price = 40, Stock = 3 }", Wallet);

        Click("potion");
        Click("sword");
        Click("shield");
        // 100 - 10 - 60 leaves 30, too little for the shield at 45.
        Assert.Equal("potion,sword,short:shield|30", Setup("Receipts"));
        Assert.Equal("$30 | potion=10,shield=45,sword=60 | total 115 | Offer { Id = gem, Price = 40, Stock = 3 }", Wallet);

        Setup("Sale");
        Click("shield");
        // At half price the shield costs 22, so 30 coins become 8.
        Assert.Equal("potion,sword,short:shield,shield|8", Setup("Receipts"));
        Assert.Equal("$8 | potion=5,shield=22,sword=30 | total 57 | Offer { Id = gem, Price = 20, Stock = 2 }", Wallet);

        var slider = SceneObject.Find("shop")!.GetComponent<Slider>()!;
        // Setting the value raises valueChanged, which stores it in the script's lastVolume.
        slider.value = 0.75f;
        Assert.Equal(0.75f, (float)Domain.Invoke("Shop.Setup", "Volume", null)!);
        Assert.Empty(Log.Exceptions);
    }
}
