using Brinzo.Engine;

namespace Brinzo.Game.Match;

/// <summary>The plain rules of a match's set-up and end, apart from any scene.</summary>
public static class MatchRules
{
    /// <summary>Prizes of the first two places for n participants at stake s.</summary>
    public static (int first, int second) Prizes(int participants, int stake) => participants switch
    {
        2 => (2 * stake, 0),
        3 => (2 * stake, stake),
        4 => (3 * stake, stake),
        _ => (stake, 0),
    };

    /// <summary>Seat colours for colour rotation r: the cycle yellow, green, red, blue starting at r.</summary>
    public static Color[] SeatColors(int r, Color red, Color blue, Color yellow, Color green)
    {
        var cycle = new[] { yellow, green, red, blue };
        // r = 1 starts at blue, r = 2 at red, r = 3 at green: the cycle read backwards from yellow.
        int start = ((-r) % 4 + 4) % 4;
        var seats = new Color[4];
        for (int k = 0; k < 4; k++) seats[k] = cycle[(start + k) % 4];
        return seats;
    }

    /// <summary>Index into (red, blue, yellow, green) of the colour of seat k under rotation r.</summary>
    public static int SeatColorIndex(int r, int seat)
    {
        int[] cycle = { 2, 3, 0, 1 }; // yellow, green, red, blue as indexes of (red, blue, yellow, green)
        int start = ((-r) % 4 + 4) % 4;
        return cycle[(start + seat) % 4];
    }

    /// <summary>The board picture's turn for rotation r, in degrees.</summary>
    public static float BoardRotation(int r) => -90f * r;

    /// <summary>
    /// Orders participants by id. Every device must agree on this order, so the comparison is
    /// ordinal: it does not depend on the machine's language settings.
    /// </summary>
    public static void SortById(List<PlayerObject> players)
    {
        for (int pass = 0; pass < players.Count; pass++)
            for (int i = 0; i + 1 < players.Count; i++)
                if (string.CompareOrdinal(players[i].id, players[i + 1].id) > 0)
                    (players[i], players[i + 1]) = (players[i + 1], players[i]);
    }

    /// <summary>Seat of the m-th participant visited from the local player on. With three, a
    /// participant sits at (its index - myIndex) mod 4 and the free seat moves: counting seats by
    /// the walk would put one participant 13 squares after another on one device and 26 on the
    /// next, and the devices' boards would differ.</summary>
    public static int SeatOf(int m, int participants, bool secondOnDiagonal, int myIndex = 0)
    {
        if (participants == 2 && secondOnDiagonal && m == 1) return 2;
        if (participants != 3) return m;
        int b = (myIndex + m) % participants;
        return ((b - myIndex) % 4 + 4) % 4;
    }
}
