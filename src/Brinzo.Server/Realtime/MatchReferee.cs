using System.Globalization;
using Brinzo.Protocol;
using Brinzo.Rules;

namespace Brinzo.Server.Realtime;

/// <summary>
/// Follows one online match with the rules engine from the events the room relays: each human's
/// throws, moves and turn ends, every bot's turn from the room's script as each device plays it
/// (the same script walk), and departures. Its placings are what the server pays. An event a member sends for another
/// participant is ignored, as every device ignores it; a member's own event the rules do not
/// allow makes the match void: it pays nothing and the stakes go back.
/// </summary>
public sealed class MatchReferee
{
    public const int TwoPlayer = 0, FourPlayer = 1, Private = 2;

    private readonly TurnEngine _e;
    private readonly BotScriptWalk? _bots;
    private readonly int _humans;
    private readonly bool[] _departed;

    /// <summary>Participants in the devices' order (ordinal by id; bots, "_BOT…", sort last).</summary>
    public IReadOnlyList<string> Humans { get; }
    public int Participants { get; }
    public int Stake { get; }
    public int GameType { get; }
    public string? VoidReason { get; private set; }
    public bool Void => VoidReason != null;

    private MatchReferee(MyGameMode mode, int type, int stake, List<string> humans, int participants, int first, IReadOnlyList<int>? botDice)
    {
        GameType = type; Stake = stake; Humans = humans; Participants = participants;
        _humans = humans.Count;
        _departed = new bool[_humans];
        _e = new TurnEngine(mode, participants, first);
        if (participants > _humans) _bots = botDice is { Count: > 0 } ? new BotScriptWalk(botDice) : null;
        if (participants > _humans && _bots == null) VoidReason = "bots without a script";
    }

