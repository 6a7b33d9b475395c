/*
 * Runs the profile and leaderboard windows on a test device against a test server. Open registers
 * a small scene holding both windows and a second, winners' leaderboard, loads it and hands back
 * the built controllers; the tests then show nodes, tap by scene path and read labels. Player and
 * Board go straight to the server, to seed named players with wins and to read the standings
 * without the device. Waits through Until stand between an action that needs the server and the
 * assertions on its result.
 */
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Game.Art;
using Brinzo.Game.Menu;
using Brinzo.Game.Scenes;
using Brinzo.Protocol;

namespace Brinzo.Menu.Tests;

/// <summary>The profile and leaderboard windows of a logged-in player against the real server.</summary>
public sealed class MenuWindowsTests : IAsyncLifetime
{
    private const string Scene = "WindowsTest";
    /// <summary>
    /// xUnit creates a new instance of the class for each test and awaits InitializeAsync first, so
    /// each test starts its own server and one may stop it midway without disturbing the other.
    /// </summary>
    private TestServer _server = null!;
    public async Task InitializeAsync() => _server = await TestServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The fields stay null until the scene's build callback in Open has run.
    /// </summary>
    private sealed class Windows
    {
        public EditProfileController Profile = null!;
        public LeaderboardListing Board = null!, Top3 = null!;
        public Text MenuName = null!;
        public Image MenuAvatar = null!;
    }

    private static Windows Open(TestDevice d)
    {
        var w = new Windows();
        // Registering only stores the callback; the load below runs it and fills w, so w must not
        // be read before then.
        d.Device.Scenes.Register(Scene, root =>
        {
            w.MenuName = root.AddChild(new Node("Name")).AddComponent(new Text());
            w.MenuAvatar = root.AddChild(new Node("Avatar")).AddComponent(new Image());
            w.Profile = MenuWindowsBuilder.BuildProfile(root, w.MenuName, w.MenuAvatar);
            w.Board = MenuWindowsBuilder.BuildLeaderboard(root);
            w.Top3 = MenuWindowsBuilder.BuildLeaderboard(root.AddChild(new Node("Contest")), winner: true);
        });
        d.Run(_ => d.Device.LoadScene(Scene));
        d.Host.Step(2);
        return w;
    }

    private static void Show(TestDevice d, Node n, bool on)
    {
        using (d.Device.Enter()) n.SetActive(on);
    }

    /// <summary>
    /// Reaches windows placed directly under the scene root. The winners' board sits below the
    /// Contest node, so its path is written out where it is tapped.
    /// </summary>
    private static string P(string window, string rest) => $"{Scene}/{window}/Panel/{rest}";

    /// <summary>
    /// The guest login comes first because its ticket authorises the rename and its id names the
    /// account whose wins are set.
    /// </summary>
    private async Task<(string id, string ticket)> Player(string name, int wins)
    {
        var login = await _server.GuestAsync(Guid.NewGuid().ToString("D"));
        await _server.CallAsync<UpdateUserTitleDisplayNameResult>(BackendOperations.UpdateUserTitleDisplayName, new UpdateUserTitleDisplayNameRequest { DisplayName = name }, login.SessionTicket);
        await _server.SetWinsAsync(login.PlayFabId, wins);
        return (login.PlayFabId, login.SessionTicket);
    }

    private async Task<List<PlayerLeaderboardEntry>> Board(string ticket) =>
        (await _server.CallAsync<GetLeaderboardResult>(BackendOperations.GetLeaderboard,
            new GetLeaderboardRequest { StatisticName = "Wins", StartPosition = 0, MaxResultsCount = 100 }, ticket)).Leaderboard;

