/*
 * Plays a whole offline match from the menu to the finish window and checks that no coins move.
 * The balance is compared on the device and in the server's record, and RecordingBackend, put in
 * place of the device's user data backend, shows whether a write touched coins on the way.
 */
using Brinzo.Game;
using Brinzo.Game.Match;
using Brinzo.Game.Menu;
using Brinzo.Game.Online;

namespace Brinzo.Platform.Tests;

public sealed class PracticeMatchTests : IAsyncLifetime
{
    private TestServer _server = null!;
    public async Task InitializeAsync() => _server = await TestServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>Passes every write on and keeps a copy of it.</summary>
    private sealed class RecordingBackend(IUserDataBackend inner) : IUserDataBackend
    {
        public readonly List<Dictionary<string, string>> Writes = new();
        public void UpdateUserData(IReadOnlyDictionary<string, string> data, Action onSuccess, Action<string> onError)
        {
            // Stores a copy, so that later changes to the caller's dictionary cannot alter what
            // was recorded.
            Writes.Add(new Dictionary<string, string>(data));
            inner.UpdateUserData(data, onSuccess, onError);
        }
    }

    [Fact]
    public async Task An_offline_match_against_bots_stakes_and_pays_nothing_and_the_finish_window_says_so()
    {
        using var s = new StoreSession(_server);
        s.D.Flush();
        long before = s.Record.GetCoins();
        var writes = new RecordingBackend(s.D.Gm.userDataBackend!);
        // Swapped in after the session has started and flushed, so only writes from here on are
        // recorded.
        s.D.Gm.userDataBackend = writes;

        s.Tap("MenuScene/Menu/PlayOffline");
        Assert.Equal(SelectedTabluButtonClicked.PracticeStake, s.Label("MenuScene/Tables/Table0/Fee"));
        Assert.Equal("", s.Label("MenuScene/Tables/Table0/Prize"));
        s.Tap("MenuScene/Tables/Table0");
        s.D.Until(() => s.Match != null && s.D.Device.Scenes.ActiveScene == GameScenes.GameScene, "the match started");
        // Lets the match run on without taps from the test.
        using (s.D.Device.Enter()) s.D.Manager.Node.AddComponent<OnlineAutoplay>();
        // Longer frames bring a long match to its end in fewer steps.
        s.Host.FrameTime = 0.05f;
        s.D.Until(() => s.Match!.Gui.FinishWindowActive, "the match reached the finish window", 6 * 3600);

        const string Panel = "GameScene/FinishWindow/Window/Panel/";
        Assert.True(s.Active(Panel + "Practice"));
        Assert.Equal(GameFinishWindowController.PracticeLine, s.Label(Panel + "Practice"));
        Assert.False(s.Active(Panel + "Row0/Prize"));
        Assert.False(s.Active(Panel + "Row1/Prize"));
        var gui = s.Match!.Gui;
        for (int r = 0; r < gui.playerObjects.Count; r++) Assert.NotEqual("", s.Label(Panel + $"Row{r}/Name"));
        Assert.Contains(gui.playersFinished, p => p.id == gui.myId);

        Assert.Equal(before, s.Record.GetCoins());
        // Looks for "Coins" anywhere in the key, so a write that leaves the balance unchanged is
        // caught too.
        Assert.DoesNotContain(writes.Writes, w => w.Keys.Any(k => k.Contains("Coins", StringComparison.Ordinal)));
        Assert.DoesNotContain(s.D.LogTexts(), l => l.Contains("Data updated error", StringComparison.Ordinal));
        // Pending writes have to reach the server before its record is read, or the last check
        // could pass too early.
        s.D.Flush();
        var ticket = (await _server.GuestAsync(s.D.Device.Secrets.GetString("unique_identifier"))).SessionTicket;
        Assert.Equal(before.ToString(System.Globalization.CultureInfo.InvariantCulture), (await _server.RecordAsync(ticket))["Coins"]);
    }
}
