using Brinzo.Engine;
using Brinzo.Protocol;
using Brinzo.Game.Ludo;
using Brinzo.Game.Online;

namespace Brinzo.Game.Match;

/// <summary>
/// The room's events in a match with other devices. Each is checked against its sender first.
/// A human's turn events (throw, move, finish, turn end) are queued per sender and applied only
/// while this device has given him the turn, one at a time once the board has finished showing
/// the previous one: devices play the bots on their own clocks, so a sender can be a network
/// delay ahead, and applying early would move pawns in another order. A departure takes effect
/// at the departed player's first turn in which he has nothing left to play: every device has
/// all his events by then (the departure notice comes after them), and no device can pass his
/// turn without them, so that point of the match is the same everywhere, the refereeing room's
/// included. Only a departure that ends the match (one participant left playing) takes effect
/// at once: nothing after it changes a placing.
/// A refereeing room that refuses one of this device's own events sends the room's position
/// instead; the device takes it as its board and plays on from there.
/// </summary>
public sealed partial class GameGUIController
{
    private readonly EarlyEventBuffer _held = new();
    private readonly HashSet<int> _departed = new();
    // Turn events received per participant, and those still to come that a position the room
    // sent already holds.
    private readonly Dictionary<int, int> _received = new(), _skip = new();

    private LudoGameController? Board => MatchInPlay.Instance().miniGame as LudoGameController;

    private SenderInfo InfoOf(int actor)
    {
        var name = _client!.PlayerNameOf(actor);
        int index = name == null ? -1 : playerObjects.FindIndex(p => p.id == name && !p.isBot && p.id != myId);
        return new SenderInfo(name, actor == _client.MasterActorNumber, index);
    }

    private void ReceiveChecked(MatchMessage message, int sender)
    {
        // Room events the online services manager handles.
        if (message is MatchStart or Ready or DiceCommitment or DiceReveal or DiceRecord) return;
        var e = new MatchEvent(message, sender);
        if (message is SeatHeld or SeatBack)
        {
            int who = message is SeatHeld h ? playerObjects.FindIndex(p => p.id == h.UserId) : playerObjects.FindIndex(p => p.id == ((SeatBack)message).UserId);
            if (sender != MatchMessage.RoomSender || who < 0 || who == myIndex || playerObjects[who].isBot) { Log.Warning($"Ignored {e}: not the room's word on a seat"); return; }
            if (message is SeatHeld held)
            {
                Log.Info($"The connection of {held.UserId} dropped; his seat waits {held.Seconds} s");
                Panel(who)?.ShowAway(held.Seconds);
            }
            else
            {
                Log.Info($"{playerObjects[who].id} is back in his seat");
                Panel(who)?.ShowBack();
            }
            return;
        }
        if (message is RoomPosition pos)
        {
            // Only the room itself sends as sender 0; a member's actor number is never 0.
            if (sender == MatchMessage.RoomSender) TakeRoomPosition(pos, Account.PlayFabManager.Instance?.Realtime.Return is { Rejoining: true });
            else Log.Warning($"Ignored {e}: not a position from the room");
            return;
        }
        if (sender == MatchMessage.RoomSender) { ReceiveFromRoom(e); return; }
        var info = InfoOf(sender);
        if (MatchEventRules.Refusal(message, info, MatchEventRules.IsGamePhrase) is { } why)
        {
            Log.Warning($"Ignored {e}: {why}");
            return;
        }
        if (MatchEventRules.BelongsToTurn(message))
        {
            HoldTurnEvent(info.ParticipantIndex, e);
            return;
        }
        switch (e.Message)
        {
            case ChatPhrase c:
                ShowBubble(info.ParticipantIndex, c.Phrase, -1);
                break;
            case ChatEmoji em:
                ShowBubble(info.ParticipantIndex, null, em.Emoji);
                break;
            case FriendRequest f:
                ReceiveFriendRequest(f);
                break;
        }
    }

    private readonly Queue<DiceRolled> _botThrows = new();