    [Fact]
    public async Task The_profile_saves_nickname_and_avatar_to_the_record_and_the_board_shows_the_nickname_and_an_empty_name_is_refused()
    {
        using var d = new TestDevice(_server);
        d.LoginAndLoad(m => m.Login());
        d.Flush();
        var w = Open(d);
        var window = w.Profile.Node;
        Show(d, window, true);
        d.Host.Step(2);

        // Twelve built-in avatars (no social picture for a guest), the record's own one framed.
        Assert.Equal(AvatarArt.Count, w.Profile.buttons.Count);
        Assert.Equal(Enumerable.Range(0, AvatarArt.Count).Select(i => i.ToString()), w.Profile.buttons.Select(b => b.avatarIndex));
        // Comparing the whole sequence also proves that exactly one button is framed; a leftover
        // frame on the old avatar would fail here and after the tap on Avatar5.
        Assert.Equal(new[] { "0" }, w.Profile.buttons.Where(b => b.frame!.Color == EditProfileController.Selected).Select(b => b.avatarIndex));
        Assert.Equal(d.Gm.Player.nameMy, w.Profile.changeName!.text);

        d.Host.Tap(d.Device, P(MenuWindowsBuilder.ProfileName, "Grid/Avatar5"));
        Assert.Equal(new[] { "5" }, w.Profile.buttons.Where(b => b.frame!.Color == EditProfileController.Selected).Select(b => b.avatarIndex));

        // A refused name keeps the window open and shows its reason in the TooShort node, which
        // serves the control character below as well, with a different text.
        w.Profile.changeName.text = "";
        d.Host.Tap(d.Device, P(MenuWindowsBuilder.ProfileName, "Save"));
        Assert.True(window.ActiveSelf);
        Assert.True(d.Device.Scenes.Find(P(MenuWindowsBuilder.ProfileName, "TooShort"))!.ActiveSelf);
        w.Profile.changeName.text = "Bell\u0007";
        d.Host.Tap(d.Device, P(MenuWindowsBuilder.ProfileName, "Save"));
        Assert.True(window.ActiveSelf);
        Assert.Equal("The name must not contain control or invisible characters", d.Device.Scenes.Find(P(MenuWindowsBuilder.ProfileName, "TooShort"))!.GetComponent<Text>()!.Value);

        w.Profile.changeName.text = "Racer";
        d.Host.Tap(d.Device, P(MenuWindowsBuilder.ProfileName, "Save"));
        Assert.False(window.ActiveSelf);
        Assert.Equal("Racer", d.Gm.Player.nameMy);
        Assert.Equal("Racer", w.MenuName.Value);
        Assert.Same(AvatarArt.Avatar(5), w.MenuAvatar.Sprite);
        Assert.Same(AvatarArt.Avatar(5), d.Gm.Player.avatarMy);
        d.Flush();
        // Waits for two success lines, so a single one already in the log cannot end the wait
        // early.
        d.Until(() => d.LogTexts().Count(t => t == "Title Display name updated successfully") >= 2, "the display name followed the nickname");

        // Logging in with the identifier the device keeps gives a ticket to read the record from
        // the server, so the checks do not rest on the device's own copy.
        var ticket = (await _server.GuestAsync(d.Device.Secrets.GetString("unique_identifier"))).SessionTicket;
        var record = await _server.RecordAsync(ticket);
        Assert.Equal("5", record[MyPlayerData.AvatarIndexKey]);
        Assert.Equal("Racer", record[MyPlayerData.PlayerName]);
        await _server.SetWinsAsync(d.Manager.PlayFabId, 3);
        Assert.Equal("Racer", Assert.Single(await Board(ticket), e => e.PlayFabId == d.Manager.PlayFabId).DisplayName);

        // Opened again after the nickname changed elsewhere, the field shows the current one.
        d.Gm.Player.nameMy = "Elsewhere";
        Show(d, window, true);
        d.Host.Step(1);
        Assert.Equal("Elsewhere", w.Profile.changeName.text);
        Assert.Equal(new[] { "5" }, w.Profile.buttons.Where(b => b.frame!.Color == EditProfileController.Selected).Select(b => b.avatarIndex));
    }

