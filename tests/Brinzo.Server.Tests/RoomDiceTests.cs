/*
 * Draws 300 throws from a room's dice under different sets of offered seeds, then builds the match
 * record from the reveal and has FairDice verify it. Seeds are offered before the first draw, and
 * the reveal comes after the last.
 */
using Brinzo.Protocol;
using Brinzo.Server.Realtime;

namespace Brinzo.Server.Tests;

public sealed class RoomDiceTests
{
    private static readonly string SeedA = new('a', 64), SeedB = new('b', 64);

    /// <summary>The room's draws are the published formula's, whichever seeds came, and a seed
    /// offered after the first throw changes nothing (its sender would steer the rest).</summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void Every_draw_checks_against_the_revealed_seed(bool aSends, bool bSends)
    {
        var dice = new RoomDice("0123456789abcdef01234567", ["alice", "bob"]);
        if (aSends) dice.Offer("alice", SeedA);
        if (bSends) dice.Offer("bob", SeedB);
        // She is not one of the two members, so her seed must leave no trace in the reveal.
        dice.Offer("mallory", SeedB);
        var throws = new List<RecordedThrow>();
        for (int i = 0; i < 300; i++)
        {
            var (n, v) = dice.Draw();
            throws.Add(new RecordedThrow(n, i % 2, v));
            if (i == 0) dice.Offer("bob", SeedA);
        }
        var reveal = dice.Reveal();
        // Seeds come in the order the members were given, with an empty entry for one who sent
        // none.
        Assert.Equal(new[] { aSends ? SeedA : "", bSends ? SeedB : "" }, reveal.MemberSeeds);
        var record = new MatchRecord { MatchId = dice.MatchId, Commitment = dice.Commitment, RoomSeed = reveal.RoomSeed, MemberSeeds = reveal.MemberSeeds.ToList(), Throws = throws };
        Assert.Empty(FairDice.Verify(record));
        Assert.Equal(Enumerable.Range(1, 6), throws.Select(t => t.Value).Distinct().Order());
    }
}