    /// <summary>The room's next bot throw, once it is here.</summary>
    public bool TryTakeBotThrow(out int value)
    {
        value = 0;
        if (!_botThrows.TryDequeue(out var t)) return false;
        value = t.Value;
        return true;
    }

    private void HoldTurnEvent(int from, in MatchEvent e)
    {
        _received[from] = _received.GetValueOrDefault(from) + 1;
        if (_skip.GetValueOrDefault(from) > 0) { _skip[from]--; return; }
        if (_departed.Contains(from)) return;
        _held.Hold(from, e);
        Pump();
        // This device has not given him the turn yet (it may be behind on the bots' turns).
        if (_held.HasFor(from)) Log.Info($"Held {e} for its sender's turn");
    }

    /// <summary>
    /// What the room itself sends (sender 0): every throw, a human's or this device's own, and
    /// the end of a turn whose time ran out on the room's clock. Another participant's are his
    /// turn events, in order with those he sent; this device's own throw lands its rolling die.
    /// </summary>
    private void ReceiveFromRoom(in MatchEvent e)
    {
        int n = playerObjects.Count;
        switch (e.Message)
        {
            case DiceRolled b when b.Participant < n && playerObjects[b.Participant].isBot && b.N >= 0:
                // Drawn as the bots' turns come at the room; each device's bots take them in order.
                MatchDice.Of(Device).Threw(b);
                _botThrows.Enqueue(b);
                return;
            case DiceRolled r when r.Participant < n && !playerObjects[r.Participant].isBot && r.N >= 0:
                MatchDice.Of(Device).Threw(r);
                if (r.Participant != myIndex || _watch != null) { HoldTurnEvent(r.Participant, e); return; }
                if (playerObjects[myIndex].dice?.GetComponent<GameDiceController>() is { } die && die.Land(r.Value)) return;
                Log.Warning($"Ignored the room's throw {r.Value}: this device asked for none");
                return;
            case TurnEnded t when t.Participant < n && (t.Participant != myIndex || _watch != null) && !playerObjects[t.Participant].isBot:
                Log.Info($"The room ended the turn of {playerObjects[t.Participant].id}: its time ran out");
                HoldTurnEvent(t.Participant, e);
                return;
        }
        Log.Warning($"Ignored {e}: not an event the room sends");
    }

    protected override void Update()
    {
        // A game started again sets its board from the room's position once the board is up.
        if (AllPlayersReady && Account.PlayFabManager.Instance?.Realtime.Return is { Resuming: true, Pending: { } back } r)
        {
            r.Pending = null;
            TakeRoomPosition(back, rejoined: true);
        }
        SendReadyWhenCommitted();
        ShowWatchersCount();
        Pump();
    }

    /// <summary>A remote human's turn starts: his throws and moves are checked against the engine.</summary>
    private void BeginRemoteTurn() => Board?.BeginTurnOf(currentPlayerIndex);

    private bool BoardBusy()
    {
        var match = MatchInPlay.Instance();
        if (match.currentPlayer?.dice?.GetComponent<GameDiceController>()?.diceAnim is { ActiveSelf: true }) return true;
        foreach (var p in playerObjects)
            foreach (var pawn in p.pawns)
                if (pawn?.GetComponent<LudoPawnController>() is { Moving: true }) return true;
        return false;
    }

    private void Pump()
    {
        if (_client == null) return;
        for (int guard = 0; guard < 16; guard++)
        {
            if (!AllPlayersReady || FinishWindowActive || playerObjects.Count == 0) return;
            if (ActivePlayersInRoom == 1 && TakeLastFinish()) continue;
            int p = currentPlayerIndex;
            var cur = playerObjects[p];
            if (cur.isBot || cur.id == myId) return;
            if (BoardBusy()) return;
            if (!_held.TryTake(p, out var e))
            {
                if (_departed.Contains(p)) Depart(p);
                return;
            }
            ApplyTurnEvent(p, e);
        }
    }

