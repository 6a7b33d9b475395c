using Brinzo.Engine;

namespace Brinzo.Game.Match;

/// <summary>One seat of a match played by several people on this device.</summary>
public sealed record PassAndPlaySeat(string Name, bool Bot);

/// <summary>
/// A match of two to four people taking turns on one screen, with bots in the seats nobody takes.
/// It stakes and pays nothing; the die and the pawns answer whichever person is on turn.
/// </summary>
public static class PassAndPlay
{
    public const string Title = "Play on this screen";

    /// <summary>The seats of the match being prepared or played; null in every other match.</summary>
    public sealed class State { public IReadOnlyList<PassAndPlaySeat>? Seats; }

    public static IReadOnlyList<PassAndPlaySeat>? Seats => Device.Current.Global<State>().Seats;

    public static string DefaultName(int seat) => "Player " + (seat + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string YourTurn(string name) => "Your turn, " + name;

    /// <summary>The seats as typed: a blank name becomes "Player n"; null when they make no match
    /// (fewer than two seats, more than four, or the first seat left to a bot).</summary>
    public static IReadOnlyList<PassAndPlaySeat>? Normalize(IReadOnlyList<PassAndPlaySeat> seats)
    {
        if (seats.Count is < 2 or > 4 || seats[0].Bot) return null;
        return seats.Select((s, i) => s with { Name = string.IsNullOrWhiteSpace(s.Name) ? DefaultName(i) : s.Name.Trim() }).ToList();
    }

    /// <summary>Id of a person's seat after the first (who keeps the local player's id).</summary>
    public static string PersonId(int seat) => "PERSON" + seat.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static void Start(IReadOnlyList<PassAndPlaySeat> seats, MyGameMode mode)
    {
        if (Normalize(seats) is not { } s) return;
        OfflineMatch.Start(new OfflineMatchOptions { Players = s.Count, Mode = mode, Stake = 0, Seats = s });
    }
}
