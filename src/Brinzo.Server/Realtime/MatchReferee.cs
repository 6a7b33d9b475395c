using System.Globalization;
using Brinzo.Protocol;
using Brinzo.Rules;

namespace Brinzo.Server.Realtime;

/// <summary>What the room does with an event a member sent.</summary>
public enum Verdict
{
    Relay,
    /// <summary>Not sent to anyone: spoken for another participant, or sent from a board the room
    /// has set back and its sender has not taken yet.</summary>
    Withhold,
    /// <summary>The sender's own event the rules refuse: nobody is sent it, and the sender gets
    /// the room's position back.</summary>
    Refuse,
}

/// <summary>
/// Follows one online match with the rules engine from the events the room relays: each human's
/// throws, moves, finishes and turn ends, every bot's turn from the room's script as each device
/// plays it (the same script walk), and departures. Its placings are what the server pays.
/// It reads the match exactly as the devices do, so honest play is never refused: a turn the
/// rules closed stays its player's until his turn end comes (devices wait for it), and a
/// departure takes effect at the leaver's turn (see <see cref="Depart"/>).
/// </summary>
public sealed class MatchReferee
{
    public const int TwoPlayer = 0, FourPlayer = 1, Private = 2;

    private readonly TurnEngine _e;
    private readonly BotScriptWalk? _bots;
    private readonly int _humans;
    private readonly bool[] _left;       // out of the room
    private readonly bool[] _pending;    // left, off the board at his turn
    private readonly int[] _relayed;     // turn events relayed, per human
    private readonly int[] _setBack;     // the position serial a human has not taken yet (0: none)
    private int _serial;
    /// <summary>The human whose turn the rules ended and whose turn end has not come yet; -1 none.</summary>
    private int _closing = -1;

    /// <summary>Participants in the devices' order (ordinal by id; bots, "_BOT…", sort last).</summary>
    public IReadOnlyList<string> Humans { get; }
    public int Participants { get; }
    public int Stake { get; }
    public int GameType { get; }
    public string? VoidReason { get; private set; }
    /// <summary>Own events refused so far, and why the last one was (for the log).</summary>
    public int Refusals { get; private set; }
    public string? LastRefusal { get; private set; }
    public bool Void => VoidReason != null;