    /// <summary>The last one still playing is placed by his own device at once, off his turn;
    /// his finish is the only event of his that can still matter.</summary>
    private bool TakeLastFinish()
    {
        int last = -1;
        for (int i = 0; i < playerObjects.Count; i++)
            if (IsActive(i)) { last = i; break; }
        if (last < 0 || (last == myIndex && _watch == null) || playerObjects[last].isBot || last == currentPlayerIndex) return false;
        while (_held.TryTake(last, out var e))
            if (e.Message is PlayerFinished f) { ApplyEvent(f); return true; }
        return false;
    }

    private void ApplyTurnEvent(int p, MatchEvent e)
    {
        switch (e.Message)
        {
            case DiceRolled r:
                if (Session is { } st && !st.Accepts(r, p))
                {
                    Log.Warning($"Ignored {e}: a second throw without another throw to take");
                    return;
                }
                Board?.ApplyBoardEvent(r);
                break;
            case PawnMoved m:
                if (Session is { } sm && !sm.Accepts(m, p))
                {
                    Log.Warning($"Ignored {e}: not a move the throw before it allows");
                    return;
                }
                Board?.ApplyBoardEvent(m);
                break;
            case { } other:
                ApplyEvent(other);
                break;
        }
    }

    private void NoteDeparture(string name)
    {
        int i = playerObjects.FindIndex(p => p.id == name);
        if (i < 0 || (i == myIndex && _watch == null) || playerObjects[i].isBot || !_departed.Add(i))
        {
            CheckPlayersIfShouldFinishGame();
            return;
        }
        requiredToStart -= 1;
        // A participant who already finished takes nothing off the board; with no other human
        // left there is no other device to stay in step with, so nothing waits for his turn.
        if (Session!.IsPlaced(i) || FinishWindowActive) { DepartNow(i); return; }
        // He and one other still play: the match ends, wherever the boards stand.
        if (ActivePlayersInRoom <= 2) { Depart(i); return; }
        Pump();
    }

    /// <summary>The participant left the room (his departure may still wait for his turn).</summary>
    private bool HasLeft(int i) => _departed.Contains(i);

    /// <summary>
    /// The room refused an event of this device and sent its own position: the board, the turn
    /// and the placings become the room's, the events the position already holds are dropped,
    /// and the match goes on from there. The receipt goes out first, so the room takes this
    /// device's next events again.
    /// </summary>
    /// <param name="rejoined">the device is back in its held seat: what it missed meanwhile never comes</param>
    private void TakeRoomPosition(RoomPosition pos, bool rejoined = false)
    {
        int n = playerObjects.Count;
        if (!AllPlayersReady || FinishWindowActive || n == 0 || Board is not { } lc || pos.Closing >= n || pos.Relayed.Length > n) return;
        if (!lc.TakePosition(pos.Engine, pos.BotWalk))
        {
            Log.Warning("The room's position does not fit this match: " + pos.Engine);
            return;
        }
        var e = lc.Engine!;
        FirstWatchedPosition(pos);
        // The bots' throws the room's board holds already are not thrown again.
        while (_botThrows.TryPeek(out var t) && t.N < pos.Drawn) _botThrows.Dequeue();
        for (int i = 0; i < n; i++)
        {
            int relayed = i < pos.Relayed.Length ? pos.Relayed[i] : 0;
            if (rejoined)
            {
                // Everything relayed after this position comes on the new connection, in order.
                _held.Drop(i);
                _received[i] = relayed;
                _skip[i] = 0;
                continue;
            }
            int extra = _received.GetValueOrDefault(i) - relayed;
            _held.KeepLast(i, extra);
            _skip[i] = Math.Max(0, -extra);
        }
        // Finishes and departures this board had not reached yet.
        foreach (var p in e.Placings)
            if ((p != myIndex || _watch != null) && !Session!.IsPlaced(p)) SetFinishGame(playerObjects[p].id, false);
        for (int i = 0; i < n; i++)
            if ((i != myIndex || _watch != null) && !e.Board.Playing[i] && !e.Placings.Contains(i) && IsActive(i)) TakeDeparture(i);
        if (_watch == null) _client!.RaiseEvent(new PositionTaken(pos.Serial));
        Log.Info($"Took the room's position {pos.Serial}: turn {e.Current}, {e.Phase}, throw {e.LastThrow}, closed turn {pos.Closing} (hash {e.Board.Hash():x16})");
        if (rejoined) Account.PlayFabManager.Instance?.Realtime.Return.Back();
        if (FinishWindowActive || e.IsFinished) { CheckPlayersIfShouldFinishGame(); return; }
        PauseTimers();
        if (pos.Closing >= 0)
        {
            // A turn the rules ended: its turn end is still due, from this device or its player's.
            Session!.TakeTurn(pos.Closing);
            MatchInPlay.Instance().currentPlayer = playerObjects[currentPlayerIndex];
            if (pos.Closing == myIndex && _watch == null) SendFinishTurn();
            else StartTimer();
            return;
        }
        Session!.TakeTurn(e.Current);
        SetTurn();
        // Giving the turn starts it afresh; the position may stand within it (sixes thrown, a throw to move).
        e.ReadPosition(pos.Engine);
        if (e.Phase == Brinzo.Rules.TurnPhase.AwaitMove && currentPlayerIndex == myIndex && _watch == null) lc.ResumeChoice();
        restartTimer();
    }

