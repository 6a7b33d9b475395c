using System.Globalization;
using Brinzo.Protocol;
using Brinzo.Rules;

namespace Brinzo.Server.Economy;

/// <summary>What an issued match against bots was set up with (kept with the match).</summary>
public sealed record OfflineSetup(MyGameMode Mode, int Participants, int First, long Seed, string BotScript, int Local)
{
    public string Encode() => string.Join('|', Mode, I(Participants), I(First), Seed.ToString(CultureInfo.InvariantCulture), I(Local), BotScript);

    public static OfflineSetup? Decode(string text)
    {
        var p = text.Split('|', 6);
        if (p.Length != 6 || !Enum.TryParse<MyGameMode>(p[0], out var mode)) return null;
        return new OfflineSetup(mode, int.Parse(p[1], CultureInfo.InvariantCulture), int.Parse(p[2], CultureInfo.InvariantCulture),
            long.Parse(p[3], CultureInfo.InvariantCulture), p[5], int.Parse(p[4], CultureInfo.InvariantCulture));
    }

    private static string I(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>The local player's participant index: the devices order participants by id, and
    /// the bots are "_BOT0", "_BOT1", ... in their slots.</summary>
    public static int LocalIndex(string playerId, int participants)
    {
        int before = 0;
        for (int slot = 0; slot < participants - 1; slot++)
            if (string.CompareOrdinal("_BOT" + slot.ToString(CultureInfo.InvariantCulture), playerId) < 0) before++;
        return before;
    }
}

/// <summary>
/// Replays an issued match: the bots from their script as every device plays them, the local
/// player's throws from the seed and his moves and ended turns from his log, each checked by the
/// rules. The placing it reaches is what the server pays; a log the rules refuse pays nothing.
/// </summary>
public static class OfflineReplay
{
    // A bots-only tail that never ends would otherwise hold the call; real matches take a few hundred throws.
    private const int MaxBotThrows = 100_000;

    public readonly record struct Outcome(int Place, string? Refusal)
    {
        public bool Accepted => Refusal == null;
    }

    public static Outcome Run(OfflineSetup s, IReadOnlyList<string> choices)
    {
        if (!BotScriptText.TryParse(s.BotScript, out var dice, out _, out var broken)) return new(0, "the match's bot script is broken: " + broken);
        var e = new TurnEngine(s.Mode, s.Participants, s.First);
        var bots = new BotScriptWalk(dice);
        int me = s.Local, throws = 0, botThrows = 0;
        string? PlayBots()
        {
            while (!e.IsFinished && e.Current != me && e.Phase == TurnPhase.AwaitThrow)
            {
                if (++botThrows > MaxBotThrows) return "the bots' turns never end";
                bots.PlayThrow(e);
            }
            return null;
        }
        for (int i = 0; i < choices.Count; i++)
        {
            if (PlayBots() is { } stuck) return new(0, stuck);
            if (e.IsFinished || e.Placings.Contains(me)) return new(0, $"entry {i + 1} comes after the local player's placing");
            var parts = (choices[i] ?? "").Split(' ');
            if (parts.Length < 2 || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var who) || who != me)
                return new(0, $"entry {i + 1} is not the local player's choice");
            int arg = -1;
            if (parts.Length == 3 && !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out arg))
                return new(0, $"entry {i + 1} does not read");
            switch (parts[0])
            {
                case "throw" when parts.Length == 3:
                    if (e.Current != me || e.Phase != TurnPhase.AwaitThrow) return new(0, $"entry {i + 1}: a throw out of turn");
                    if (arg != SeededThrows.Of(s.Seed, throws)) return new(0, $"entry {i + 1}: a throw the seed did not give");
                    throws++;
                    e.ApplyThrow(arg);
                    break;
                case "move" when parts.Length == 3:
                    if (e.Current != me || e.Phase != TurnPhase.AwaitMove || arg >= LudoBoard.PawnsPerPlayer || !e.IsLegal(LudoBoard.PawnId(me, arg)))
                        return new(0, $"entry {i + 1}: a move the rules do not allow");
                    e.ApplyMove(LudoBoard.PawnId(me, arg));
                    break;
                case "pass" when parts.Length == 2:
                    // His timer ran out before the throw or the move: the turn goes on to the next.
                    if (e.Current != me || e.Phase == TurnPhase.Finished) return new(0, $"entry {i + 1}: a pass out of turn");
                    e.BeginTurn(e.NextParticipant());
                    break;
                default:
                    return new(0, $"entry {i + 1} does not read");
            }
        }
        while (!e.Placings.Contains(me))
        {
            if (PlayBots() is { } stuck) return new(0, stuck);
            if (e.IsFinished) break;
            if (e.Current == me) return new(0, "the log ends before the local player's placing");
        }
        int place = 0;
        for (int k = 0; k < e.Placings.Count; k++) if (e.Placings[k] == me) place = k + 1;
        return place == 0 ? new(0, "the replay gives the local player no placing") : new(place, null);
    }
}

/// <summary>The draws of an issued match against bots: the first player, the seed of the local
/// player's throws and the bots' script.</summary>
public interface IMatchDraws
{
    int FirstPlayer(int participants);
    long Seed();
    string BotScript();
}

public sealed class RandomMatchDraws : IMatchDraws
{
    private const float BotTurnSeconds = 20f;

    public int FirstPlayer(int participants) => System.Security.Cryptography.RandomNumberGenerator.GetInt32(participants);
    public long Seed() => BitConverter.ToInt64(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8));
    public string BotScript() => BotScriptText.Generate(() => System.Security.Cryptography.RandomNumberGenerator.GetInt32(1, 7),
        () => System.Security.Cryptography.RandomNumberGenerator.GetInt32(1 << 24) / (double)(1 << 24), BotTurnSeconds);
}
