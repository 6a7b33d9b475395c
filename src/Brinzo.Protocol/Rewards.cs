using System.Globalization;

namespace Brinzo.Protocol;

/// <summary>One prize sector of the fortune wheel: an amount of coins or gems and its weight.</summary>
public sealed record WheelSector(int Amount, bool Gems, int Probability)
{
    public string RewardValue => Amount.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// The fortune wheel and the seasonal contest. The server draws and charges by these values and
/// the client draws the wheel and the contest window from them, so both read this one copy.
/// </summary>
public static class RewardTables
{
    /// <summary>The wheel's sectors in clockwise order; the last is the jackpot.</summary>
    public static readonly WheelSector[] WheelSectors =
    {
        new(100, false, 100),
        new(1, true, 50),
        new(250, false, 80),
        new(500, false, 60),
        new(2, true, 25),
        new(1000, false, 40),
        new(2500, false, 20),
        new(10000, false, 5),
    };

    public static int WheelTotalWeight => WheelSectors.Sum(s => s.Probability);

    /// <summary>The sector a draw r in 0 .. total-1 lands on: each sector takes as many values as its weight.</summary>
    public static int SectorOf(int r)
    {
        int sum = 0;
        for (int i = 0; i < WheelSectors.Length; i++)
        {
            sum += WheelSectors[i].Probability;
            if (r < sum) return i;
        }
        return WheelSectors.Length - 1;
    }

    /// <summary>Gem price of a paid spin; title data "WheelTurnCost" replaces it.</summary>
    public const int DefaultWheelTurnCost = 300;
    public const string WheelTurnCostKey = "WheelTurnCost";
    /// <summary>The wait between free spins.</summary>
    public static readonly TimeSpan FreeSpinWait = TimeSpan.FromHours(24);

    // Title data keys of the contest and their built-in values.
    public const string EndYearKey = "EndYear";
    public const string EndMonthKey = "EndMonth";
    public const string EndDateKey = "EndDate";
    public const string EntryFeeKey = "EntryFee";
    public const int DefaultEndMonth = 10;
    public const int DefaultEndDate = 31;
    public const int DefaultEntryFee = 10;

    /// <summary>Midnight UTC at the start of the contest's last day, as the window counts down to it.
    /// A month or day out of range is brought into range rather than failing.</summary>
    public static DateTime ContestEnd(int year, int month, int day)
    {
        year = Math.Clamp(year, 1, 9998);
        month = Math.Clamp(month, 1, 12);
        day = Math.Clamp(day, 1, DateTime.DaysInMonth(year, month));
        return new DateTime(year, month, day, 0, 0, 0, DateTimeKind.Utc);
    }
}

// ---- contest ----------------------------------------------------------------------------------

public sealed class JoinContestRequest { }

public sealed class JoinContestResult
{
    /// <summary>The season (the contest's year) the entry is for.</summary>
    public int Season { get; set; }
    public int Fee { get; set; }
    /// <summary>The player's gems after the fee.</summary>
    public int Gems { get; set; }
}

// ---- fortune wheel ----------------------------------------------------------------------------

public sealed class GetWheelStatusRequest { }

public sealed class GetWheelStatusResult
{
    public bool FreeSpinReady { get; set; }
    /// <summary>Whole seconds until the next free spin; 0 when ready.</summary>
    public long SecondsToFreeSpin { get; set; }
    public int TurnCost { get; set; }
}

public sealed class SpinWheelRequest
{
    /// <summary>A fresh id per press; the same id twice is the same spin, which is refused.</summary>
    public string? SpinId { get; set; }
    public bool Free { get; set; }
}

public sealed class SpinWheelResult
{
    public string SpinId { get; set; } = "";
    /// <summary>Index of the sector the server drew.</summary>
    public int Sector { get; set; }
    public int Amount { get; set; }
    public bool RewardGems { get; set; }
    /// <summary>The player's balances after the cost and the prize.</summary>
    public long Coins { get; set; }
    public int Gems { get; set; }
    public long SecondsToFreeSpin { get; set; }
    /// <summary>The last free spin, in the record's form (ticks of 100 ns since year 1, UTC).</summary>
    public string LastFreeSpinTicks { get; set; } = "";
}
