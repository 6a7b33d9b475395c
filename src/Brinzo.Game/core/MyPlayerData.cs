using System.Globalization;
using Brinzo.Engine;
using Brinzo.Game.Art;

namespace Brinzo.Game;

/// <summary>Sends the local player's user data to the backend; the backend client implements it.</summary>
public interface IUserDataBackend
{
    void UpdateUserData(IReadOnlyDictionary<string, string> data, Action onSuccess, Action<string> onError);
}

/// <summary>
/// A player's backend user data as text key/value pairs, with typed getters and one write path.
/// The same type holds other players' public data, read-only.
/// </summary>
public sealed class MyPlayerData
{
    public const string TitleFirstLoginKey = "TitleFirstLogin";
    public const string TotalEarningsKey = "TotalEarnings";
    public const string GamesPlayedKey = "GamesPlayed";
    public const string TwoPlayerWinsKey = "TwoPlayerWins";
    public const string FourPlayerWinsKey = "FourPlayerWins";
    public const string PlayerName = "PlayerName";
    public const string CoinsKey = "Coins";
    public const string GemsKey = "Gems";
    public const string ChatsKey = "Chats";
    public const string EmojiKey = "Emoji";
    public const string AvatarIndexKey = "AvatarIndex";
    public const string FortuneWheelLastFreeKey = "FortuneWheelLastFreeTime";
    public const string EquippedDiceKey = "EquippedDice";
    public const string BoughtDicesKey = "BoughtDices";
    public const string LoggedTypeKey = "LoggedType";
    public const string FacebookIDKey = "FacebookID";
    public const string PlayerAvatarUrlKey = "PlayerAvatarUrl";
    public const string SpookyKey = "Spooky";

    /// <summary>The values read from the backend; null in the placeholder record.</summary>
    public Dictionary<string, string>? data;

    /// <summary>A record made on this device for practice matches while no server record is
    /// confirmed: it changes locally and is never sent.</summary>
    public bool practice;

    /// <summary>The placeholder record that exists before the first read.</summary>
    public MyPlayerData() { }

    /// <summary>A record from a map; for the local player's own record it also sets his name and picture.</summary>
    public MyPlayerData(Dictionary<string, string> map, bool myData)
    {
        data = map;
        if (!myData) return;
        var player = LocalPlayer.Instance();
        if (map.TryGetValue(AvatarIndexKey, out var av) && av == "fb") player.avatarMy = player.facebookAvatar;
        else player.avatarMy = AvatarArt.Avatar(ParseIntOr(map.GetValueOrDefault(AvatarIndexKey), 0, AvatarArt.Count));
        player.nameMy = GetPlayerName();
        Device.CurrentOrNull?.Log.Info("MY DATA LOADED");
    }

    private string? Value(string key) => data != null && data.TryGetValue(key, out var v) ? v : null;

    private string Required(string key) =>
        Value(key) ?? throw new KeyNotFoundException($"Player data has no {key}");

    private static int ParseIntOr(string? s, int fallback, int limit = int.MaxValue)
    {
        if (s != null && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= 0 && v < limit) return v;
        return fallback;
    }

    private static long ParseLong(string s) => long.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);
    private static int ParseInt(string s) => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);

    public long GetCoins() => Value(CoinsKey) is { } v ? ParseLong(v) : 0;
    public int GetGems() => Value(GemsKey) is { } v ? ParseInt(v) : 0;
    public int GetEquippedDice() => Value(EquippedDiceKey) is { } v ? ParseInt(v) : 0;
    public string GetBoughtDices() => Value(BoughtDicesKey) ?? "error";
    public string GetEmoji() => Value(EmojiKey) ?? "error";
    public string GetChats() => Required(ChatsKey);
    public string GetPlayerName() => Value(PlayerName) ?? "Error";
    public string GetAvatarIndex() => Required(AvatarIndexKey);
    /// <summary>Coins won in all matches; 64-bit, since prizes reach millions.</summary>
    public long GetTotalEarnings() => ParseLong(Required(TotalEarningsKey));
    public int GetTwoPlayerWins() => ParseInt(Required(TwoPlayerWinsKey));
    public int GetFourPlayerWins() => ParseInt(Required(FourPlayerWinsKey));
    public int GetPlayedGamesCount() => data == null ? -1 : ParseInt(Required(GamesPlayedKey));

    /// <summary>Reads a number of another player's record; anything missing or malformed reads 0.</summary>
    public long GetNumberOrZero(string key) =>
        Value(key) is { } v && long.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;

    /// <summary>Whether an owned list holds pack n (the index between single quotes).</summary>
    public static bool ListOwns(string list, int n) => list.Contains("'" + n.ToString(CultureInfo.InvariantCulture) + "'", StringComparison.Ordinal);

    /// <summary>Stores the current time as the last free fortune turn and returns it.</summary>
    public string GetLastFortuneTime()
    {
        var now = DateTime.Now.Ticks.ToString(CultureInfo.InvariantCulture);
        UpdateUserData(new Dictionary<string, string> { [FortuneWheelLastFreeKey] = now });
        return now;
    }

    /// <summary>
    /// The only write path: the local copy changes at once (keys it lacks are added, so a credit on
    /// a record without that key builds on the last one) and the values go to the backend.
    /// </summary>
    public void UpdateUserData(Dictionary<string, string> values)
    {
        if (data != null)
            foreach (var kv in values) data[kv.Key] = kv.Value;
        var device = Device.CurrentOrNull;
        if (practice)
        {
            device?.Log.Info("Practice record changed on this device only: " + string.Join(", ", values.Keys));
            return;
        }
        var backend = device == null ? null : LocalPlayer.Instance().userDataBackend;
        if (backend == null)
        {
            // Offline play keeps the record on this device; that is no failure.
            device?.Log.Info("Data updated on this device only (offline)");
            return;
        }
        backend.UpdateUserData(new Dictionary<string, string>(values),
            () => device!.Log.Info("Data updated successfull "),
            err => device!.Log.Error("Data updated error " + err));
    }

    /// <summary>The first-login values of a new account, in their fixed order.</summary>
    public static Dictionary<string, string> InitialUserData(bool fb) => new()
    {
        [TotalEarningsKey] = "0",
        [ChatsKey] = "",
        [EmojiKey] = "",
        [CoinsKey] = (fb ? StaticStrings.initCoinsCountFacebook : StaticStrings.initCoinsCountGuest).ToString(CultureInfo.InvariantCulture),
        [AvatarIndexKey] = fb ? "fb" : "0",
        [GamesPlayedKey] = "0",
        [TwoPlayerWinsKey] = "0",
        [FourPlayerWinsKey] = "0",
        [TitleFirstLoginKey] = "1",
        [FortuneWheelLastFreeKey] = DateTime.Now.Ticks.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>The local record of a guest before any backend record is loaded: the first-login
    /// values with the guest's name, gems, equipped dice and owned dice.</summary>
    public static Dictionary<string, string> GuestDefaults(string name)
    {
        var map = InitialUserData(false);
        map[PlayerName] = name;
        map[GemsKey] = StaticStrings.initGemsCountGuest.ToString(CultureInfo.InvariantCulture);
        map[EquippedDiceKey] = "0";
        map[BoughtDicesKey] = ";'0'";
        map[LoggedTypeKey] = "Guest";
        return map;
    }
}
