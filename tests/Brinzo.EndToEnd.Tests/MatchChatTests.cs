/*
 * Plays one online two-player match between two devices and drives its chat by taps on their
 * windows. A buys a phrase pack before both sit down, and the match then shows what that purchase
 * changes: A's chat window lists the pack's phrase, B's does not. Each message is tapped on one
 * device and awaited on the other, by the bubble of the sender's player object there.
 */
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Game.Match;

namespace Brinzo.EndToEnd.Tests;

public sealed class MatchChatTests
{
    [Fact]
    public async Task Phrases_and_emoji_show_on_the_other_screen_and_a_bought_pack_only_on_its_owners_window()
    {
        await using var h = await OnlineHarness.StartAsync();
        var ds = h.Login(2, seed: 1300);
        var (a, b) = (ds[0], ds[1]);
        a.Run(m => Assert.True(m.Economy.BuyPack(MyPlayerData.ChatsKey, 0)));
        // Ownership is read only once A's outbox is empty, so the purchase is no longer waiting
        // for its answer.
        h.Until(() => PendingWrites(a) == 0, "the purchase was acknowledged", 20);
        Assert.True(MyPlayerData.ListOwns(a.Gm.Player.myPlayerData.GetChats(), 0));

        foreach (var d in ds)
        {
            OnlineHarness.Choose(d, MyGameMode.Classic, MyGameType.TwoPlayer, StaticStrings.bidValues[0]);
            d.Run(m => m.JoinRoomAndStartGame());
            h.Step(5);
        }
        h.Until(() => ds.All(d => d.Gui is { AllPlayersReady: true }), "both devices gave the first turn", 60);

        var packPhrase = StaticStrings.chatMessagesExtended[0][2];
        var chatA = Chat(a);
        Assert.Contains(packPhrase, chatA.Phrases);
        Assert.DoesNotContain(packPhrase, Chat(b).Phrases);
        Assert.Equal(StaticStrings.chatMessages.Length, Chat(b).Phrases.Count);

        h.Host.Tap(a.Device, "ChatButton");
        // A row is named after its phrase's index in A's own list, so the index is looked up
        // there.
        h.Host.Tap(a.Device, "ChatWindow/Panel/Phrases/Content/Phrase" + chatA.Phrases.IndexOf(StaticStrings.chatMessages[1]));
        var aOnB = Seen(b, a);
        h.Until(() => aOnB.ChatBubble!.ActiveSelf, "B saw A's phrase", 10);
        Assert.Equal(StaticStrings.chatMessages[1], aOnB.ChatBubbleText!.GetComponent<Text>()!.Value);

        // The pack's phrase is a phrase of the game: the receiver shows it too.
        h.Step(60 * 5);
        // The old bubble has to be gone first, or the next wait would pass at once on the first
        // phrase.
        Assert.False(aOnB.ChatBubble!.ActiveSelf);
        // Position 0 is the bottom of the list, which brings its last rows within reach of the
        // tap.
        chatA.gridView!.verticalNormalizedPosition = 0;
        h.Host.Tap(a.Device, "ChatButton");
        h.Host.Tap(a.Device, "ChatWindow/Panel/Phrases/Content/Phrase" + chatA.Phrases.IndexOf(packPhrase));
        h.Until(() => aOnB.ChatBubble.ActiveSelf, "B saw A's pack phrase", 10);
        Assert.Equal(packPhrase, aOnB.ChatBubbleText.GetComponent<Text>()!.Value);

        h.Host.Tap(b.Device, "ChatButton");
        h.Host.Tap(b.Device, "ChatWindow/Panel/EmojiRow/Content/Emoji5");
        var bOnA = Seen(a, b);
        h.Until(() => bOnA.ChatBubble!.ActiveSelf, "A saw B's emoji", 10);
        Assert.True(bOnA.ChatbubbleImage!.ActiveSelf);
        Assert.Same(a.Gui!.emojiSprites[5], bOnA.ChatbubbleImage.GetComponent<Image>()!.Sprite);
        // Phrase and emoji share one bubble: an emoji turns the image on and leaves the text off.
        Assert.False(bOnA.ChatBubbleText!.ActiveSelf);
        Assert.DoesNotContain(a.Device.Log.Snapshot().Concat(b.Device.Log.Snapshot()), l => l.Text.StartsWith("Ignored ", StringComparison.Ordinal));
    }

    private static ChatWindowController Chat(OnlineDevice d) => d.Device.Scenes.Find("ChatButton")!.Parent!.GetComponent<ChatWindowController>()!;

    /// <summary>The participant <paramref name="who"/> as the device <paramref name="on"/> shows him.</summary>
    private static PlayerObject Seen(OnlineDevice on, OnlineDevice who) => on.Gui!.playerObjects.First(p => p.id == who.Manager.PlayFabId);

    /// <summary>
    /// The backend is looked up inside the device's scope, held until the return, so the count is
    /// this device's own.
    /// </summary>
    private static int PendingWrites(OnlineDevice d)
    {
        using var _ = d.Device.Enter();
        return Brinzo.Platform.Backend.BackendServices.Current!.Outbox.PendingCount(d.Manager.PlayFabId);
    }
}