    /// <summary>The referee of a match starting in a room with these properties and members; null
    /// when the room is no match the server pays (no mode or stake it knows).</summary>
    public static MatchReferee? Start(IReadOnlyDictionary<string, object> props, IEnumerable<string> members, bool withBots)
    {
        var humans = members.Where(id => !id.Contains("_BOT", StringComparison.Ordinal)).Distinct().ToList();
        humans.Sort(string.CompareOrdinal);
        if (props.TryGetValue(RoomKeys.Mode, out var m) && m is string filter)
        {
            // A random room's filter is mode, type and stake written together: "ClassicTwoPlayer500".
            foreach (var mode in new[] { MyGameMode.Classic, MyGameMode.Master, MyGameMode.Quick })
                foreach (var (name, type, n) in new[] { ("TwoPlayer", TwoPlayer, 2), ("FourPlayer", FourPlayer, 4) })
                {
                    var head = mode.ToString() + name;
                    if (!filter.StartsWith(head, StringComparison.Ordinal)) continue;
                    if (!int.TryParse(filter.AsSpan(head.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var stake)
                        || Array.IndexOf(EconomyTables.Stakes, stake) < 0) return null;
                    int participants = withBots ? n : humans.Count;
                    if (participants < 2 || humans.Count > participants) return null;
                    int first = props.TryGetValue(RoomKeys.FirstPlayer, out var fp) && fp is int f && f >= 0 && f < participants ? f : -1;
                    if (first < 0) return null;
                    List<int>? dice = null;
                    if (props.TryGetValue(RoomKeys.Script, out var bt) && bt is string script) dice = ParseDice(script);
                    return new MatchReferee(mode, type, stake, humans, participants, first, dice);
                }
            return null;
        }
        if (props.TryGetValue(RoomKeys.Stake, out var pc) && pc is int privateStake && Array.IndexOf(EconomyTables.Stakes, privateStake) >= 0
            && props.TryGetValue(RoomKeys.PrivateMode, out var md) && md is string modeName && Enum.TryParse<MyGameMode>(modeName, out var privateMode)
            && humans.Count >= 2)
            return new MatchReferee(privateMode, Private, privateStake, humans, humans.Count, 0, null);
        return null;
    }

    private static List<int>? ParseDice(string script)
    {
        var values = new List<int>();
        foreach (var piece in script.Split(';')[0].Split(','))
        {
            if (!int.TryParse(piece.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var v) || v is < 1 or > 6) return null;
            values.Add(v);
        }
        return values;
    }

    private int IndexOf(string id)
    {
        for (int i = 0; i < _humans; i++) if (Humans[i] == id) return i;
        return -1;
    }

    private bool IsBot(int participant) => participant >= _humans;

    private void Refuse(string why) => VoidReason ??= why;

    /// <summary>Plays the bots' turns up to the next human's.</summary>
    private void PlayBots()
    {
        while (!Void && !_e.IsFinished && IsBot(_e.Current) && _e.Phase == TurnPhase.AwaitThrow) _bots!.PlayThrow(_e);
    }

    /// <summary>An event a member sent; false when it is not to be relayed.</summary>
    public bool Observe(string sender, MatchMessage message)
    {
        if (Void || _e.IsFinished) return true;
        int me = IndexOf(sender);
        if (me < 0) return true;
        // Spoken for another participant: every device would drop it, so nobody is sent it.
        if (message is DiceRolled { Participant: var a } && a != me || message is PawnMoved { Participant: var b } && b != me
            || message is TurnEnded { Participant: var c } && c != me) return false;
        switch (message)
        {
            case DiceRolled t:
                PlayBots();
                if (_e.Current != me || _e.Phase != TurnPhase.AwaitThrow) Refuse($"a throw out of turn ({t.Value} by {me}; on turn {_e.Current}, {_e.Phase})");
                else _e.ApplyThrow(t.Value);
                break;
            case PawnMoved mv:
                PlayBots();
                int pawn = LudoBoard.PawnId(me, mv.Pawn);
                if (_e.Current != me || _e.Phase != TurnPhase.AwaitMove || mv.Throw != _e.LastThrow || !_e.IsLegal(pawn))
                    Refuse($"a move the rules do not allow (pawn {mv.Pawn} of {me} by {mv.Throw}; on turn {_e.Current}, {_e.Phase}, throw {_e.LastThrow}, legal {string.Join(",", _e.Legal)})");
                else _e.ApplyMove(pawn);
                break;
            case PlayerFinished { PlayerId: var id } when id == sender:
                // His device has its placing: the bots' turns since his last move decide it here too.
                PlayBots();
                break;
            case TurnEnded:
                // Still his turn: his timer ran out (before his throw, or before his move), and it
                // ends there. The bots after him are not played first: their turns come after
                // this one, and playing them could bring the turn round to him again.
                if (!_e.IsFinished && _e.Current == me) _e.BeginTurn(_e.NextParticipant());
                break;
        }
        // A member's own throw or move the rules refuse is relayed still: every device refuses it
        // too, while withholding it would part the boards wherever this reading of the match
        // differs from the devices' (a departure takes effect on their clocks, not ours).
        return true;
    }

    /// <summary>A human left the room: no placing unless he already had one.</summary>
    public void Depart(string id)
    {
        int p = IndexOf(id);
        if (p < 0 || Void || _e.IsFinished || _departed[p]) return;
        _departed[p] = true;
        PlayBots();
        if (!_e.Placings.Contains(p)) _e.Depart(p);
        PlayBots();
    }

    /// <summary>Every human has a placing or has left: the prizes are known.</summary>
    public bool Decided
    {
        get
        {
            if (Void || _e.IsFinished) return true;
            for (int i = 0; i < _humans; i++) if (!_departed[i] && !_e.Placings.Contains(i)) return false;
            return true;
        }
    }

    /// <summary>The human's place (1-based), or 0 when he has none.</summary>
    public int PlaceOf(string id)
    {
        int p = IndexOf(id);
        if (p < 0) return 0;
        for (int i = 0; i < _e.Placings.Count; i++) if (_e.Placings[i] == p) return i + 1;
        return 0;
    }
}
