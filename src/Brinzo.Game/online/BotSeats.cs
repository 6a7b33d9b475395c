using System.Globalization;
using Brinzo.Engine;
using Brinzo.Game.Art;

namespace Brinzo.Game.Online;

/// <summary>
/// Bot identities and the bot script every device of a room shares: die values and delays that
/// the bots consume in the same order everywhere, so all boards stay alike without sending bot moves.
/// </summary>
public static class BotSeats
{
    public const int ScriptLength = Brinzo.Protocol.BotScriptText.Length;
    public const string BotIdPrefix = "_BOT";

    public static bool IsBotId(string? id) => id != null && id.Contains(BotIdPrefix, StringComparison.Ordinal);

    /// <summary>Draws a new bot script: 100 die values, ";", 100 delays (invariant decimal point).</summary>
    public static string generateBotMoves(RandomSource rnd, float playerTime) =>
        Brinzo.Protocol.BotScriptText.Generate(() => rnd.Range(1, 7), () => rnd.Range(0f, 1f), playerTime);

    /// <summary>Replaces the global bot lists with the script's; a malformed script leaves them as they were.</summary>
    public static bool extractBotMoves(string? script)
    {
        var assembling = RoomAssembly.Instance();
        if (!Brinzo.Protocol.BotScriptText.TryParse(script, out var dice, out var delays, out var error))
        {
            Device.Current.Log.Warning("Bot script refused: " + error);
            return false;
        }
        assembling.botDiceValues = dice;
        assembling.botDelays = delays;
        return true;
    }

    /// <summary>Seats a bot in opponent slot i: id "_BOT" + i, a guest name, a built-in avatar
    /// (never the guest picture) and a dice skin from 0 to 6. In a room that names its bots
    /// (<see cref="Brinzo.Protocol.BotSeatText"/>) they are the room's, alike on every member's
    /// device; otherwise (an offline match) they are drawn on this device, the avatar among those
    /// no seat shows yet, so two seats never share a face a bot brought.</summary>
    public static string SeatBot(int slot, string? roomSeats = null)
    {
        var localPlayer = LocalPlayer.Instance();
        var assembling = RoomAssembly.Instance();
        var id = BotIdPrefix + slot.ToString(CultureInfo.InvariantCulture);
        if (Brinzo.Protocol.BotSeatText.Parse(roomSeats) is { } seats && slot < seats.Length)
        {
            var seat = seats[slot];
            assembling.opponentsAvatars[slot] = AvatarArt.Avatar(RoomFace(seats, slot));
            assembling.opponentsIDs[slot] = id;
            assembling.opponentsNames[slot] = seat.Name;
            assembling.opponentsDices[slot] = seat.Skin;
            Device.Current.Log.Info("Name: " + seat.Name);
            return id;
        }
        var rnd = Device.Current.Random;
        var shown = new HashSet<Sprite?> { localPlayer.avatarMy };
        for (int i = 0; i < assembling.opponentsAvatars.Count; i++)
            if (i != slot && !string.IsNullOrEmpty(assembling.opponentsIDs[i])) shown.Add(assembling.opponentsAvatars[i]);
        var faces = Faces;
        var free = faces.Where(a => !shown.Contains(AvatarArt.Avatar(a))).ToList();
        assembling.opponentsAvatars[slot] = AvatarArt.Avatar(free.Count > 0 ? free[rnd.Range(0, free.Count)] : faces[rnd.Range(0, faces.Count)]);
        assembling.opponentsIDs[slot] = id;
        assembling.opponentsNames[slot] = "Guest" + rnd.Range(100000, 999999).ToString(CultureInfo.InvariantCulture);
        assembling.opponentsDices[slot] = rnd.Range(0, 7);
        Device.Current.Log.Info("Name: " + assembling.opponentsNames[slot]);
        return id;
    }

    private static List<int> Faces => Enumerable.Range(0, AvatarArt.Count).Where(a => a != AvatarArt.Guest).ToList();

    /// <summary>The built-in picture of the room's bot in a slot: its face number among the
    /// pictures, moved on past the faces of the lower slots' bots, so the room's bots differ.
    /// Only the room's text decides it, so every device picks the same.</summary>
    public static int RoomFace(IReadOnlyList<Brinzo.Protocol.BotSeatText.Seat> seats, int slot)
    {
        var faces = Faces;
        var taken = new List<int>();
        int face = 0;
        for (int i = 0; i <= slot; i++)
        {
            int k = seats[i].Face % faces.Count;
            for (int n = 0; n < faces.Count && taken.Contains(faces[k]); n++) k = (k + 1) % faces.Count;
            face = faces[k];
            taken.Add(face);
        }
        return face;
    }
}
