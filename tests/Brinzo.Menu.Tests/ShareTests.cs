/*
 * Plays an offline match to its finish window and checks what its share buttons do: saving a
 * picture, putting the invite text on the clipboard, copying the picture and posting to the social
 * feed. AtFinishWindow does the common work, from registering scenes through login and menu to the
 * end of the match, and returns the device with its host and match. The host and the picture
 * clipboard are replaced by recorders, so no desktop tool is needed. Each test must dispose the
 * device it receives.
 */
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Game.Match;
using Brinzo.Game.Online;
using Brinzo.Game.Scenes;
using Brinzo.Platform.Share;
using Brinzo.Protocol;

namespace Brinzo.Menu.Tests;

/// <summary>Sharing a match result from the finish window, as the player reaches it.</summary>
public sealed class ShareTests : IAsyncLifetime
{
    private TestServer _server = null!;
    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        // The pictures go below the test server's folder, where the tests search for them, and not
        // into the user's own. The variable holds for the whole process, so it is set before a
        // device is made.
        Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", Path.Combine(_server.Folder, "Pictures"));
    }
    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>The window's part: a capture asked for is written once the frame is drawn.</summary>
    private sealed class CapturingHost : IHostServices
    {
        public string Clipboard { get; set; } = "";
        public void OpenUrl(string url) { }
        /// <summary>
        /// Writes a 4 by 4 picture at once. The tests check that the file exists and where, not
        /// what it shows.
        /// </summary>
        public void CaptureScreen(string path) => File.WriteAllBytes(path, ImageFiles.Png(new PixelImage(4, 4)));
        public void Quit() { }
        public void Vibrate() { }
        public bool IsHeadless => true;
    }

    /// <summary>Stands in for xclip or wl-copy.</summary>
    private sealed class RecordingClipboard(string? unavailable) : IPictureClipboard
    {
        public readonly List<string> Copied = new();
        /// <summary>
        /// Null means that a tool is there; a text is the reason why it is not, and the finish
        /// window shows that text to the player.
        /// </summary>
        public string? Unavailable => unavailable;
        /// <summary>
        /// The null answer stands for a copy that worked: the window then reports the picture as
        /// copied.
        /// </summary>
        public string? Copy(string pngPath) { Copied.Add(pngPath); return null; }
    }

    private const string Panel = "GameScene/FinishWindow/Window/Panel/";

    /// <summary>A device logged in by <paramref name="login"/>, at the finish window of an offline match.</summary>
    private (TestDevice D, CapturingHost Host, Func<GameSceneParts?> Match) AtFinishWindow(Action<Game.Account.PlayFabManager> login, IPictureClipboard clipboard)
    {
        var host = new CapturingHost();
        var d = new TestDevice(_server, host: host);
        GameSceneParts? match = null;
        using (d.Device.Enter())
        {
            GameSceneRegistry.Register(d.Device);
            // Registered after the game's own scenes so that building the match scene also hands
            // its parts to this method. Until the scene is built, match stays null, hence the null
            // check in the wait for the match.
            d.Device.Scenes.Register(GameScenes.GameScene, r => match = GameSceneBuilder.Build(r));
            // Set before the login, so the finish window finds this clipboard and not the
            // desktop's.
            d.Device.SetGlobal(clipboard);
            d.Manager.Realtime.EnableOnline(_server.Address);
        }
        d.LoginAndLoad(login);
        // The first screen waits for the rooms' connection, whose replies come on the wall clock.
        d.Until(() => d.Device.Scenes.ActiveScene == GameScenes.MenuScene && d.Device.Scenes.Find("MenuScene/Menu/PlayOffline")?.ActiveInHierarchy == true, "the menu", 3600);
        d.Host.Tap(d.Device, "MenuScene/Menu/PlayOffline");
        d.Host.Tap(d.Device, "MenuScene/Tables/Table0");
        d.Until(() => match != null && d.Device.Scenes.ActiveScene == GameScenes.GameScene, "the match started", 120);
        // Plays the moves, so the match runs to its end without taps.
        using (d.Device.Enter()) d.Manager.Node.AddComponent<OnlineAutoplay>();
        // 0.05 second a frame is 20 frames for a second of play, a third of the usual 60, which
        // shortens the run through a whole match.
        d.Host.FrameTime = 0.05f;
        d.Until(() => match!.Gui.FinishWindowActive, "the match reached the finish window", 6 * 3600);
        // The match is returned as a function over the captured variable, so a caller gets the
        // parts of the scene built last.
        return (d, host, () => match);
    }

    private static string Label(TestDevice d, string path) => d.Device.Scenes.Find(path)!.GetComponent<Text>()!.Value;
    /// <summary>
    /// A missing node counts as inactive, so a misspelt path would pass an Assert.False; Label
    /// fails on it instead.
    /// </summary>
    private static bool Active(TestDevice d, string path) => d.Device.Scenes.Find(path)?.ActiveInHierarchy == true;

    [Fact]
    public void Share_saves_the_result_picture_puts_the_invite_text_on_the_clipboard_and_copies_the_picture_on_request()
    {
        var clipboard = new RecordingClipboard(null);
        var (d, host, _) = AtFinishWindow(m => m.Login(), clipboard);
        // AtFinishWindow hands the device over undisposed, and this makes the test its owner.
        using var _d = d;
        Assert.False(Active(d, Panel + "SocialShare"));   // a guest has no feed to post to
        Assert.False(Active(d, Panel + "CopyPicture"));

        d.Host.Tap(d.Device, Panel + "Share");
        d.Until(() => Label(d, Panel + "ShareNotice").StartsWith("Saved to ", StringComparison.Ordinal), "the picture saved");
        var saved = Directory.GetFiles(Environment.GetEnvironmentVariable("XDG_PICTURES_DIR")!, "LudoBrinzo-result-*.png");
        // Assert.Single fails on no file as well as on two, and returns the one path, which the
        // notice must name.
        Assert.Contains(Assert.Single(saved), Label(d, Panel + "ShareNotice"));
        Assert.Equal(StaticStrings.ShareScreenShotText + " https://ludo-brinzo.example/download", host.Clipboard);

        d.Host.Tap(d.Device, Panel + "CopyPicture");
        Assert.Equal(saved, clipboard.Copied);
        Assert.Equal("Picture copied: paste it where you share it.", Label(d, Panel + "ShareNotice"));
        File.Delete(saved[0]);
    }

    [Fact]
    public void Without_a_clipboard_tool_the_picture_is_still_saved_and_the_player_is_told_why_it_is_not_copied()
    {
        var (d, host, _) = AtFinishWindow(m => m.Login(), new RecordingClipboard(DesktopPictureClipboard.NoToolText));
        using var _d = d;
        d.Host.Tap(d.Device, Panel + "Share");
        d.Until(() => Label(d, Panel + "ShareNotice").StartsWith("Saved to ", StringComparison.Ordinal), "the picture saved");
        // The notice carries both facts: it begins with where the picture was saved and ends with
        // the reason it was not copied.
        Assert.EndsWith(DesktopPictureClipboard.NoToolText, Label(d, Panel + "ShareNotice"));
        Assert.False(Active(d, Panel + "CopyPicture"));
        Assert.StartsWith(StaticStrings.ShareScreenShotText, host.Clipboard);
        foreach (var f in Directory.GetFiles(Environment.GetEnvironmentVariable("XDG_PICTURES_DIR")!, "LudoBrinzo-result-*.png")) File.Delete(f);
    }

    [Fact]
    public async Task A_post_to_the_social_feed_is_paid_by_the_server_once_per_match_result()
    {
        var social = await _server.SocialSignUpAsync("Feed Poster");
        var (d, _, match) = AtFinishWindow(m =>
        {
            // The name is set before the login, as the social account was signed up under it.
            LocalPlayer.Instance().nameMy = "Feed Poster";
            m.LoginWithFacebook(social.AccessToken, social.UserId);
        }, new RecordingClipboard(null));
        using var _d = d;
        var id = d.Manager.PlayFabId;
        Assert.True(Active(d, Panel + "SocialShare"));
        // The match's own settlement first, so that only the posts move the balance below.
        d.Until(() => MatchDice.Of(d.Device).Problems != null, "the room settled the match and revealed its seed");
        d.Flush();
        // Read only after the room has settled and the device has flushed. A match payment
        // arriving later would be mistaken for the reward of a post.
        long before = long.Parse((await _server.EconomyOfAsync(id))["Coins"], System.Globalization.CultureInfo.InvariantCulture);

        d.Host.Tap(d.Device, Panel + "SocialShare");
        d.Until(() => Label(d, Panel + "ShareNotice") == "Shared on Brinzo Social: +50 coins.", "the first post paid");
        d.Flush();
        // Server and device are compared separately: from 5000, both must read 5050 after the
        // first post and still 5050 after the second.
        Assert.Equal((before + 50).ToString(System.Globalization.CultureInfo.InvariantCulture), (await _server.EconomyOfAsync(id))["Coins"]);
        Assert.Equal(before + 50, d.Gm.Player.myPlayerData.GetCoins());

        // The same result posted again is shared but pays nothing.
        d.Host.Tap(d.Device, Panel + "SocialShare");
        d.Until(() => Label(d, Panel + "ShareNotice") == "Shared on Brinzo Social.", "the second post shared");
        // Without this flush, a second payment still under way could be missed by the check that
        // follows.
        d.Flush();
        Assert.Equal((before + 50).ToString(System.Globalization.CultureInfo.InvariantCulture), (await _server.EconomyOfAsync(id))["Coins"]);
        Assert.Equal(before + 50, d.Gm.Player.myPlayerData.GetCoins());
        Assert.Contains("ShareLink success!", d.LogTexts());
    }
}
