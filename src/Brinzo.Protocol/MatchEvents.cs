using System.Globalization;

namespace Brinzo.Protocol;

/// <summary>
/// The events of a match room, one type per event code, with their content as the room carries it:
/// text fields separated by ";" written as decimal integers or ids, a 32-bit integer, or nothing.
/// Every sender encodes through these types and every receiver decodes once with
/// <see cref="MatchMessage.Decode"/>, which refuses a content that does not parse.
/// </summary>
public abstract record MatchMessage
{
    public const byte DiceRoll = 50, PawnMove = 51, PawnRemove = 52;
    /// <summary>Between a refereeing room and one member only: the room's position (room to member,
    /// sender 0) and its receipt (member to room, never relayed).</summary>
    public const byte RoomPositionCode = 53, PositionTakenCode = 54;
    /// <summary>The room's dice: a member on turn asks for his throw (member to room, never relayed;
    /// the room answers with a throw, event 50, from sender 0 to everyone); the commitment to the
    /// room's seed when a match starts and the seed revealed when it ends (room to every member).</summary>
    public const byte ThrowRequestCode = 55, DiceCommitCode = 56, DiceRevealCode = 57;
    /// <summary>A member whose connection dropped in a match: his seat is held for so many seconds
    /// (room to the others), he is back in it (room to the others), and what a member back in his
    /// seat needs of the room's dice (room to him alone, before the room's position).</summary>
    public const byte SeatHeldCode = 58, SeatBackCode = 59, DiceRecordCode = 60;
    /// <summary>The sender number of what the room itself sends; members are numbered from 1.</summary>
    public const int RoomSender = 0;
    public const byte BeginPrivateGame = 171, NextPlayerTurn = 172, StartWithBots = 173, StartGame = 174;
    public const byte SendChatMessage = 175, SendChatEmojiMessage = 176, AddFriend = 177, FinishedGame = 178, ReadyToPlay = 179;

    public abstract byte Code { get; }
    /// <summary>The content to send.</summary>
    public abstract object? Content { get; }

