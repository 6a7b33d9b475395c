using Brinzo.Protocol;

namespace Brinzo.Game.Online;

/// <summary>An event of a match room as a receiver holds it: decoded, with the sender stamped by the server.</summary>
public readonly record struct MatchEvent(MatchMessage Message, int Sender)
{
    public override string ToString() => $"event {Message.Code} from actor {Sender}";
}

/// <summary>What a receiver knows about the device that sent an event.</summary>
public readonly record struct SenderInfo(string? PlayerId, bool IsRoomMaster, int ParticipantIndex)
{
    public bool IsParticipant => ParticipantIndex >= 0;
}

/// <summary>
/// Who may send what. The room service stamps the sender, but a modified client can still send
/// any code with any content: a receiver acts only on events a sender may send about itself.
/// </summary>
public static class MatchEventRules
{
    /// <summary>Null when the event may be acted on; otherwise why it is ignored (for the log).</summary>
    public static string? Refusal(MatchMessage m, in SenderInfo s, Func<string, bool> isKnownPhrase)
    {
        switch (m)
        {
            case MatchStart:
                return s.IsRoomMaster ? null : "only the room's master starts a match";
            case Ready:
                return null; // counted once per device by the caller
            case PawnRemoved:
                return "nothing sends pawn removals";
            case RoomPosition or PositionTaken:
                return "only the room and one member speak of the room's position";
        }

        if (!s.IsParticipant) return "the sender is no participant of this match";

        switch (m)
        {
            case DiceRolled:
                // Online every die is the room's (sender 0, not checked here).
                return "a die roll the room did not draw";
            case PawnMoved mv:
                return mv.Participant == s.ParticipantIndex ? null : "a pawn move for another participant";
            case TurnEnded t:
                return t.Participant == s.ParticipantIndex ? null : "a turn end for another participant";
            case ChatPhrase c:
                if (c.PlayerId != s.PlayerId) return "a chat message in another player's name";
                return isKnownPhrase(c.Phrase) ? null : "not a phrase of the game";
            case ChatEmoji em:
                return em.PlayerId == s.PlayerId ? null : "an emoji in another player's name";
            case FriendRequest f:
                return f.FromId == s.PlayerId ? null : "a friend request in another player's name";
            case PlayerFinished p:
                return p.PlayerId == s.PlayerId ? null : "a finish in another player's name";
            default:
                return "unknown event";
        }
    }

    /// <summary>Every phrase the game's phrase tables hold.</summary>
    public static bool IsGamePhrase(string text)
    {
        if (Array.IndexOf(StaticStrings.chatMessages, text) >= 0) return true;
        foreach (var pack in StaticStrings.chatMessagesExtended) if (Array.IndexOf(pack, text) >= 0) return true;
        return false;
    }

    /// <summary>Events of a human's own turn, which must wait until this device hands him the turn.</summary>
    public static bool BelongsToTurn(MatchMessage m) => m is DiceRolled or PawnMoved or TurnEnded or PlayerFinished;
}

/// <summary>
/// Turn events that arrive before this device has given their sender the turn (it plays the bots
/// on its own clock and can lag a network delay behind). They are kept in order, one queue per
/// participant, and handed back when that participant's turn begins here.
/// </summary>
public sealed class EarlyEventBuffer
{
    private readonly Dictionary<int, Queue<MatchEvent>> _byParticipant = new();

    public int Count { get; private set; }

    public void Hold(int participant, in MatchEvent e)
    {
        if (!_byParticipant.TryGetValue(participant, out var q)) _byParticipant[participant] = q = new Queue<MatchEvent>();
        q.Enqueue(e);
        Count++;
    }

    public bool HasFor(int participant) => _byParticipant.TryGetValue(participant, out var q) && q.Count > 0;

    /// <summary>The oldest held event of the participant, if any.</summary>
    public bool TryTake(int participant, out MatchEvent e)
    {
        if (_byParticipant.TryGetValue(participant, out var q) && q.TryDequeue(out e)) { Count--; return true; }
        e = default;
        return false;
    }

    /// <summary>Keeps only the participant's newest n held events.</summary>
    public void KeepLast(int participant, int n)
    {
        if (!_byParticipant.TryGetValue(participant, out var q)) return;
        while (q.Count > Math.Max(0, n)) { q.Dequeue(); Count--; }
    }

    /// <summary>Forgets a departed participant's held events.</summary>
    public int Drop(int participant)
    {
        if (!_byParticipant.Remove(participant, out var q)) return 0;
        Count -= q.Count;
        return q.Count;
    }

    public void Clear() { _byParticipant.Clear(); Count = 0; }
}
