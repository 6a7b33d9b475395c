using System.Globalization;
using Brinzo.Engine;
using Brinzo.Game.Art;
using Brinzo.Game.Online;

namespace Brinzo.Game.Match;

/// <summary>What an offline match is played with.</summary>
public sealed class OfflineMatchOptions
{
    public int Players { get; set; } = 4;
    public MyGameMode Mode { get; set; } = MyGameMode.Classic;
    public int Stake { get; set; } = StaticStrings.bidValues[0];
    /// <summary>A bot script in the room property's text; null draws one on this device.</summary>
    public string? BotScript { get; set; }
    /// <summary>Participant index of the first player; null draws it.</summary>
    public int? First { get; set; }
    /// <summary>The local seat is played by the bot rules too.</summary>
    public bool Autoplay { get; set; }
    /// <summary>The server issued this match (its script, first player and seed): it charged the
    /// stake and pays the placing its replay reaches. Null is a practice match.</summary>
    public Brinzo.Protocol.StartOfflineMatchResult? Issue { get; set; }
}

/// <summary>
/// Prepares the global state for a match against bots with no room: the free seats get bots, the
/// bots get a script drawn here, and the first player is drawn for this match. Nothing is sent.
/// </summary>
public static class OfflineMatch
{
    /// <summary>Whether the next game scene should be played by the bot rules on the local seat.</summary>
    public sealed class Flags { public bool Autoplay; }

    public static void Prepare(OfflineMatchOptions o)
    {
        if (o.Issue is { } given && !o.Autoplay) { o.BotScript = given.BotScript; o.First = given.FirstPlayer; o.Stake = given.Stake; }
        var gm = GameManager.Instance();
        var device = Device.Current;
        gm.resetAllData();
        gm.offlineMode = true;
        gm.roomOwner = true;
        gm.GameScene = GameScenes.GameScene;
        gm.type = o.Players == 2 ? MyGameType.TwoPlayer : MyGameType.FourPlayer;
        gm.requiredPlayers = o.Players == 2 ? 2 : 4;
        gm.mode = o.Mode;
        gm.payoutCoins = o.Stake;
        EnsureLocalPlayer(gm);
        if (o.BotScript == null || !BotSeats.extractBotMoves(o.BotScript))
            BotSeats.extractBotMoves(BotSeats.generateBotMoves(device.Random, gm.playerTime));
        for (int slot = 0; slot <= gm.requiredPlayers - 2; slot++)
            if (string.IsNullOrEmpty(gm.opponentsIDs[slot])) BotSeats.SeatBot(slot);
        gm.currentPlayersCount = gm.requiredPlayers;
        gm.firstPlayerInGame = o.First is { } f && f >= 0 && f < gm.requiredPlayers ? f : device.Random.Range(0, gm.requiredPlayers);
        device.Global<Flags>().Autoplay = o.Autoplay;
        var issued = IssuedMatch.Of(device);
        if (o.Issue is { } issue && !o.Autoplay) issued.Begin(issue);
        else issued.End();
    }

    /// <summary>Starts the prepared match: loads the game scene once.</summary>
    public static void Start(OfflineMatchOptions o)
    {
        Prepare(o);
        PlayAgain.Remember(o);
        var gm = GameManager.Instance();
        if (gm.gameSceneStarted) return;
        gm.gameSceneStarted = true;
        Device.Current.LoadScene(gm.GameScene);
    }

    /// <summary>Without a record the server confirmed, the local player plays practice matches
    /// on a guest's first record that is never sent: no account gains or loses by them.</summary>
    public static void EnsureLocalPlayer(GameManager gm)
    {
        if (gm.myPlayerData.data == null)
        {
            var name = "Guest" + Device.Current.Random.Range(100000, 999999).ToString(CultureInfo.InvariantCulture);
            gm.myPlayerData = new MyPlayerData(MyPlayerData.GuestDefaults(name), true) { practice = true };
        }
        gm.nameMy ??= gm.myPlayerData.GetPlayerName();
        gm.avatarMy ??= AvatarArt.Avatar(0);
    }
}
