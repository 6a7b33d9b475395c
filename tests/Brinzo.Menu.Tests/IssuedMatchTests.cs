using Brinzo.Game;
using Brinzo.Game.Match;
using Brinzo.Game.Menu;
using Brinzo.Game.Online;
using Brinzo.Platform.Backend;
using Brinzo.Protocol;
using Brinzo.Server.Economy;
using Brinzo.Server.Storage;

namespace Brinzo.Menu.Tests;

/// <summary>Matches against bots on a reachable server: issued by it, played on the device,
/// replayed by the server from the device's log and paid by the placing the replay reaches.</summary>
public sealed class IssuedMatchTests : IAsyncLifetime
{
    /// <summary>Fixed draws: the same match every run.</summary>
    private sealed class Draws : IMatchDraws
    {
        public int FirstPlayer(int participants) => 1;
        public long Seed() => 20261224;
        public string BotScript()
        {
            var rnd = new Random(5);
            return BotScriptText.Generate(() => rnd.Next(1, 7), rnd.NextDouble, 20f);
        }
    }

    /// <summary>The device's client, keeping a copy of each finish it sends and, when told to,
    /// changing the first throw of its log on the way.</summary>
    private sealed class FinishTap(IBackendClient inner) : IBackendClient
    {
        public readonly List<FinishOfflineMatchRequest> Sent = new();
        public bool EditFirstThrow;
        /// <summary>The next finish is lost on the way, as with a connection that went away.</summary>
        public bool LoseNextFinish;
        public Uri BaseAddress => inner.BaseAddress;
        public string TitleId { get => inner.TitleId; set => inner.TitleId = value; }
        public string? PlayFabId => inner.PlayFabId;
        public bool HasSession => inner.HasSession;
        public event Action? SessionChanged { add => inner.SessionChanged += value; remove => inner.SessionChanged -= value; }
        public event Action? Answered { add => inner.Answered += value; remove => inner.Answered -= value; }
        public void ClearSession() => inner.ClearSession();

        public void Call<TRequest, TResult>(string operation, TRequest request, Action<TResult>? onSuccess, Action<BackendError>? onError) where TResult : class
        {
            if (request is FinishOfflineMatchRequest { Choices: { } log } f)
            {
                if (EditFirstThrow)
                {
                    int i = log.FindIndex(l => l.StartsWith("throw ", StringComparison.Ordinal));
                    var p = log[i].Split(' ');
                    log[i] = ChoiceLog.Throw(int.Parse(p[1]), int.Parse(p[2]) % 6 + 1);
                }
                Sent.Add(new FinishOfflineMatchRequest { MatchId = f.MatchId, Choices = log.ToList() });
                if (LoseNextFinish)
                {
                    LoseNextFinish = false;
                    onError?.Invoke(BackendError.Unreachable("Cannot reach the server"));
                    return;
                }
            }
            inner.Call(operation, request, onSuccess, onError);
        }
    }

    private TestServer _server = null!;
    public async Task InitializeAsync() => _server = await TestServer.StartAsync(draws: new Draws());
    public async Task DisposeAsync() => await _server.DisposeAsync();

    private const string Panel = "GameScene/FinishWindow/Window/Panel/";

    private static FinishTap Tap(StoreSession s)
    {
        var services = s.D.Services;
        var tap = new FinishTap(services.Client);
        s.D.Device.SetGlobal(new BackendServices(tap, services.Outbox, services.Pictures));
        return tap;
    }

    /// <summary>Opens the tables against bots, starts the two-player table and plays the local
    /// seat through the die and the pawns until the server has answered the finish.</summary>
    private static void PlayTable0(StoreSession s, long coinsBefore) => PlayTable0(s, coinsBefore, () => s.Match!.Gui.issuedResult != null);

    private static void PlayTable0(StoreSession s, long coinsBefore, Func<bool> answered)
    {
        s.Tap("MenuScene/Menu/PlayOffline");
        Assert.NotEqual(SelectedTabluButtonClicked.PracticeStake, s.Label("MenuScene/Tables/Table0/Fee"));
        Assert.StartsWith("Win ", s.Label("MenuScene/Tables/Table0/Prize"));
        s.Tap("MenuScene/Tables/Table0");
        s.D.Until(() => s.Match != null && s.D.Device.Scenes.ActiveScene == GameScenes.GameScene, "the issued match started");
        // The server charged the stake when it issued the match; the device took its balance.
        Assert.Equal(coinsBefore - 500, s.Record.GetCoins());
        Assert.False(s.Match!.Gui.practiceMatch);
        using (s.D.Device.Enter()) s.D.Manager.Node.AddComponent<OnlineAutoplay>();
        s.Host.FrameTime = 0.05f;
        s.D.Until(() => s.Match!.Gui.FinishWindowActive && answered(), "the server answered the match's finish", 6 * 3600);
    }