    [Fact]
    public async Task The_leaderboard_shows_the_top_hundred_with_icons_for_the_first_three_replaces_its_rows_and_says_when_it_cannot_load()
    {
        // Wins run from 1000 down to 900. With 101 players and room for 100 rows, Player 100 falls
        // off the end.
        for (int i = 0; i < 101; i++) await Player("Player " + i, 1000 - i);
        using var d = new TestDevice(_server);
        d.LoginAndLoad(m => m.Login());
        var w = Open(d);

        // The panel's first FixedChildren children are not player rows, so they are skipped before
        // the row components are read.
        List<LeaderboardPlayer> Rows(LeaderboardListing l) =>
            l.Panel!.Children.Skip(LeaderboardListing.FixedChildren).Select(n => n.GetComponent<LeaderboardPlayer>()!).ToList();

        // The second showing catches rows being appended instead of replaced: the count would then
        // be 200, not 100.
        for (int showing = 0; showing < 2; showing++)
        {
            Show(d, w.Board.Node, true);
            Assert.True(w.Board.LoadingPanel!.ActiveSelf); // until the answer lands

            d.Until(() => !w.Board.LoadingPanel.ActiveSelf, "the board arrived");
            var rows = Rows(w.Board);
            Assert.Equal(100, rows.Count);
            Assert.Equal("Player 0", rows[0].Name!.Value);
            Assert.Equal("1000", rows[0].Wins!.Value);
            Assert.All(rows.Take(3).Select((r, i) => (r, i)), x =>
            {
                Assert.True(x.r.RankImage!.Node.ActiveSelf);
                Assert.False(x.r.RankText!.Node.ActiveSelf);
                Assert.Same(w.Board.RankIcons[x.i], x.r.RankImage.Sprite);
            });
            // The first three rows show an icon instead of a number, so the texts start at 4 and
            // the 97 remaining rows end at 100.
            Assert.Equal(Enumerable.Range(4, 97).Select(n => n.ToString()), rows.Skip(3).Select(r => r.RankText!.Value));
            Assert.All(rows.Skip(3), r => Assert.False(r.RankImage!.Node.ActiveSelf));
            Show(d, w.Board.Node, false);
        }

        Show(d, w.Top3.Node, true);
        d.Host.Step(1);
        d.Until(() => !w.Top3.LoadingPanel!.ActiveSelf, "the top three arrived");
        Assert.Equal(new[] { "Player 0", "Player 1", "Player 2" }, Rows(w.Top3).Select(r => r.Name!.Value));
        d.Host.Tap(d.Device, $"{Scene}/Contest/{MenuWindowsBuilder.LeaderboardName}/Panel/Close");

        // The board was hidden at the end of the loop, so showing it again makes a new request,
        // which now fails. The hundred rows of the last showing must be gone as well.
        await _server.StopAsync();
        Show(d, w.Board.Node, true);
        d.Host.Step(1);
        d.Until(() => w.Board.ErrorPanel!.ActiveSelf, "the failed request was reported");
        Assert.False(w.Board.LoadingPanel!.ActiveSelf);
        Assert.Equal(LeaderboardListing.FailedText, w.Board.ErrorText!.Value);
        Assert.NotNull(w.Board.LoadingPanel);
        Assert.Empty(Rows(w.Board));

        await _server.StartAgainAsync();
        d.Host.Tap(d.Device, $"{Scene}/{MenuWindowsBuilder.LeaderboardName}/Panel/List/Error/Retry");
        // The failure had already hidden the loading panel, so that condition alone could hold
        // before the retry delivers; the row count, empty until then, shows that the answer
        // arrived.
        d.Until(() => !w.Board.LoadingPanel!.ActiveSelf && Rows(w.Board).Count == 100, "the board arrived on retry");
        Assert.False(w.Board.ErrorPanel!.ActiveSelf);
    }
}
