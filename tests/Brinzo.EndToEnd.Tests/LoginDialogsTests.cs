using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Game.Account;

namespace Brinzo.EndToEnd.Tests;

/// <summary>The login screen's e-mail dialogs and the menu's change-name dialog against the real
/// server, by taps and typing: what the player sees when the input or the server says no.</summary>
public sealed class LoginDialogsTests
{
    private const string Splash = "LoginSplash/";

    /// <summary>
    /// A missing object counts as not shown, so this can be polled before a scene is loaded. Text
    /// below throws in that case.
    /// </summary>
    private static bool Shown(Device dev, string path) => dev.Scenes.Find(path)?.ActiveInHierarchy == true;
    private static string Text(Device dev, string path) => dev.Scenes.Find(path)!.GetComponent<Text>()!.Value;

    /// <summary>
    /// Replaces the text of a field through the keyboard alone. The tap gives the field focus, and
    /// the focus stays there afterwards, which the tests use when they press Enter right after
    /// filling.
    /// </summary>
    private static void Fill(OnlineHarness h, Device dev, string field, string text)
    {
        h.Host.Tap(dev, field);
        // Forty presses clear up to 40 characters, well over the 15 of the longest address typed
        // here. A field holding more would keep its beginning in front of the new text.
        for (int i = 0; i < 40; i++) h.Host.PressKey(dev, Key.Backspace);
        h.Host.Type(dev, text);
    }

    /// <summary>
    /// Loads the splash inside the device's context and waits for the login screen, which a device
    /// without a stored login reaches by itself.
    /// </summary>
    private static OnlineDevice AtLoginScreen(OnlineHarness h, string name, int seed)
    {
        var d = h.AddDevice(name, seed);
        using (d.Device.Enter()) d.Device.LoadScene(GameScenes.LoginSplash);
        h.Until(() => Shown(d.Device, Splash + "LoginScreen"), "the login screen of a first start", 5);
        return d;
    }

    private static bool InMenu(OnlineDevice d) =>
        d.Device.Scenes.ActiveScene == GameScenes.MenuScene && d.Gm.Player.logged && d.Manager.isInLobby;

    [Fact]
    public async Task Registration_and_e_mail_login_through_their_dialogs_show_what_went_wrong_and_lead_to_the_menu()
    {
        await using var h = await OnlineHarness.StartAsync();
        var a = AtLoginScreen(h, "a", 410);
        var dev = a.Device;
        const string reg = Splash + "RegisterDialog/Panel/";

        h.Host.Tap(dev, Splash + "LoginScreen/Panel/Register");
        Assert.True(Shown(dev, Splash + "RegisterDialog"));
        // Checked on the device, the first wrong field named and focused; Enter in any field submits.
        var cases = new[]
        {
            ("", "secret1", "Ann", AccountForm.EmailEmptyText, "Email"),
            ("ann.example.com", "secret1", "Ann", AccountForm.EmailInvalidText, "Email"),
            ("ann@example.com", "", "Ann", AccountForm.PasswordEmptyText, "Password"),
            ("ann@example.com", "abc", "Ann", AccountForm.PasswordShortText, "Password"),
            ("ann@example.com", "secret1", " ", AccountForm.NicknameEmptyText, "Nickname"),
        };
        foreach (var (mail, pass, nick, refusal, field) in cases)
        {
            Fill(h, dev, reg + "Email", mail);
            Fill(h, dev, reg + "Password", pass);
            Fill(h, dev, reg + "Nickname", nick);
            h.Host.Tap(dev, reg + "Email");
            h.Host.PressKey(dev, Key.Enter);
            h.Step(5);
            Assert.True(Shown(dev, reg + "Notice"), $"{mail}/{pass}/{nick} is refused with the notice");
            Assert.Equal(refusal, Text(dev, reg + "Notice"));
            Assert.Equal(field, dev.Events.Focused?.Node?.Name);
            Assert.False(a.Gm.Player.logged);
        }
        // Ctrl+A takes the whole field, and a Backspace typed between two letters in one frame
        // takes the first: "x" then Backspace then "A" is "A", "Annn" then Backspace is "Ann".
        h.Host.Tap(dev, reg + "Nickname");
        dev.Input.SetDown(Key.LeftControl, true);
        h.Host.PressKey(dev, Key.A);
        dev.Input.SetDown(Key.LeftControl, false);
        h.Host.Type(dev, "x\bAnnn\b");
        Assert.Equal("Ann", dev.Scenes.Find(reg + "Nickname")!.GetComponent<InputField>()!.text);
        h.Host.Tap(dev, reg + "Create");
        h.Until(() => InMenu(a), "the menu after the registration", 30);
        var id = a.Manager.PlayFabId;
        Assert.Equal("Ann", a.Gm.Player.nameMy);
        Assert.Equal("EmailAccount", dev.Prefs.GetString(PlayFabManager.LoggedTypeKey, ""));
        Assert.False(a.Gm.Player.myPlayerData.practice);

        // Another device registering the same address hears the server's reason in the notice.
        var b = AtLoginScreen(h, "b", 411);
        h.Host.Tap(b.Device, Splash + "LoginScreen/Panel/Register");
        Fill(h, b.Device, reg + "Email", "ann@example.com");
        Fill(h, b.Device, reg + "Password", "another1");
        Fill(h, b.Device, reg + "Nickname", "Bob");
        h.Host.Tap(b.Device, reg + "Create");
        h.Until(() => Shown(b.Device, reg + "Notice"), "the refusal of a taken address", 10);
        Assert.Contains("already registered", Text(b.Device, reg + "Notice"));
        Assert.False(b.Gm.Player.logged);
        Assert.True(Shown(b.Device, Splash + "RegisterDialog"), "the dialog stays up to try again");

        // The same device logs in to the first account: a wrong password keeps the dialog with its notice.
        const string mail2 = Splash + "EmailDialog/Panel/";
        h.Host.Tap(b.Device, reg + "Back");
        h.Host.Tap(b.Device, Splash + "LoginScreen/Panel/Email");
        Assert.True(Shown(b.Device, Splash + "EmailDialog"));
        Assert.False(Shown(b.Device, mail2 + "Notice"));
        Fill(h, b.Device, mail2 + "Email", "ann@example.com");
        Fill(h, b.Device, mail2 + "Password", "wrong-one");
        h.Host.Tap(b.Device, mail2 + "LogIn");
        h.Until(() => Shown(b.Device, mail2 + "Notice"), "the notice of a refused e-mail login", 10);
        Assert.Equal("Wrong e-mail address or password", Text(b.Device, mail2 + "Notice"));
        Assert.True(Shown(b.Device, Splash + "EmailDialog"));
        Assert.False(b.Gm.Player.logged);

        // The login form names its empty field before asking the server.
        Fill(h, b.Device, mail2 + "Password", "");
        h.Host.Tap(b.Device, mail2 + "LogIn");
        Assert.Equal(AccountForm.PasswordEmptyText, Text(b.Device, mail2 + "Notice"));

        // Enter in the address field logs in with the right password.
        Fill(h, b.Device, mail2 + "Password", "secret1");
        h.Host.Tap(b.Device, mail2 + "Email");
        h.Host.PressKey(b.Device, Key.Enter);
        h.Until(() => InMenu(b), "the menu after the e-mail login", 30);
        Assert.Equal(id, b.Manager.PlayFabId);
        Assert.Equal("Ann", b.Gm.Player.nameMy);

        // The forgotten-password dialog answers for an address with and without an account.
        var c = AtLoginScreen(h, "c", 412);
        h.Host.Tap(c.Device, Splash + "LoginScreen/Panel/Email");
        h.Host.Tap(c.Device, mail2 + "Forgot");
        Assert.True(Shown(c.Device, Splash + "ResetDialog"));
        foreach (var (address, answer) in new[] { ("nobody@example.com", LoginFlow.RecoveryUnknownText), ("ann@example.com", LoginFlow.RecoverySentText) })
        {
            Fill(h, c.Device, Splash + "ResetDialog/Panel/Email", address);
            h.Host.Tap(c.Device, Splash + "ResetDialog/Panel/Send");
            h.Until(() => Shown(c.Device, Splash + "ResetDialog/Panel/Info") && Text(c.Device, Splash + "ResetDialog/Panel/Info") == answer, "the answer for " + address, 10);
        }
    }

