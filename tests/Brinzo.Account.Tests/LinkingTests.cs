/*
 * Checks what happens to a guest's account when he links a social identity, run against a real
 * test server with a simulated device. Both tests start from the same guest, made by one helper,
 * who has already spent coins and gems on a dice pack, so a lost or overwritten record would show
 * in the numbers. One test links a free identity and reads the stored record back; the other links
 * an identity that already owns an account and expects a refusal. Device writes are queued, so the
 * tests flush before they read the server.
 */
using Brinzo.Protocol;

namespace Brinzo.Account.Tests;

public sealed class LinkingTests : IAsyncLifetime
{
    private TestServer _server = null!;
    public async Task InitializeAsync() => _server = await TestServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Flushes before it returns, so the purchase is already on the server when a test begins to
    /// link. The caller owns the device and disposes it.
    /// </summary>
    private static TestDevice GuestWhoBoughtDicePack2(TestServer server)
    {
        var d = new TestDevice(server);
        d.LoginAndLoad(m => m.Login());
        d.Run(m => m.Economy.BuyPack("BoughtDices", 2));
        d.Flush();
        Assert.Equal(4000, d.Gm.Player.myPlayerData.GetCoins());
        Assert.Equal(3, d.Gm.Player.myPlayerData.GetGems());
        return d;
    }

    [Fact]
    public async Task Linking_a_guest_keeps_what_he_owns_and_leaves_the_reward_to_the_server()
    {
        using var d = GuestWhoBoughtDicePack2(_server);
        var social = await _server.SocialSignUpAsync("Mira Social");
        d.Gm.Player.nameMy = "Mira Social";
        // Trimming the leading slash makes the route relative to the server's address, so Uri
        // joins the two instead of starting again at the host's root.
        d.Gm.Player.avatarMyUrl = new Uri(_server.Address, SocialRoutes.Picture.TrimStart('/') + social.UserId).AbsoluteUri;
        d.Run(m => m.LinkFacebookAccount(social.AccessToken, social.UserId));
        // The stored preference turns to "Facebook" when the link is confirmed; flushing sooner
        // could miss the writes that follow from it.
        d.Until(() => d.Device.Prefs.GetString("LoggedType") == "Facebook", "the link was confirmed");
        d.Flush();

        // Logging in with the identifier kept on the device reaches the same guest account, which
        // gives the test its own ticket for reading the stored record.
        var ticket = (await _server.GuestAsync(d.Device.Secrets.GetString("unique_identifier"))).SessionTicket;
        var stored = await _server.RecordAsync(ticket);
        // The bonus waits on the server for his first match against a person; the device writes none.
        Assert.Equal("4000", stored["Coins"]);
        Assert.Equal("3", stored["Gems"]);
        Assert.Equal(";'0';'2'", stored["BoughtDices"]);
        Assert.Equal("fb", stored["AvatarIndex"]);
        Assert.Equal("Facebook", stored["LoggedType"]);
        Assert.Equal(social.UserId, stored["FacebookID"]);
        Assert.Equal("Mira Social", stored["PlayerName"]);
        Assert.Equal(4000, d.Gm.Player.myPlayerData.GetCoins());
        Assert.DoesNotContain(d.LogTexts(), l => l.Contains("ClaimRefused", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Linking_an_identity_that_has_its_own_account_is_refused_by_name_and_that_account_can_be_logged_into()
    {
        var social = await _server.SocialSignUpAsync("Owner");
        string owner;
        using (var first = new TestDevice(_server))
        {
            first.Gm.Player.nameMy = "Owner";
            first.LoginAndLoad(m => m.LoginWithFacebook(social.AccessToken, social.UserId));
            first.Flush();
            owner = first.Manager.PlayFabId;
            Assert.Equal(20000, first.Gm.Player.myPlayerData.GetCoins());
        }

        using var d = GuestWhoBoughtDicePack2(_server);
        var guest = d.Manager.PlayFabId;
        Protocol.BackendErrorCode? refused = null;
        // The handler is attached before the link is asked for, so the refusal cannot arrive
        // unheard.
        d.Manager.LoginFlow.FacebookLinkRefused += c => refused = c;
        d.Run(m => m.LinkFacebookAccount(social.AccessToken, social.UserId));
        d.Until(() => refused != null, "the link was refused");
        Assert.Equal(BackendErrorCode.LinkedAccountAlreadyClaimed, refused);
        Assert.Equal(0, d.ConnectionLostShown);
        // The extra steps give a stray write time to be queued; the empty outbox then shows that
        // the refused link left nothing waiting for the guest.
        d.Host.Step(5);
        Assert.Equal(0, d.Services.Outbox.PendingCount(guest));
        var ticket = (await _server.GuestAsync(d.Device.Secrets.GetString("unique_identifier"))).SessionTicket;
        // The guest still has 4000 coins, not the 20000 of the identity's own account, so the two
        // records were not mixed.
        Assert.Equal("4000", (await _server.RecordAsync(ticket))["Coins"]);

        // The screens offer the other account instead: logging in with the identity reaches it.
        d.LoginAndLoad(m => m.LoginWithFacebook(social.AccessToken, social.UserId));
        Assert.Equal(owner, d.Manager.PlayFabId);
        Assert.Equal("Owner", d.Gm.Player.nameMy);
    }
}