    /// <summary>A departure the room's position has taken effect already: his pawns are in the yard there.</summary>
    private void TakeDeparture(int i)
    {
        _departed.Add(i);
        _held.Drop(i);
        Log.Info("Departure takes effect: " + playerObjects[i].id);
        Session!.Depart(i);
        Panel(i)?.PlayerLeftRoom();
        playerObjects[i].dice?.SetActive(false);
    }

    private void Depart(int i)
    {
        Log.Info("Departure takes effect: " + playerObjects[i].id);
        _held.Drop(i);
        DepartNow(i);
    }

    private void DepartNow(int i)
    {
        requiredToStart += 1; // setPlayerDisconnected lowers it; the notice did already
        setPlayerDisconnected(i);
        CheckPlayersIfShouldFinishGame();
    }

    /// <summary>A phrase, or (phrase null) the emoji picture n, from another participant.</summary>
    private void ShowBubble(int participant, string? phrase, int n)
    {
        if (participant < 0 || participant >= playerObjects.Count) return;
        var p = playerObjects[participant];
        Log.Info("Received message " + (phrase ?? n.ToString(System.Globalization.CultureInfo.InvariantCulture)) + " from " + p.id);
        ShowBubbleOf(p, phrase, n);
    }

    /// <summary>The local player's message: his bubble shows it at once, and unless the match is
    /// offline the room hears it.</summary>
    public void SendChat(MatchMessage m)
    {
        if (!MatchChoice.Instance().offlineMode && _client != null) _client.RaiseEvent(m);
        if (myIndex < 0 || myIndex >= playerObjects.Count) return;
        var me = playerObjects[myIndex];
        switch (m)
        {
            case ChatPhrase c: ShowBubbleOf(me, c.Phrase, -1); break;
            case ChatEmoji e: ShowBubbleOf(me, null, e.Emoji); break;
        }
    }

    private void ShowBubbleOf(PlayerObject p, string? phrase, int n)
    {
        if (phrase != null)
        {
            p.ChatbubbleImage?.SetActive(false);
            if (p.ChatBubbleText?.GetComponent<Text>() is { } t) { t.Value = phrase; p.ChatBubbleText.SetActive(true); }
        }
        else
        {
            p.ChatBubbleText?.SetActive(false);
            if (emojiSprites.Length > 0 && p.ChatbubbleImage?.GetComponent<Image>() is { } img)
            {
                img.Sprite = emojiSprites[Math.Clamp(n, 0, emojiSprites.Length - 1)];
                p.ChatbubbleImage.SetActive(true);
            }
        }
        if (p.ChatBubble == null) return;
        p.ChatBubble.SetActive(true);
        p.ChatBubble.SetAsLastSibling();
        p.ChatBubble.GetComponent<Animator>()?.Play(ChatWindowController.BubbleAnimation);
    }
}