    private MatchReferee(MyGameMode mode, int type, int stake, List<string> humans, int participants, int first, IReadOnlyList<int>? botDice)
    {
        GameType = type; Stake = stake; Humans = humans; Participants = participants;
        _humans = humans.Count;
        _left = new bool[_humans];
        _pending = new bool[_humans];
        _relayed = new int[_humans];
        _setBack = new int[_humans];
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
                    if (props.TryGetValue(RoomKeys.Script, out var bt) && bt is string script && BotScriptText.TryParse(script, out var values, out _, out _)) dice = values;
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

    private int IndexOf(string id)
    {
        for (int i = 0; i < _humans; i++) if (Humans[i] == id) return i;
        return -1;
    }

    private bool IsBot(int participant) => participant >= _humans;

    /// <summary>Plays on to the next human's turn: the bots' turns, and the departures that take
    /// effect on the way. Nothing moves while a human's closed turn waits for its end.</summary>
    private void PlayOn()
    {
        while (!Void && !_e.IsFinished && _closing < 0)
        {
            int c = _e.Current;
            if (!IsBot(c) && _pending[c]) TakeOff(c);
            else if (IsBot(c) && _e.Phase == TurnPhase.AwaitThrow) _bots!.PlayThrow(_e);
            else return;
        }
    }

    /// <summary>A departure takes effect: his pawns go back to the yard and he plays no more,
    /// as on every device.</summary>
    private void TakeOff(int p)
    {
        _pending[p] = false;
        for (int k = 0; k < LudoBoard.PawnsPerPlayer; k++)
        {
            int id = LudoBoard.PawnId(p, k);
            if (_e.Board.Position(id) >= 0) _e.Board.SendHome(id);
        }
        _e.Depart(p);
    }

    /// <summary>An event a member sent, and what the room does with it.</summary>
    public Verdict Observe(string sender, MatchMessage message)
    {
        if (Void || _e.IsFinished) return Verdict.Relay;
        int me = IndexOf(sender);
        if (me < 0) return Verdict.Relay;
        // Spoken for another participant: every device would drop it, so nobody is sent it.
        if (message is DiceRolled { Participant: var a } && a != me || message is PawnMoved { Participant: var b } && b != me
            || message is TurnEnded { Participant: var c } && c != me || message is PlayerFinished { PlayerId: var id } && id != sender)
            return Verdict.Withhold;
        if (message is PositionTaken taken)
        {
            if (taken.Serial == _setBack[me]) _setBack[me] = 0;
            return Verdict.Withhold;
        }
        if (message is not (DiceRolled or PawnMoved or TurnEnded or PlayerFinished)) return Verdict.Relay;
        // Played on a board the room has set back: the device plays again from the room's.
        if (_setBack[me] != 0) return Verdict.Withhold;
        if (Judge(me, message) is { } why)
        {
            Refusals++;
            LastRefusal = why;
            _setBack[me] = ++_serial;
            return Verdict.Refuse;
        }
        _relayed[me]++;
        PlayOn();
        return Verdict.Relay;
    }

    /// <summary>Applies a human's own turn event; why it is refused, or null.</summary>
    private string? Judge(int me, MatchMessage message)
    {
        PlayOn();
        switch (message)
        {
            case DiceRolled t:
                if (_closing >= 0 || _e.Current != me || _e.Phase != TurnPhase.AwaitThrow)
                    return $"a throw out of turn ({t.Value} by {me}; on turn {_e.Current}, {_e.Phase})";
                if (_e.ApplyThrow(t.Value) is ThrowOutcome.ThirdSix or ThrowOutcome.NoMove && !_e.IsFinished) _closing = me;
                return null;
            case PawnMoved mv:
                int pawn = LudoBoard.PawnId(me, mv.Pawn);
                if (_closing >= 0 || _e.Current != me || _e.Phase != TurnPhase.AwaitMove || mv.Throw != _e.LastThrow || !_e.IsLegal(pawn))
                    return $"a move the rules do not allow (pawn {mv.Pawn} of {me} by {mv.Throw}; on turn {_e.Current}, {_e.Phase}, throw {_e.LastThrow}, legal {string.Join(",", _e.Legal)})";
                if (_e.ApplyMove(pawn) is MoveOutcome.TurnPassed or MoveOutcome.Placed) _closing = me;
                return null;
            case TurnEnded:
                // His closed turn ends; or, still his turn, his timer ran out (before his throw or
                // before his move) and it ends there.
                if (_closing == me) _closing = -1;
                else if (_closing < 0 && _e.Current == me) _e.BeginTurn(_e.NextParticipant());
                else return $"a turn end out of turn (by {me}; on turn {(_closing >= 0 ? _closing : _e.Current)})";
                return null;
            case PlayerFinished:
                if (_e.Placings.Contains(me)) return null;
                // His device counts him the last one playing: everyone else left, and the leavers'
                // turns have not come round yet.
                bool othersLeft = true;
                for (int p = 0; p < Participants; p++)
                    if (p != me && _e.Board.Playing[p] && (IsBot(p) || !_pending[p])) othersLeft = false;
                if (othersLeft && _closing < 0)
                    for (int p = 0; p < _humans; p++) if (_pending[p] && !_e.IsFinished) TakeOff(p);
                return _e.Placings.Contains(me) ? null : $"a finish the board does not give (by {me})";
        }
        return null;
    }

    /// <summary>The room's position for a human whose event was refused. He takes it as his board
    /// and answers with its serial; until then his turn events are withheld.</summary>
    public RoomPosition PositionFor(string id)
    {
        int p = IndexOf(id);
        return new RoomPosition(p >= 0 ? _setBack[p] : 0, _bots?.Counter ?? 0, _closing, (int[])_relayed.Clone(), _e.WritePosition());
    }

    /// <summary>
    /// A human left the room: no placing unless he already had one. His departure takes effect
    /// where the devices take it: at once when his turn is on (every device has all his events by
    /// now) or when it ends the match; otherwise when his turn comes round.
    /// </summary>
    public void Depart(string id)
    {
        int p = IndexOf(id);
        if (p < 0 || Void || _e.IsFinished || _left[p]) return;
        _left[p] = true;
        if (_e.Placings.Contains(p)) return;
        if (_closing == p) { _closing = -1; TakeOff(p); }
        else if (_e.PlayingCount <= 2) TakeOff(p);
        else _pending[p] = true;
        PlayOn();
    }

    /// <summary>Every human has a placing or has left: the prizes are known.</summary>
    public bool Decided
    {
        get
        {
            if (Void || _e.IsFinished) return true;
            for (int i = 0; i < _humans; i++) if (!_left[i] && !_e.Placings.Contains(i)) return false;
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
