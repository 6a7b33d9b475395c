namespace Brinzo.Protocol;

/// <summary>
/// Keys of the room properties the game and the server both read. A random room carries the
/// match filter "m"; the server draws its bot script "bt", its bots "bs" and first player "fp"
/// itself. A private
/// room carries its stake "pc" and its mode "md" (every device must play the same rules).
/// </summary>
public static class RoomKeys
{
    public const string Mode = "m";
    public const string Script = "bt";
    public const string FirstPlayer = "fp";
    public const string BotSeats = "bs";
    public const string Stake = "pc";
    public const string PrivateMode = "md";
}
