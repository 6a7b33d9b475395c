/*
 * Checks that a player who sends too many chat invitations at once is told so on the menu and
 * stays connected to the chat. Two devices log in, and one sends more than the server's configured
 * burst allows.
 */
using Brinzo.Game.Account;
using Brinzo.Server.Realtime;
using static Brinzo.EndToEnd.Tests.FriendsWindow;

namespace Brinzo.EndToEnd.Tests;

public sealed class ChatBudgetTests
{
    [Fact]
    public async Task Invitations_past_the_chat_budget_are_refused_and_the_menu_says_so()
    {
        await using var h = await OnlineHarness.StartAsync();
        var ds = h.Login(2, seed: 1700);
        var (a, b) = (ds[0], ds[1]);
        h.Until(() => ds.All(d => d.Manager.chatClient is { CanChat: true }), "both chat clients connected", 20);
        // The notice starts empty, so the text found later comes from the refusal.
        Assert.Equal("", Label(a, "MenuScene/Notice"));
        // More invitations at once than the chat's burst takes.
        int burst = new RealtimeOptions().ChatMessages.Burst;
        // Sent in one go, so the budget has no time to refill. Each call still returns true,
        // because the refusal comes back later from the server.
        a.Run(m => { for (int i = 0; i < burst + 3; i++) Assert.True(m.challengeFriend(b.Manager.PlayFabId, "100;12345678")); });
        h.Until(() => Label(a, "MenuScene/Notice") == ChatSession.ChatRefusedText("Too many messages; slow down"), "the refusal shown on the menu", 20);
        Assert.True(a.Manager.Chat.ChatConnected, "a few refusals do not end the connection");
    }
}