    /// <summary>The event of a code and content as received; null when the code is not a match
    /// event or the content does not parse.</summary>
    public static MatchMessage? Decode(byte code, object? content)
    {
        switch (code)
        {
            case DiceRoll:
                return Fields(content, 2) is { } f && Int(f[0], out var v) && v is >= 1 and <= 6 && Int(f[1], out var p)
                    ? new DiceRolled(v, p, f.Length >= 3 && Int(f[2], out var n) ? n : -1) : null;
            case PawnMove:
                return Fields(content, 3) is { } m && Int(m[0], out var pawn) && pawn <= 3 && Int(m[1], out var mp) && Int(m[2], out var mv) && mv is >= 1 and <= 6
                    ? new PawnMoved(pawn, mp, mv) : null;
            case PawnRemove:
                return Fields(content, 2) is { } r && Int(r[0], out var rp) && Int(r[1], out var ri) && ri <= 3 ? new PawnRemoved(rp, ri) : null;
            case BeginPrivateGame or StartWithBots or StartGame:
                return new MatchStart(code);
            case NextPlayerTurn:
                return content is int k ? new TurnEnded(k) : null;
            case SendChatMessage:
                return Fields(content, 2) is { } c ? new ChatPhrase(c[0], c[1]) : null;
            case SendChatEmojiMessage:
                return Fields(content, 2) is { } e && Int(e[0], out var emoji) ? new ChatEmoji(emoji, e[1]) : null;
            case AddFriend:
                return Fields(content, 3) is { } a ? new FriendRequest(a[0], a[1], a[2]) : null;
            case FinishedGame:
                return content is string id ? new PlayerFinished(id) : null;
            case ReadyToPlay:
                return new Ready(content is string seed && IsHex(seed, FairDice.SeedBytes * 2) ? seed.ToLowerInvariant() : null);
            case ThrowRequestCode:
                return content is int tp && tp >= 0 ? new ThrowRequest(tp) : null;
            case DiceCommitCode:
                return Fields(content, 2) is { } dc && dc[0].Length > 0 && IsHex(dc[1], 64) ? new DiceCommitment(dc[0], dc[1].ToLowerInvariant()) : null;
            case DiceRevealCode:
                return Fields(content, 2) is { } dr && IsHex(dr[0], FairDice.SeedBytes * 2)
                    && (dr[1].Length == 0 ? [] : dr[1].Split(',')) is var seeds && seeds.All(x => x.Length == 0 || IsHex(x, FairDice.SeedBytes * 2))
                    ? new DiceReveal(dr[0].ToLowerInvariant(), seeds) : null;
            case RoomPositionCode:
                return Fields(content, 6) is { Length: 6 } pos && Int(pos[0], out var serial) && Int(pos[1], out var walk)
                    && int.TryParse(pos[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var closing) && closing >= -1
                    && Counts(pos[3]) is { } counts && Int(pos[4], out var drawn)
                    ? new RoomPosition(serial, walk, closing, counts, drawn, pos[5]) : null;
            case PositionTakenCode:
                return content is int taken ? new PositionTaken(taken) : null;
            case SeatHeldCode:
                return Fields(content, 2) is { } sh && sh[0].Length > 0 && Int(sh[1], out var left) ? new SeatHeld(sh[0], left) : null;
            case SeatBackCode:
                return content is string back && back.Length > 0 && !back.Contains(';') ? new SeatBack(back) : null;
            case DiceRecordCode:
                return Fields(content, 4) is { } rec && rec[0].Length > 0 && IsHex(rec[1], 64)
                    && (rec[2].Length == 0 || IsHex(rec[2], FairDice.SeedBytes * 2)) && Thrown(rec[3]) is { } thrown
                    ? new DiceRecord(rec[0], rec[1].ToLowerInvariant(), rec[2].ToLowerInvariant(), thrown) : null;
            default:
                return null;
        }
    }

    private static bool IsHex(string s, int maxLength) => s.Length > 0 && s.Length <= maxLength && s.All(Uri.IsHexDigit);

    private static int[]? Counts(string field)
    {
        if (field.Length == 0) return [];
        var f = field.Split(',');
        var v = new int[f.Length];
        for (int i = 0; i < f.Length; i++) if (!Int(f[i], out v[i])) return null;
        return v;
    }

    private static DiceRolled[]? Thrown(string field)
    {
        if (field.Length == 0) return [];
        var list = new List<DiceRolled>();
        foreach (var t in field.Split(','))
        {
            var f = t.Split(':');
            if (f.Length != 3 || !Int(f[0], out var n) || !Int(f[1], out var p) || !Int(f[2], out var v) || v is < 1 or > 6) return null;
            list.Add(new DiceRolled(v, p, n));
        }
        return list.ToArray();
    }

    private static string[]? Fields(object? content, int atLeast) =>
        content is string s && s.Split(';') is { } f && f.Length >= atLeast ? f : null;

    /// <summary>A decimal integer field as the protocol writes them: digits only, no sign.</summary>
    private static bool Int(string field, out int value) =>
        int.TryParse(field, NumberStyles.None, CultureInfo.InvariantCulture, out value);

    protected static string I(int v) => v.ToString(CultureInfo.InvariantCulture);
}

/// <summary>50: a participant's throw, as the room draws it: N is the throw's number in the match
/// (from 0; -1 when the throw carries none, as a device's own throw of a match without a room).</summary>
public sealed record DiceRolled(int Value, int Participant, int N = -1) : MatchMessage
{
    public override byte Code => DiceRoll;
    public override object? Content => N < 0 ? $"{I(Value)};{I(Participant)}" : $"{I(Value)};{I(Participant)};{I(N)}";
}

/// <summary>55, from the member on turn to the room: his throw, please.</summary>
public sealed record ThrowRequest(int Participant) : MatchMessage
{
    public override byte Code => ThrowRequestCode;
    public override object? Content => Participant;
}

/// <summary>56, from the room when a match starts: the match's id and SHA-256 of the room's seed (hex).</summary>
public sealed record DiceCommitment(string MatchId, string Commitment) : MatchMessage
{
    public override byte Code => DiceCommitCode;
    public override object? Content => MatchId + ";" + Commitment;
}

/// <summary>57, from the room when a match ends: its seed, and the members' seeds it used in seat
/// order (empty for a member who sent none).</summary>
public sealed record DiceReveal(string RoomSeed, string[] MemberSeeds) : MatchMessage
{
    public override byte Code => DiceRevealCode;
    public override object? Content => RoomSeed + ";" + string.Join(',', MemberSeeds);
}

/// <summary>51: a participant's move of his pawn (index 0..3) by the throw.</summary>
public sealed record PawnMoved(int Pawn, int Participant, int Throw) : MatchMessage
{
    public override byte Code => PawnMove;
    public override object? Content => $"{I(Pawn)};{I(Participant)};{I(Throw)}";
}

/// <summary>52: a pawn sent back to its yard (only received; nothing sends it).</summary>
public sealed record PawnRemoved(int Participant, int Pawn) : MatchMessage
{
    public override byte Code => PawnRemove;
    public override object? Content => $"{I(Participant)};{I(Pawn)}";
}

/// <summary>171 (private match begins), 173 (bots are seated), 174 (match begins): no content.</summary>
public sealed record MatchStart(byte StartCode) : MatchMessage
{
    public override byte Code => StartCode;
    public override object? Content => null;
}

/// <summary>172: the participant ended his turn.</summary>
public sealed record TurnEnded(int Participant) : MatchMessage
{
    public override byte Code => NextPlayerTurn;
    public override object? Content => Participant;
}

/// <summary>175: a chat phrase in the sender's name.</summary>
public sealed record ChatPhrase(string Phrase, string PlayerId) : MatchMessage
{
    public override byte Code => SendChatMessage;
    public override object? Content => Phrase + ";" + PlayerId;
}

/// <summary>176: an emoji picture (index) in the sender's name.</summary>
public sealed record ChatEmoji(int Emoji, string PlayerId) : MatchMessage
{
    public override byte Code => SendChatEmojiMessage;
    public override object? Content => I(Emoji) + ";" + PlayerId;
}

/// <summary>177: a friend request from a player (id, name) to another (id).</summary>
public sealed record FriendRequest(string FromId, string FromName, string ToId) : MatchMessage
{
    public override byte Code => AddFriend;
    public override object? Content => FromId + ";" + FromName + ";" + ToId;
}

/// <summary>178: the player (id) brought home the pawns his mode needs.</summary>
public sealed record PlayerFinished(string PlayerId) : MatchMessage
{
    public override byte Code => FinishedGame;
    public override object? Content => PlayerId;
}

/// <summary>179: the device has loaded the match; with the seed (hex) it adds to the room's dice.</summary>
public sealed record Ready(string? Seed = null) : MatchMessage
{
    public override byte Code => ReadyToPlay;
    public override object? Content => Seed ?? (object)0;
}

/// <summary>53, from the room to one member whose own event it refused: the board to take as his
/// own. Serial is what he answers with; BotWalk the bots' script steps so far; Closing the
/// participant whose turn the rules ended while his turn end is still due (-1 none); Relayed the
/// turn events (throws, moves, turn ends, finishes) the room has relayed from each human, by
/// participant index; Drawn the throws the room has drawn (the board holds every one below it);
/// Engine the rules' position.</summary>
public sealed record RoomPosition(int Serial, int BotWalk, int Closing, int[] Relayed, int Drawn, string Engine) : MatchMessage
{
    public override byte Code => RoomPositionCode;
    public override object? Content => $"{I(Serial)};{I(BotWalk)};{Closing.ToString(CultureInfo.InvariantCulture)};{string.Join(',', Relayed.Select(I))};{I(Drawn)};{Engine}";
}

/// <summary>58, from the room to the other members: the connection of this member dropped in the
/// match; his seat waits so many seconds for him, and his turns pass as timed-out turns meanwhile.</summary>
public sealed record SeatHeld(string UserId, int Seconds) : MatchMessage
{
    public override byte Code => SeatHeldCode;
    public override object? Content => UserId + ";" + I(Seconds);
}

/// <summary>59, from the room to the other members: this member is back in his held seat.</summary>
public sealed record SeatBack(string UserId) : MatchMessage
{
    public override byte Code => SeatBackCode;
    public override object? Content => UserId;
}

/// <summary>60, from the room to a member back in his seat, before its position: the match's dice
/// so far (the commitment, the seed the room holds from him, empty if none, and every throw drawn,
/// "n:participant:value" each), which a device that missed some of them checks at the reveal.</summary>
public sealed record DiceRecord(string MatchId, string Commitment, string MemberSeed, DiceRolled[] Thrown) : MatchMessage
{
    public override byte Code => DiceRecordCode;
    public override object? Content => $"{MatchId};{Commitment};{MemberSeed};{string.Join(',', Thrown.Select(t => $"{I(t.N)}:{I(t.Participant)}:{I(t.Value)}"))}";
}

/// <summary>54, from a member to the room: he has taken the position of this serial.</summary>
public sealed record PositionTaken(int Serial) : MatchMessage
{
    public override byte Code => PositionTakenCode;
    public override object? Content => Serial;
}
