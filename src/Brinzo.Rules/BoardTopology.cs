namespace Brinzo.Rules;

/// <summary>
/// The shape of the track as the rules see it: a ring of 52 squares, seat s starting on ring
/// square 13*s; each colour's path is its start square, 50 track squares, 5 home-column squares
/// and the home square. Star squares lie 8 after each start.
/// </summary>
public static class BoardTopology
{
    public const int RingLength = 52;
    public const int SeatStride = 13;
    public const int PathLength = 57;
    public const int StarOffset = 8;
    /// <summary>Path indexes on the shared ring: 0..50.</summary>
    public const int LastRingIndex = 50;

    public static int StartRingIndex(int seat) => SeatStride * seat;
    public static bool IsStartRingIndex(int ringIndex) => ringIndex % SeatStride == 0;
    public static bool IsStarRingIndex(int ringIndex) => ringIndex % SeatStride == StarOffset;
    /// <summary>Ring index of a seat's path index 0..50.</summary>
    public static int RingIndexOf(int seat, int pathIndex) => (StartRingIndex(seat) + pathIndex) % RingLength;
}
