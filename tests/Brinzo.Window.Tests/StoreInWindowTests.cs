using System.Numerics;

namespace Brinzo.Window.Tests;

/// <summary>The store in a real window: skins bought with coins and with gems, a gem pack from
/// the test checkout, a house offer, and the skin on the die in the next match. Each tab, the
/// checkout and the offer card are kept under artifacts/.</summary>
public class StoreInWindowTests
{
    private static readonly TimeSpan Answer = TimeSpan.FromSeconds(15);
    // Design-unit positions: the first screen's store and play buttons, the store's tabs and rows.
    private static readonly Vector2 StoreButton = new(360, 40), Close = new(654, 70);
    private static readonly Vector2 CoinsTab = new(105, 244), EmojiTab = new(275, 244), DiceTab = new(445, 244), ChatTab = new(615, 244);
    private static readonly Vector2 Monsters = new(598, 654), Lime = new(598, 866);
    private static readonly Vector2 List = new(360, 740), FreeCoins = new(586, 378), TenGemsAtBottom = new(586, 688);
    private static readonly Vector2 CheckoutConfirm = new(360, 790), OfferCollect = new(360, 960);

    private static string Artifact(string name)
    {
        var dir = Directory.CreateDirectory(Environment.GetEnvironmentVariable("BRINZO_ARTIFACTS") ?? Path.Combine(WindowSession.RepoRoot, "artifacts")).FullName;
        return Path.Combine(dir, name);
    }

    private static void Keep(WindowSession w, string name)
    {
        Thread.Sleep(400); // a few frames after the change
        w.Capture(Artifact(name));
    }

    [Fact]
    public void A_player_buys_skins_with_coins_and_gems_takes_a_gem_pack_and_a_house_offer_and_plays_with_the_skin()
    {
        using var w = new WindowSession();
        w.Start("--seed", "5");
        w.WaitFor("START SCRIPT", TimeSpan.FromSeconds(40), "the login screen was built");
        w.ClickUntil(MenuPoints.Guest, "Load ad menu", TimeSpan.FromSeconds(15), 3, "the guest login led to the menu");
        w.ClickUntil(StoreButton, "^.*Store shown$", Answer, 5, "the store button opened the store");
        w.WaitFor("Store list: Dice", Answer, "the dice list was built");
        Keep(w, "store-dice.png");

        w.ClickUntil(Lime, "Coin Purchase", Answer, 5, "Lime was bought with coins");
        w.ClickUntil(Lime, "Dice Index: 2", Answer, 5, "Lime was equipped");

        w.ClickUntil(EmojiTab, "Store tab: 1", Answer, 5, "the emoji tab opened");
        Keep(w, "store-emoji.png");
        w.ClickUntil(ChatTab, "Store tab: 3", Answer, 5, "the chat tab opened");
        Keep(w, "store-chat.png");
        w.ClickUntil(CoinsTab, "Store tab: 0", Answer, 5, "the coin and gem tab opened");
        Keep(w, "store-coins.png");

        // A house offer: our own card, kept open a few seconds, then the server's 250 coins.
        w.ClickUntil(FreeCoins, "House offer shown", Answer, 5, "the house offer card opened");
        Keep(w, "store-offer.png");
        w.WaitFor("House offer can be collected", TimeSpan.FromSeconds(30), "the card's wait ended");
        w.ClickUntil(OfferCollect, "House offer reward received", Answer, 5, "the reward was granted");

        // Ten gems through the test checkout, then a gem skin.
        Thread.Sleep(1800); // the card closes a moment after the reward
        w.Wheel(List, 12);
        w.ClickUntil(TenGemsAtBottom, "Checkout shown: 10 gems", Answer, 5, "the checkout of 10 gems opened");
        Keep(w, "store-checkout.png");
        w.ClickUntil(CheckoutConfirm, "IAP purchase confirmed: ludo_100_gems", Answer, 5, "the server confirmed the order");

        w.ClickUntil(DiceTab, "Store tab: 2", Answer, 5, "the dice tab opened");
        w.ClickUntil(Monsters, "Gem Purchase", Answer, 5, "Monsters was bought with gems");
        w.ClickUntil(Monsters, "Dice Index: 1", Answer, 5, "Monsters was equipped");
        Keep(w, "store-dice-bought.png");

        w.ClickUntil(Close, "Store closed", Answer, 5, "the store closed");
        w.ClickUntil(MenuPoints.PlayOffline, "^.*INFO start$", Answer, 3, "the offline tables opened");
        w.ClickUntil(MenuPoints.Table(0), "My dice: 1", TimeSpan.FromSeconds(15), 3, "the match's die wears Monsters");
        w.WaitFor("Your die is ready|Bot Turn", TimeSpan.FromSeconds(30), "the first turn began");
        Keep(w, "store-match-die.png");
    }
}