    private async Task<Dictionary<string, string>> StoredAsync(StoreSession s) =>
        await _server.EconomyOfAsync(s.D.Manager.PlayFabId);

    [Fact]
    public async Task A_match_against_bots_is_issued_by_the_server_replayed_and_its_placing_paid_once()
    {
        using var s = new StoreSession(_server);
        s.D.Flush();
        long before = s.Record.GetCoins();
        var tap = Tap(s);
        PlayTable0(s, before);

        var gui = s.Match!.Gui;
        var r = gui.issuedResult!;
        int place = gui.playersFinished.FindIndex(p => p.id == gui.myId) + 1;
        Assert.True(r.Accepted, r.Reason);
        Assert.Equal(place, r.Place);     // the server's replay reached the device's own placing
        long prize = EconomyTables.PrizeOf(place, 2, 500);
        Assert.Equal((prize, true), (r.Prize, r.Paid));
        Assert.Equal(gui.SettlementLine(), s.Label(Panel + "Practice"));
        Assert.Equal(prize > 0 ? string.Format(GameFinishWindowController.PaidLine, prize) : GameFinishWindowController.NoPrizeLine, s.Label(Panel + "Practice"));
        Assert.True(s.Active(Panel + "Row0/Prize"));   // a match that pays shows its prize
        var stored = await StoredAsync(s);
        Assert.Equal(before - 500 + prize, LedgerStore.Num(stored, "Coins"));
        Assert.Equal(place == 1 ? 1 : 0, LedgerStore.Num(stored, "TwoPlayerWins"));
        Assert.Equal(before - 500 + prize, s.Record.GetCoins());
        Assert.DoesNotContain(s.D.LogTexts(), l => l.Contains("Data updated error", StringComparison.Ordinal));

        // The same finish sent again pays nothing more.
        var sent = Assert.Single(tap.Sent);
        FinishOfflineMatchResult? again = null;
        s.D.Run(m => m.IssuedMatches.FinishOfflineMatch(sent.MatchId!, sent.Choices!, x => again = x));
        s.D.Until(() => again != null, "the second finish was answered");
        Assert.Equal((true, false), (again!.Accepted, again.Paid));
        Assert.Equal(before - 500 + prize, LedgerStore.Num(await StoredAsync(s), "Coins"));
        Assert.Equal(before - 500 + prize, s.Record.GetCoins());
        foreach (var (player, sum) in await _server.LedgerSumsAsync())
            Assert.Equal(sum.Coins, LedgerStore.Num(await _server.EconomyOfAsync(player), "Coins"));
    }

    [Fact]
    public async Task An_edited_log_is_refused_with_nothing_paid_and_the_finish_window_says_so()
    {
        using var s = new StoreSession(_server);
        s.D.Flush();
        long before = s.Record.GetCoins();
        var tap = Tap(s);
        tap.EditFirstThrow = true;
        PlayTable0(s, before);

        var r = s.Match!.Gui.issuedResult!;
        Assert.Equal((false, 0, 0L), (r.Accepted, r.Place, r.Prize));
        Assert.Equal(GameFinishWindowController.RefusedLine, s.Label(Panel + "Practice"));
        // The stake stays charged, on the server and on the device.
        Assert.Equal(before - 500, LedgerStore.Num(await StoredAsync(s), "Coins"));
        Assert.Equal(before - 500, s.Record.GetCoins());
    }

    [Fact]
    public async Task A_finish_the_server_never_got_is_sent_again_after_the_next_login_and_paid()
    {
        using var s = new StoreSession(_server);
        s.D.Flush();
        long before = s.Record.GetCoins();
        var tap = Tap(s);
        tap.LoseNextFinish = true;
        PlayTable0(s, before, () => s.Label(Panel + "Practice") == GameFinishWindowController.UnconfirmedLine);
        Assert.Equal(before - 500, LedgerStore.Num(await StoredAsync(s), "Coins"));

        // The next record load sends the kept log; the server replays it and pays.
        s.D.LoginAndLoad(m => m.Login());
        s.D.Until(() => tap.Sent.Count == 2 && s.D.Device.Prefs.GetString(Brinzo.Game.Account.IssuedMatches.PendingFinishPref, "") == "",
            "the kept finish was sent again and answered");
        Assert.Equal(tap.Sent[0].Choices, tap.Sent[1].Choices);
        var gui = s.Match!.Gui;
        int place = gui.playersFinished.FindIndex(p => p.id == gui.myId) + 1;
        long expected = before - 500 + EconomyTables.PrizeOf(place, 2, 500);
        Assert.Equal(expected, LedgerStore.Num(await StoredAsync(s), "Coins"));
        s.D.Until(() => s.Record.GetCoins() == expected, "the device took the server's balance");
    }
}