    [Fact]
    public async Task The_change_name_dialog_refuses_an_empty_name_and_saves_a_new_one_on_the_server()
    {
        await using var h = await OnlineHarness.StartAsync();
        var a = AtLoginScreen(h, "a", 420);
        var dev = a.Device;
        h.Host.Tap(dev, Splash + "LoginScreen/Panel/Guest");
        h.Until(() => InMenu(a), "the menu after the guest login", 30);
        var oldName = a.Gm.Player.nameMy;
        const string dialog = "MenuScene/ChangeNameDialog/Panel/";

        h.Host.Tap(dev, "MenuScene/PlayerBar/Rename");
        Assert.True(Shown(dev, "MenuScene/ChangeNameDialog"));
        Assert.Equal(oldName, dev.Scenes.Find(dialog + "Name")!.GetComponent<InputField>()!.text);
        Fill(h, dev, dialog + "Name", "   ");
        h.Host.Tap(dev, dialog + "OK");
        h.Step(5);
        Assert.True(Shown(dev, dialog + "TooShort"), "an empty name is refused with the notice");
        Assert.True(Shown(dev, "MenuScene/ChangeNameDialog"));
        Assert.Equal(oldName, a.Gm.Player.nameMy);
        // A name the server would refuse is stopped with its reason.
        Fill(h, dev, dialog + "Name", "A" + new string('\u0301', 9));
        h.Host.Tap(dev, dialog + "OK");
        h.Step(5);
        Assert.Equal("The name may carry at most 3 accents on one letter", Text(dev, dialog + "TooShort"));
        Assert.True(Shown(dev, dialog + "TooShort"));
        Assert.Equal(oldName, a.Gm.Player.nameMy);

        Fill(h, dev, dialog + "Name", "Comet");
        h.Host.PressKey(dev, Key.Enter);
        h.Until(() => a.Gm.Player.nameMy == "Comet" && dev.Log.Contains("Title Display name updated successfully"), "the new name was saved", 10);
        Assert.False(Shown(dev, "MenuScene/ChangeNameDialog"));
        h.Step(2);
        Assert.Equal("Comet", Text(dev, "MenuScene/PlayerBar/Name"));

        // What the server keeps: the record's name, and the display name the leaderboard shows.
        var (rows, _) = await h.Store.UserDataAsync(a.Manager.PlayFabId, publicOnly: false);
        Assert.Equal("Comet", rows.Single(r => r.Key == "PlayerName").Record.Value);
        Assert.Equal("Comet", await h.Store.DisplayNameAsync(a.Manager.PlayFabId));
    }
}
