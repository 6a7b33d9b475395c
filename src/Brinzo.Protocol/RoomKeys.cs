namespace Brinzo.Protocol;

/// <summary>
/// Keys of the room properties the game and the server both read. A random room carries the
/// match filter "m"; the server draws its bot script "bt", its bots "bs" and first player "fp"
/// itself. A private
/// room carries its stake "pc" and its mode "md" (every device must play the same rules).
/// Every room carries the seconds it holds a dropped member's seat, "sh", set by the server.
/// </summary>
public static class RoomKeys
{
    public const string Mode = "m";
    public const string Script = "bt";
    public const string FirstPlayer = "fp";
    public const string BotSeats = "bs";
    public const string Stake = "pc";
    public const string PrivateMode = "md";
    public const string SeatHold = "sh";
}
