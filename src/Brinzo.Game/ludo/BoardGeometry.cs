using System.Numerics;

namespace Brinzo.Game.Ludo;

/// <summary>
/// The cross-shaped board on a 15 x 15 grid (column, row; rows grow downwards). The shared track
/// is a ring of 52 cells going clockwise on screen; seat s starts on ring cell 13*s, so seat s+1
/// starts 13 cells after seat s. Seat 0's yard is bottom-left, then top-left, top-right and
/// bottom-right. Positions are in the board's layout units, relative to its centre.
/// </summary>
public static class BoardGeometry
{
    public const int GridSize = 15;
    public const int RingLength = BoardTopology.RingLength;
    public const int SeatStride = BoardTopology.SeatStride;
    /// <summary>Start square, 50 track squares, 5 home-column squares and the home square.</summary>
    public const int PathLength = BoardTopology.PathLength;
    public const int StarOffset = BoardTopology.StarOffset;
    public const float CellSize = 48f;
    public const float BoardSize = GridSize * CellSize;

    public static readonly (int C, int R)[] Ring = BuildRing();

    private static (int, int)[] BuildRing()
    {
        var ring = new List<(int, int)>(RingLength);
        for (int r = 13; r >= 9; r--) ring.Add((6, r));      // bottom arm, up
        for (int c = 5; c >= 0; c--) ring.Add((c, 8));       // left arm, lower row, leftwards
        ring.Add((0, 7)); ring.Add((0, 6));
        for (int c = 1; c <= 5; c++) ring.Add((c, 6));       // left arm, upper row, rightwards
        for (int r = 5; r >= 0; r--) ring.Add((6, r));       // top arm, up
        ring.Add((7, 0)); ring.Add((8, 0));
        for (int r = 1; r <= 5; r++) ring.Add((8, r));       // top arm, down
        for (int c = 9; c <= 14; c++) ring.Add((c, 6));      // right arm, upper row, rightwards
        ring.Add((14, 7)); ring.Add((14, 8));
        for (int c = 13; c >= 9; c--) ring.Add((c, 8));      // right arm, lower row, leftwards
        for (int r = 9; r <= 14; r++) ring.Add((8, r));      // bottom arm, down
        ring.Add((7, 14)); ring.Add((6, 14));
        return ring.ToArray();
    }

    public static int StartRingIndex(int seat) => BoardTopology.StartRingIndex(seat);
    public static bool IsStartRingIndex(int ringIndex) => BoardTopology.IsStartRingIndex(ringIndex);
    public static bool IsStarRingIndex(int ringIndex) => BoardTopology.IsStarRingIndex(ringIndex);

    /// <summary>The five home-column cells of a seat, from the track towards the centre.</summary>
    public static (int C, int R)[] HomeColumn(int seat) => seat switch
    {
        0 => new[] { (7, 13), (7, 12), (7, 11), (7, 10), (7, 9) },
        1 => new[] { (1, 7), (2, 7), (3, 7), (4, 7), (5, 7) },
        2 => new[] { (7, 1), (7, 2), (7, 3), (7, 4), (7, 5) },
        3 => new[] { (13, 7), (12, 7), (11, 7), (10, 7), (9, 7) },
        _ => throw new ArgumentOutOfRangeException(nameof(seat)),
    };

    /// <summary>Direction from the centre towards a seat's side, in grid units.</summary>
    public static Vector2 SeatDirection(int seat) => seat switch
    {
        0 => new Vector2(0, 1),
        1 => new Vector2(-1, 0),
        2 => new Vector2(0, -1),
        _ => new Vector2(1, 0),
    };

    /// <summary>The home square of a seat: inside its triangle of the centre, 1 cell from the middle.</summary>
    public static Vector2 HomeSquare(int seat) => SeatDirection(seat) * (CellSize * 0.95f);

    /// <summary>Top-left cell of a seat's 6 x 6 yard.</summary>
    public static (int C, int R) YardOrigin(int seat) => seat switch
    {
        0 => (0, 9),
        1 => (0, 0),
        2 => (9, 0),
        _ => (9, 9),
    };

    /// <summary>Centre of the layout cell, relative to the board's centre.</summary>
    public static Vector2 CellCenter(int c, int r) => new((c + 0.5f - GridSize / 2f) * CellSize, (r + 0.5f - GridSize / 2f) * CellSize);

    /// <summary>A grid point (cell corners at whole numbers) relative to the board's centre.</summary>
    public static Vector2 GridPoint(float c, float r) => new((c - GridSize / 2f) * CellSize, (r - GridSize / 2f) * CellSize);

    /// <summary>The four pawn places of a seat's yard.</summary>
    public static Vector2[] YardSlots(int seat)
    {
        var (c, r) = YardOrigin(seat);
        return new[] { GridPoint(c + 2, r + 2), GridPoint(c + 4, r + 2), GridPoint(c + 2, r + 4), GridPoint(c + 4, r + 4) };
    }

    /// <summary>Ring index of a seat's path index 0..50.</summary>
    public static int RingIndexOf(int seat, int pathIndex) => BoardTopology.RingIndexOf(seat, pathIndex);

    /// <summary>Layout position of a seat's path entry 0..56.</summary>
    public static Vector2 PathPosition(int seat, int pathIndex)
    {
        if (pathIndex <= 50) { var (c, r) = Ring[RingIndexOf(seat, pathIndex)]; return CellCenter(c, r); }
        if (pathIndex <= 55) { var (c, r) = HomeColumn(seat)[pathIndex - 51]; return CellCenter(c, r); }
        return HomeSquare(seat);
    }
}
