/*
 * Tests the chat window inside a match scene for two people, the local "M" and the opponent "A".
 * Room fills in the match settings and owned packs, and the RoomStandIn keeps what was sent and
 * can deliver messages as if from the other player. The tests tap the real buttons and then read
 * the speech bubbles, the window's contents and the room's record of sent events.
 */
using Brinzo.Protocol;
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Game.Match;

namespace Brinzo.Game.Tests.Match;

public class ChatWindowTests
{
    /// <summary>
    /// Owned packs are written into the player's data during setup, so the window finds them when
    /// it builds its lists.
    /// </summary>
    private static MatchFixture Room(RoomStandIn room, Dictionary<string, string>? owned = null, bool offline = false) =>
        new(room, gm =>
        {
            gm.Choice.type = MyGameType.TwoPlayer; gm.Choice.requiredPlayers = 2; gm.Choice.payoutCoins = 500;
            gm.Room.opponentsIDs = new() { "A" };
            gm.Room.opponentsNames = new() { "Ann" };
            gm.Room.firstPlayerInGame = 0;
            gm.Choice.offlineMode = offline;
            foreach (var (k, v) in owned ?? new()) gm.Player.myPlayerData.data![k] = v;
        });

    private static RoomStandIn TwoHumans() { var r = new RoomStandIn { LocalPlayerName = "M" }; r.Players.AddRange(new[] { "A", "M" }); return r; }

    private static ChatWindowController Chat(MatchFixture f) => f.Parts.Root.GetComponent<ChatWindowController>()!;

    /// <summary>
    /// Empty text is handled apart because Split would return one empty piece, on which int.Parse
    /// throws.
    /// </summary>
    private static int[] Ints(string s) => s.Length == 0 ? Array.Empty<int>() : s.Split(',').Select(int.Parse).ToArray();

    [Theory]
    // owned chat list, owned emoji list, phrase packs offered after the free phrases, chat emoji packs offered
    [InlineData(null, null, "", "0")]
    [InlineData("'3'", null, "3", "0")]
    [InlineData(null, "'0'", "", "0,1")] // shop emoji pack i is chat emoji pack i + 1
    [InlineData("'1';'4'", "'2'", "1,4", "0,3")]
    public void The_window_offers_the_free_phrases_and_emoji_and_the_owned_packs_after_them(string? chats, string? emoji, string phrasePacks, string emojiPacks)
    {
        var owned = new Dictionary<string, string>();
        if (chats != null) owned[MyPlayerData.ChatsKey] = chats;
        if (emoji != null) owned[MyPlayerData.EmojiKey] = emoji;
        using var f = Room(TwoHumans(), owned);
        var chat = Chat(f);
        Assert.Equal(StaticStrings.chatMessages.Concat(Ints(phrasePacks).SelectMany(k => StaticStrings.chatMessagesExtended[k])), chat.Phrases);
        int per = chat.emojiPerPack;
        // Pack k covers the indices from k * per up to the next pack, so packs 0 and 3 give the
        // first and fourth blocks with the two between left out.
        Assert.Equal(Ints(emojiPacks).SelectMany(k => Enumerable.Range(k * per, per)), chat.Emoji);
        var grid = chat.gridView!.Content;
        Assert.Equal(chat.Phrases.Count, grid.Children.Count);
        // Comparing the last label as well as the count shows that the buttons follow the order of
        // the phrases.
        Assert.Equal(chat.Phrases[^1], grid.Children[^1].Find("Label")!.GetComponent<Text>()!.Value);
        Assert.Equal(chat.Emoji.Count, chat.horizontalEmojiView!.Content.Children.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Sending_shows_the_own_bubble_and_tells_the_room_only_when_online(bool offline)
    {
        var room = TwoHumans();
        using var f = Room(room, offline: offline);
        var g = f.Gui;
        var me = g.playerObjects[g.myIndex];
        var label = f.Device.Scenes.Find("ChatButton/Label")!.GetComponent<Text>()!;
        f.Host.Tap(f.Device, "ChatButton");
        Assert.True(g.ChatWindow!.ActiveSelf);
        Assert.Equal("X", label.Value);
        // Sending a phrase also closes the window and puts the button's label back from X to CHAT.
        f.Host.Tap(f.Device, "ChatWindow/Panel/Phrases/Content/Phrase4");
        Assert.False(g.ChatWindow.ActiveSelf);
        Assert.Equal("CHAT", label.Value);
        Assert.True(me.ChatBubble!.ActiveSelf);
        Assert.Equal(StaticStrings.chatMessages[4], me.ChatBubbleText!.GetComponent<Text>()!.Value);
        Assert.False(me.ChatbubbleImage!.ActiveSelf);

        f.Host.Tap(f.Device, "ChatButton");
        f.Host.Tap(f.Device, "ChatWindow/Panel/EmojiRow/Content/Emoji2");
        Assert.True(me.ChatbubbleImage.ActiveSelf);
        Assert.False(me.ChatBubbleText.ActiveSelf);
        Assert.Same(g.emojiSprites[2], me.ChatbubbleImage.GetComponent<Image>()!.Sprite);

        // Other match events may be in the record too, so only the two chat codes are compared.
        // Their content is the phrase or emoji index, then a semicolon and the sender's id.
        var chat = room.Sent.Where(e => e.code is MatchMessage.SendChatMessage or MatchMessage.SendChatEmojiMessage).ToList();
        if (offline) Assert.Empty(chat);
        else Assert.Equal(new (byte, object?)[] { (MatchMessage.SendChatMessage, StaticStrings.chatMessages[4] + ";M"), (MatchMessage.SendChatEmojiMessage, "2;M") }, chat);

        // The bubble pops, fades and hides itself; the next one shows whole again.
        f.Host.RunFor(4.5f);
        Assert.False(me.ChatBubble.ActiveSelf);
        f.Host.Tap(f.Device, "ChatButton");
        f.Host.Tap(f.Device, "ChatWindow/Panel/Phrases/Content/Phrase0");
        // After one second the second bubble must still be at full alpha, which fails if the first
        // one's fade carries over to it.
        f.Host.RunFor(1);
        Assert.True(me.ChatBubble.ActiveSelf);
        Assert.Equal(1f, me.ChatBubble.Alpha);
    }

    [Fact]
    public void A_received_message_shows_in_its_senders_bubble_and_an_emoji_past_the_last_shows_the_last()
    {
        var room = TwoHumans();
        using var f = Room(room);
        var g = f.Gui;
        var ann = g.playerObjects.First(p => p.id == "A");
        room.Deliver(MatchMessage.SendChatMessage, "Well played;A", "A");
        Assert.True(ann.ChatBubble!.ActiveSelf);
        Assert.Equal("Well played", ann.ChatBubbleText!.GetComponent<Text>()!.Value);
        Assert.False(g.playerObjects[g.myIndex].ChatBubble!.ActiveSelf);
        // The index is far beyond the sprite list, and the last sprite is expected instead of an
        // exception.
        room.Deliver(MatchMessage.SendChatEmojiMessage, "100000;A", "A");
        Assert.True(ann.ChatbubbleImage!.ActiveSelf);
        Assert.Same(g.emojiSprites[^1], ann.ChatbubbleImage.GetComponent<Image>()!.Sprite);
    }
}
