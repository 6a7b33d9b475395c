namespace Brinzo.Server.Realtime;

/// <summary>
/// The room properties the server draws itself for a random room: the bots' script ("bt"), the
/// bots themselves ("bs", <see cref="Protocol.BotSeatText"/>) and the first player ("fp"). Letting the creator write them would let him hand the bots a script
/// without sixes, or always start first.
/// </summary>
public static class BotScript
{
    public static string Generate(Random rnd, float playerTime) =>
        Protocol.BotScriptText.Generate(() => rnd.Next(1, 7), rnd.NextDouble, playerTime);
}
