/*
 * Checks which match events a receiver accepts from which sender, how messages survive encoding,
 * and how events that come too early are held. The rule tests go through one helper that decodes a
 * code and its content and then asks the rules for a refusal, where null means accepted. Three
 * fixed senders, an ordinary participant, the master and a device outside the match, are set
 * against the same rules. The round-trip and buffer tests work on message objects directly.
 */
using Brinzo.Game;
using Brinzo.Game.Online;

namespace Brinzo.Game.Tests;

public class MatchEventRulesTests
{
    // The sender "P2" is participant 1 of the match and not the room's master.
    private static readonly SenderInfo Player = new("P2", false, 1);
    private static readonly SenderInfo Master = new("P1", true, 0);
    /// <summary>
    /// Index -1 marks a device with no seat in the match.
    /// </summary>
    private static readonly SenderInfo Stranger = new("X9", false, -1);

    /// <summary>
    /// Each row is judged as sent by Player, participant 1. A roll reads "value;participant", so
    /// "6;2" names someone else; a move reads "pawn;participant;value" with pawns 0 to 3, so
    /// "3;1;5" passes and "4;1;5" does not. Chat, friend and finish events name the sender by id,
    /// here "P2". Some rows fail in decoding already, others only in the rules; the test treats
    /// both as refused.
    /// </summary>
    public static TheoryData<string, byte, object?, bool> Cases => new()
    {
        { "own die roll (only the room throws)", 50, "6;1", false },
        { "roll for another", 50, "6;2", false },
        { "roll of seven", 50, "7;1", false },
        { "roll as integer", 50, 6, false },
        { "roll, one field", 50, "6", false },
        { "own move", 51, "3;1;5", true },
        { "move of pawn 4", 51, "4;1;5", false },
        { "move for another", 51, "0;0;5", false },
        { "negative field", 51, "-1;1;5", false },
        { "own turn end", 172, 1, true },
        { "turn end for another", 172, 2, false },
        { "turn end as text", 172, "1", false },
        { "own phrase", 175, "Well played;P2", true },
        { "emoticon phrase", 175, ":P;P2", true },
        { "free text", 175, "buy coins at evil.example;P2", false },
        { "phrase in another's name", 175, "Hi;P3", false },
        { "own emoji", 176, "4;P2", true },
        { "emoji past the last picture", 176, "999;P2", true },
        { "negative emoji", 176, "-3;P2", false },
        { "emoji not a number", 176, "x;P2", false },
        { "friend request", 177, "P2;Ana;P1", true },
        { "friend request as another", 177, "P3;Ana;P1", false },
        { "own finish", 178, "P2", true },
        { "finish for another", 178, "P1", false },
        { "pawn removal", 52, "1;0", false },
        { "start by a non-master", 174, null, false },
        { "bots by a non-master", 173, null, false },
        { "ready", 179, 0, true },
        { "unknown code", 99, null, false },
    };

    /// <summary>What a receiver makes of an event as it arrives: decoded once by the room's client
    /// (what does not parse reaches no receiver), then checked against its sender.</summary>
    private static string? Refusal(byte code, object? content, SenderInfo sender) =>
        Brinzo.Protocol.MatchMessage.Decode(code, content) is { } m ? MatchEventRules.Refusal(m, sender, MatchEventRules.IsGamePhrase) : "does not decode";

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_participant_acts_only_for_himself(string what, byte code, object? content, bool accepted)
    {
        var refusal = Refusal(code, content, Player);
        // Compares both ways: an accepted row must have no refusal and a refused row must have
        // one. The message carries the reason, so a failing row explains itself.
        Assert.True(accepted == (refusal == null), $"{what}: {refusal ?? "accepted"}");
    }

    [Theory]
    [InlineData(171, true)]
    [InlineData(173, true)]
    [InlineData(174, true)]
    [InlineData(50, false)] // "6;1" names participant 1, the master is 0
    public void The_master_starts_matches_but_cannot_play_for_others(byte code, bool accepted)
    {
        // Only the roll needs content here; the other three codes are sent with null and must
        // still decode.
        object? content = code == 50 ? "6;1" : null;
        Assert.Equal(accepted, Refusal(code, content, Master) == null);
    }

    [Fact]
    public void A_device_that_is_no_participant_is_ignored_for_match_events()
    {
        // The stranger names himself correctly in both events, "X9" and -1, and is still refused:
        // matching one's own name is not enough without a seat. Ready is the exception and passes.
        Assert.NotNull(Refusal(178, "X9", Stranger));
        Assert.NotNull(Refusal(172, -1, Stranger));
        Assert.Null(Refusal(179, 0, Stranger));
    }

    public static TheoryData<Brinzo.Protocol.MatchMessage> Messages => new()
    {
        new Brinzo.Protocol.DiceRolled(6, 1), new Brinzo.Protocol.PawnMoved(3, 2, 5), new Brinzo.Protocol.PawnRemoved(1, 0),
        new Brinzo.Protocol.MatchStart(173), new Brinzo.Protocol.TurnEnded(2), new Brinzo.Protocol.ChatPhrase("Well played", "P2"),
        new Brinzo.Protocol.ChatEmoji(4, "P2"), new Brinzo.Protocol.FriendRequest("P2", "Ana", "P1"), new Brinzo.Protocol.PlayerFinished("P2"),
        new Brinzo.Protocol.Ready(),
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void Every_event_decodes_to_what_its_sender_encoded(Brinzo.Protocol.MatchMessage m)
    {
        // Code and Content are what the sender puts on the wire, so feeding them back to Decode
        // must give an equal message. A new message type belongs in the list above to be covered.
        Assert.Equal(m, Brinzo.Protocol.MatchMessage.Decode(m.Code, m.Content));
    }

    [Fact]
    public void Early_events_come_back_in_order_per_participant()
    {
        var b = new EarlyEventBuffer();
        b.Hold(1, new MatchEvent(new Brinzo.Protocol.DiceRolled(6, 1), 2));
        // Participant 2's roll is held between two events of participant 1, so the test would
        // notice if the buffer mixed them.
        b.Hold(2, new MatchEvent(new Brinzo.Protocol.DiceRolled(3, 2), 3));
        b.Hold(1, new MatchEvent(new Brinzo.Protocol.PawnMoved(0, 1, 6), 2));
        b.Hold(1, new MatchEvent(new Brinzo.Protocol.TurnEnded(1), 2));

        // TryTake returns false once nothing is left for participant 1, which ends the loop. The
        // codes must come out as they were held: roll 50, move 51, turn end 172.
        var got = new List<byte>();
        while (b.TryTake(1, out var e)) got.Add(e.Message.Code);
        Assert.Equal(new byte[] { 50, 51, 172 }, got);
        Assert.True(b.HasFor(2));
        // Drop returns how many events it discarded: participant 2's single roll, which leaves the
        // buffer empty.
        Assert.Equal(1, b.Drop(2));
        Assert.Equal(0, b.Count);
    }
}
