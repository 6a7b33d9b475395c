using System.Net.Http.Json;
using System.Numerics;
using System.Text.Json;
using Brinzo.Protocol;
using Brinzo.Server;

namespace Brinzo.Window.Tests;

/// <summary>The menu's settings, profile and leaderboard windows, reached by clicks in the real
/// program against a real server; each window is captured with the program's own screenshot key
/// (kept under BRINZO_ARTIFACTS when set).</summary>
public sealed class MenuWindowsInWindowTests : LoopbackServerTest
{
    private static readonly TimeSpan Answer = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Logs in by custom id, creating the account when the id is new; a known id leads back to its
    /// player, which the test uses to recognise the program's own account.
    /// </summary>
    private Task<LoginResult> Guest(string id) =>
        Call<LoginResult>(BackendOperations.LoginWithCustomID, new LoginWithCustomIDRequest { TitleId = "LB7K2", CustomId = id, CreateAccount = true });

    // "Wins" is the server's own count (clients' posts are judged), so the board is seeded in its store.
    private Task Wins(string playerId, int wins) =>
        Microsoft.Extensions.DependencyInjection.ServiceProviderServiceExtensions.GetRequiredService<Brinzo.Server.Storage.IDb>(Server.Services).WriteAsync((c, tx) =>
            Brinzo.Server.Storage.Sql.ExecAsync(c, tx,
                "INSERT INTO statistics (player_id, stat_name, stat_value, updated_ms) VALUES (@p, 'Wins', @v, @now) ON CONFLICT (player_id, stat_name) DO UPDATE SET stat_value = excluded.stat_value, updated_ms = excluded.updated_ms",
                ("@p", playerId), ("@v", (long)wins), ("@now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds())));

    /// <summary>The program's own screenshot (F12), copied to the artifacts folder when one is set.</summary>
    private static void Capture(WindowSession w, string name)
    {
        var path = w.KeyUntil("F12", "Screenshot saved to (.+\\.png)", Answer, 5, "the screenshot key saved a picture").Groups[1].Value.Trim();
        // The menu names the file as it asks for the capture; the window writes it after the frame
        // and says so again: a copy taken before that is a part of the picture.
        w.WaitFor("Screenshot saved to " + System.Text.RegularExpressions.Regex.Escape(path) + "$", Answer, "the window wrote the screenshot");
        Assert.True(File.Exists(path), "the screenshot was written to " + path);
        if (Environment.GetEnvironmentVariable("BRINZO_ARTIFACTS") is { Length: > 0 } dir)
        {
            Directory.CreateDirectory(dir);
            File.Copy(path, Path.Combine(dir, name + ".png"), true);
        }
    }

    [Fact]
    public async Task Settings_stay_set_after_a_restart_and_the_profile_and_leaderboard_show_the_saved_nickname()
    {
        string[] names = { "Aurora", "Blaze", "Comet", "Dynamo", "Ember", "Falcon", "Glider", "Harbor", "Indigo", "Jester" };
        for (int i = 0; i < names.Length; i++)
        {
            var p = await Guest(Guid.NewGuid().ToString("D"));
            await Call<UpdateUserTitleDisplayNameResult>(BackendOperations.UpdateUserTitleDisplayName, new UpdateUserTitleDisplayNameRequest { DisplayName = names[i] }, p.SessionTicket);
            await Wins(p.PlayFabId, 120 - i * 11);
        }

        using var w = new WindowSession();
        string[] args = { "--server", Server.Address.AbsoluteUri.TrimEnd('/'), "--seed", "5" };
        w.Start(args);
        w.WaitFor("START SCRIPT", TimeSpan.FromSeconds(30), "the login screen was built");
        w.ClickUntil(MenuPoints.Guest, "Load ad menu", TimeSpan.FromSeconds(10), 3, "the guest login led to the menu");

        w.ClickUntil(Points.Settings, "Settings: Sounds on, Music on, Vibrations on", Answer, 5, "the settings window opened with every switch on");
        w.ClickUntil(SettingsSwitch(1), "Setting Music: 0", Answer, 5, "the music switch went off");
        w.ClickUntil(SettingsSwitch(2), "Setting EnableVibrations: 1", Answer, 5, "the vibration switch went off");
        Capture(w, "settings");

        w.Stop();
        w.Start(args);
        w.WaitFor("Load ad menu", TimeSpan.FromSeconds(30), "the stored guest login led straight to the menu");
        w.ClickUntil(Points.Settings, "Settings: Sounds on, Music off, Vibrations off, Notifications on", Answer, 5, "the settings window showed the changed switches after the restart");
        w.ClickUntil(new Vector2(360, 1110), "Settings closed", Answer, 5, "Done closed the settings window");
        var id = w.Seen.Select(l => System.Text.RegularExpressions.Regex.Match(l, "Got PlayFabID: (\\w+)")).Last(m => m.Success).Groups[1].Value;

        w.ClickUntil(Points.Avatar, "Profile window shown", Answer, 5, "the avatar opened the profile window");
        w.ClickUntil(ProfileAvatar(5), "Avatar chosen: 5", Answer, 5, "a click chose the sixth avatar");
        w.ClickUntil(new Vector2(360, 376), "Text field focused", Answer, 5, "the nickname field took the keys");
        for (int i = 0; i < 24; i++) w.Key("BackSpace");
        w.Type("Racer");
        Capture(w, "profile");
        w.ClickUntil(new Vector2(360, 1040), "Profile saved: Racer, avatar 5", Answer, 5, "Save stored the nickname and avatar");
        w.WaitFor("Title Display name updated successfully", TimeSpan.FromSeconds(10), "the display name followed the nickname");

        // The saved record and the board's name, as another player's device reads them.
        var other = await Guest(Guid.NewGuid().ToString("D"));
        var record = await Call<GetUserDataResult>(BackendOperations.GetUserData, new GetUserDataRequest { PlayFabId = id }, other.SessionTicket);
        Assert.Equal("Racer", record.Data["PlayerName"].Value);
        Assert.Equal("5", record.Data["AvatarIndex"].Value);
        var secrets = JsonDocument.Parse(File.ReadAllText(Path.Combine(w.Home, "config", "LudoBrinzo", "secrets.json")));
        var mine = await Guest(secrets.RootElement.GetProperty("unique_identifier").GetString()!);
        Assert.Equal(id, mine.PlayFabId);
        await Wins(id, 77);

        w.ClickUntil(Points.Leaderboard, "Leaderboard rows: 11", Answer, 5, "the leaderboard opened with every player who has wins");
        Capture(w, "leaderboard");
        var board = await Call<GetLeaderboardResult>(BackendOperations.GetLeaderboard, new GetLeaderboardRequest { StatisticName = "Wins", MaxResultsCount = 100 }, other.SessionTicket);
        Assert.Equal("Racer", Assert.Single(board.Leaderboard, e => e.PlayFabId == id).DisplayName);
    }

    /// <summary>Design-unit positions: the player's avatar in the bar, and the bottom row's buttons
    /// (Rate, Privacy, Switch user, Settings, Leaderboard, spread evenly).</summary>
    private static class Points
    {
        public static readonly Vector2 Avatar = new(85, 150), Settings = new(500, 1190), Leaderboard = new(640, 1190);
    }

    /// <summary>The switch of settings row i (0 sounds .. 5 private-room invitations).</summary>
    private static Vector2 SettingsSwitch(int row) => new(580, 100 + 160 + row * 96);

    /// <summary>
    /// Avatars are numbered from 0, six to a row: 5 gives x 120 + 480 = 600 and y 610, and 7 would
    /// wrap to 216, 720.
    /// </summary>
    private static Vector2 ProfileAvatar(int i) => new(70 + 50 + i % 6 * 96, 540 + 70 + i / 6 * 110);
}
