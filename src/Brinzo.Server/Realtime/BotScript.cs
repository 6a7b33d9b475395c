namespace Brinzo.Server.Realtime;

/// <summary>
/// The room properties the server draws itself for a random room: the bots' delays ("bt", whose
/// die values are filler: the room draws the bots' throws as they come), the
/// bots themselves ("bs", <see cref="Protocol.BotSeatText"/>) and the first player ("fp"). Letting the creator write them would let him hand the bots a script
/// without sixes, or always start first.
/// </summary>
public static class BotScript
{
    public static string Generate(Random rnd, float playerTime) =>
        Protocol.BotScriptText.ForRoom(rnd.NextDouble, playerTime);
}
