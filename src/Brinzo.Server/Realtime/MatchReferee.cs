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
    /// <summary>A throw the room drew for the sender's request (<see cref="MatchReferee.LastDrawn"/>):
    /// every member is sent it from the room.</summary>
    Throw,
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
    private readonly MatchSteps _steps = new();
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
    public MyGameMode Mode { get; }
    public int FirstPlayer { get; }
    /// <summary>Every change of the room's board so far, for the match's record.</summary>
    public IReadOnlyList<string> Steps => _steps.Steps;
    /// <summary>Every throw the room drew, in order.</summary>
    public List<RecordedThrow> Throws { get; } = new();
    /// <summary>Participants in finishing order (complete once the match is over).</summary>
    public IReadOnlyList<int> Placings => _e.Placings;
    public string? VoidReason { get; private set; }
    /// <summary>Own events refused so far, and why the last one was (for the log).</summary>
    public int Refusals { get; private set; }
    public string? LastRefusal { get; private set; }
    public bool Void => VoidReason != null;
    /// <summary>Draws the humans' throws; null only where no room deals dice.</summary>
    public RoomDice? Dice { get; set; }
    private readonly List<DiceRolled> _botDrawn = new();

    /// <summary>The bots' throws drawn since the last call, for the room to send to everyone.</summary>
    public List<DiceRolled> TakeBotThrows()
    {
        var taken = _botDrawn.ToList();
        _botDrawn.Clear();
        return taken;
    }

    /// <summary>The humans' places are decided: the bots' throws to the end of the match are drawn
    /// now, before the seed is revealed (the devices play the bots on to the end).</summary>
    public void FinishBots()
    {
        if (Void || Dice == null || _e.IsFinished) return;
        _closing = -1;
        PlayOn();
    }

    /// <summary>Every member is ready: a bot whose turn is first throws now.</summary>
    public void PlayBots() { if (!Void && !_e.IsFinished) PlayOn(); }

    /// <summary>The throw drawn for the last request the room granted.</summary>
    public DiceRolled? LastDrawn { get; private set; }
    /// <summary>Bot throws played since the last human event (the devices take a while over each).</summary>
    public int BotThrowsSinceHuman { get; private set; }
    /// <summary>Moves on with every change of the match's position: the room's clock times the
    /// turn of the position it saw last.</summary>
    public int Step { get; private set; }

    private MatchReferee(MyGameMode mode, int type, int stake, List<string> humans, int participants, int first, IReadOnlyList<int>? botDice)
    {
        GameType = type; Stake = stake; Humans = humans; Participants = participants; Mode = mode; FirstPlayer = first;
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
            else if (IsBot(c) && _e.Phase == TurnPhase.AwaitThrow)
            {
                if (Dice != null)
                {
                    // The bots' throws are the room's too, drawn as their turns come, never before:
                    // nobody learns one before the human turn ahead of it has ended.
                    if (!Dice.AllReady) return;
                    var (n, value) = Dice.Draw();
                    _botDrawn.Add(new DiceRolled(value, c, n));
                    Throws.Add(new RecordedThrow(n, c, value));
                    _bots!.PlayThrow(_e, value, false, _steps);
                }
                else _bots!.PlayThrow(_e, _bots.NextThrow(), true, _steps);
                BotThrowsSinceHuman++;
            }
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
            if (_e.Board.Position(id) >= 0) _steps.SendHome(_e, id);
        }
        _steps.Depart(_e, p);
    }

    /// <summary>An event a member sent, and what the room does with it.</summary>
    public Verdict Observe(string sender, MatchMessage message)
    {
        if (Void || _e.IsFinished) return Verdict.Relay;
        int me = IndexOf(sender);
        if (me < 0) return Verdict.Relay;
        // Spoken for another participant: every device would drop it, so nobody is sent it.
        if (message is DiceRolled { Participant: var a } && a != me || message is ThrowRequest { Participant: var r } && r != me
            || message is PawnMoved { Participant: var b } && b != me
            || message is TurnEnded { Participant: var c } && c != me || message is PlayerFinished { PlayerId: var id } && id != sender)
            return Verdict.Withhold;
        if (message is PositionTaken taken)
        {
            if (taken.Serial == _setBack[me]) _setBack[me] = 0;
            return Verdict.Withhold;
        }
        if (message is not (DiceRolled or ThrowRequest or PawnMoved or TurnEnded or PlayerFinished)) return Verdict.Relay;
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
        BotThrowsSinceHuman = 0;
        Step++;
        PlayOn();
        return message is ThrowRequest ? Verdict.Throw : Verdict.Relay;
    }

    /// <summary>The time of the turn on has run out: the room ends it as its player's device would
    /// have (and his turn end is relayed from the room to the others). The participant whose turn
    /// it was, or -1 when no human's turn is on.</summary>
    public int TimeOut()
    {
        if (Void || _e.IsFinished) return -1;
        PlayOn();
        int p = _closing >= 0 ? _closing : _e.Current;
        if (p < 0 || IsBot(p)) return -1;
        if (_closing == p) _closing = -1;
        else _steps.Begin(_e, _e.NextParticipant());
        // The others receive his turn end as one of his events; his own device, set back, takes
        // the room's position, and whatever it sent on its own board is withheld till then.
        _relayed[p]++;
        _setBack[p] = ++_serial;
        BotThrowsSinceHuman = 0;
        Step++;
        PlayOn();
        return p;
    }

    /// <summary>A human's turn is on (or his closed turn waits for its end): the room's clock runs.</summary>
    public bool HumanOnTurn
    {
        get
        {
            if (Void || _e.IsFinished) return false;
            int p = _closing >= 0 ? _closing : _e.Current;
            return p >= 0 && !IsBot(p) && !_left[p];
        }
    }

    /// <summary>Applies a human's own turn event; why it is refused, or null.</summary>
    private string? Judge(int me, MatchMessage message)
    {
        PlayOn();
        switch (message)
        {
            case DiceRolled t:
                // The room throws every die: a value of the member's own is never taken.
                return $"a throw of the member's own ({t.Value} by {me}; the room draws the dice)";
            case ThrowRequest:
                if (Dice == null) return "a throw request where the room deals no dice";
                if (_closing >= 0 || _e.Current != me || _e.Phase != TurnPhase.AwaitThrow)
                    return $"a throw request out of turn (by {me}; on turn {_e.Current}, {_e.Phase})";
                var (n, value) = Dice.Draw();
                LastDrawn = new DiceRolled(value, me, n);
                Throws.Add(new RecordedThrow(n, me, value));
                if (_steps.Throw(_e, value) is ThrowOutcome.ThirdSix or ThrowOutcome.NoMove && !_e.IsFinished) _closing = me;
                return null;
            case PawnMoved mv:
                int pawn = LudoBoard.PawnId(me, mv.Pawn);
                if (_closing >= 0 || _e.Current != me || _e.Phase != TurnPhase.AwaitMove || mv.Throw != _e.LastThrow || !_e.IsLegal(pawn))
                    return $"a move the rules do not allow (pawn {mv.Pawn} of {me} by {mv.Throw}; on turn {_e.Current}, {_e.Phase}, throw {_e.LastThrow}, legal {string.Join(",", _e.Legal)})";
                if (_steps.Move(_e, pawn) is MoveOutcome.TurnPassed or MoveOutcome.Placed) _closing = me;
                return null;
            case TurnEnded:
                // His closed turn ends; or, still his turn, his timer ran out (before his throw or
                // before his move) and it ends there.
                if (_closing == me) _closing = -1;
                else if (_closing < 0 && _e.Current == me) _steps.Begin(_e, _e.NextParticipant());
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
        return new RoomPosition(p >= 0 ? _setBack[p] : 0, _bots?.Counter ?? 0, _closing, (int[])_relayed.Clone(), Dice?.Drawn ?? 0, _e.WritePosition());
    }

    /// <summary>The human is back in his held seat: the room's position for his device, whose turn
    /// events are withheld until it has taken it.</summary>
    public RoomPosition Rejoined(string id)
    {
        int p = IndexOf(id);
        if (p >= 0) _setBack[p] = ++_serial;
        return PositionFor(id);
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
        Step++;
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
