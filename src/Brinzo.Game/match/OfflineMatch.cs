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
    /// <summary>The seats of a match of people on this screen; null against bots.</summary>
    public IReadOnlyList<PassAndPlaySeat>? Seats { get; set; }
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
        var gm = GameManager.Instance();
        var choice = MatchChoice.Instance();
        var assembling = RoomAssembly.Instance();
        var match = MatchInPlay.Instance();
        var device = Device.Current;
        gm.resetAllData();
        choice.offlineMode = true;
        choice.botsRoom = false;
        choice.roomOwner = true;
        assembling.GameScene = GameScenes.GameScene;
        choice.type = o.Players == 2 ? MyGameType.TwoPlayer : MyGameType.FourPlayer;
        if (o.Seats != null) o.Seats = PassAndPlay.Normalize(o.Seats);
        choice.requiredPlayers = o.Seats?.Count ?? (o.Players == 2 ? 2 : 4);
        device.Global<PassAndPlay.State>().Seats = o.Seats;
        if (o.Seats != null) o.Stake = 0;
        choice.mode = o.Mode;
        choice.payoutCoins = o.Stake;
        EnsureLocalPlayer(LocalPlayer.Instance());
        if (o.BotScript == null || !BotSeats.extractBotMoves(o.BotScript))
            BotSeats.extractBotMoves(BotSeats.generateBotMoves(device.Random, match.playerTime));
        for (int slot = 0; slot <= choice.requiredPlayers - 2; slot++)
        {
            if (o.Seats is { } seats && !seats[slot + 1].Bot)
            {
                assembling.opponentsIDs[slot] = PassAndPlay.PersonId(slot + 1);
                assembling.opponentsNames[slot] = seats[slot + 1].Name;
                assembling.opponentsAvatars[slot] = AvatarArt.Avatar(slot + 1);
                assembling.opponentsDices[slot] = 0;
            }
            else if (string.IsNullOrEmpty(assembling.opponentsIDs[slot]))
            {
                BotSeats.SeatBot(slot);
                // Among people named at this screen a bot goes by what it is.
                if (o.Seats != null) assembling.opponentsNames[slot] = "Bot " + (slot + 2).ToString(CultureInfo.InvariantCulture);
            }
        }
        assembling.currentPlayersCount = choice.requiredPlayers;
        assembling.firstPlayerInGame = o.First is { } f && f >= 0 && f < choice.requiredPlayers ? f : device.Random.Range(0, choice.requiredPlayers);
        device.Global<Flags>().Autoplay = o.Autoplay;
    }

    /// <summary>Starts the prepared match: loads the game scene once.</summary>
    public static void Start(OfflineMatchOptions o)
    {
        Prepare(o);
        PlayAgain.Remember(o);
        var assembling = RoomAssembly.Instance();
        if (assembling.gameSceneStarted) return;
        assembling.gameSceneStarted = true;
        Device.Current.LoadScene(assembling.GameScene);
    }

    /// <summary>Without a record the server confirmed, the local player plays practice matches
    /// on a guest's first record that is never sent: no account gains or loses by them.</summary>
    public static void EnsureLocalPlayer(LocalPlayer player)
    {
        if (player.myPlayerData.data == null)
        {
            var name = "Guest" + Device.Current.Random.Range(100000, 999999).ToString(CultureInfo.InvariantCulture);
            player.myPlayerData = new MyPlayerData(MyPlayerData.GuestDefaults(name), true) { practice = true };
        }
        player.nameMy ??= player.myPlayerData.GetPlayerName();
        player.avatarMy ??= AvatarArt.Avatar(0);
    }
}
