using System.Globalization;
using Brinzo.Engine;

namespace Brinzo.Game.Match;

/// <summary>The player-info window: a participant's picture, name and statistics.</summary>
public sealed class PlayerInfoController : Component
{
    public Node? window;
    public Image? avatar;
    public Text? playername;
    public Text? PlayFabId;
    public Text? TotalEarningsValue;
    public Text? CurrentMoneyValue;
    public Text? GamesWonValue;
    public Text? WinRateValue;
    public Text? TwoPlayerWinsValue;
    public Text? FourPlayerWinsValue;
    public Text? FourPlayerWinsText;
    public Text? GamesPlayedValue;
    public Node? addFriendButton;
    /// <summary>Whether an add-friend request can be sent at all; the button is hidden otherwise,
    /// so it never reports a request that went nowhere.</summary>
    public Func<bool>? canAddFriend;
    /// <summary>Whether the player shown is a friend already: the button gives way to a note.</summary>
    public Func<bool>? isFriend;
    public Node? alreadyFriendsNote;
    public Node? editProfileButton;

    public Sprite? defaultAvatar;
    public int index;

    protected override void Start()
    {
        bool fourPlayer = StaticStrings.isFourPlayerModeEnabled;
        FourPlayerWinsValue?.Node.SetActive(fourPlayer);
        FourPlayerWinsText?.Node.SetActive(fourPlayer);
        defaultAvatar = avatar?.Sprite;
        var id = MatchIdentity.LocalPlayerId();
        if (PlayFabId != null) PlayFabId.Value = "ID: " + id;
        Log.Info("PlayFab ID Found " + id);
    }

    public void ShowPlayerInfo(int index)
    {
        this.index = index;
        window?.SetActive(true);
        var localPlayer = LocalPlayer.Instance();
        var match = MatchInPlay.Instance();
        // The id line names the local player; under someone else's name it would mislead.
        PlayFabId?.Node.SetActive(index == 0);
        if (index == 0)
        {
            FillData(localPlayer.avatarMy, localPlayer.nameMy ?? "", localPlayer.myPlayerData);
            addFriendButton?.SetActive(false);
            alreadyFriendsNote?.SetActive(false);
            editProfileButton?.SetActive(true);
            return;
        }
        ShowAddFriend();
        editProfileButton?.SetActive(false);
        Log.Info("Player info " + index);
        var players = match.playerObjects;
        if (players == null || index < 0 || index >= players.Count) return;
        var p = players[index];
        FillData(p.avatar, p.name, p.data);
    }

    public void ShowPlayerInfo(Sprite? picture, string name, MyPlayerData? data)
    {
        editProfileButton?.SetActive(false);
        ShowAddFriend();
        PlayFabId?.Node.SetActive(false);
        window?.SetActive(true);
        FillData(picture, name, data);
    }

    public void Close() => window?.SetActive(false);

    private void ShowAddFriend()
    {
        bool friend = isFriend?.Invoke() == true;
        addFriendButton?.SetActive(!friend && canAddFriend?.Invoke() == true);
        alreadyFriendsNote?.SetActive(friend);
    }

    public void FillData(Sprite? picture, string name, MyPlayerData? data)
    {
        if (avatar != null) avatar.Sprite = picture ?? defaultAvatar;
        if (playername != null) playername.Value = name;
        if (data?.data == null)
        {
            // Another player's record may not have arrived yet: show that, not zeros.
            foreach (var t in new[] { TotalEarningsValue, CurrentMoneyValue, GamesWonValue, WinRateValue, TwoPlayerWinsValue, FourPlayerWinsValue, GamesPlayedValue })
                if (t != null) t.Value = "...";
            return;
        }
        long earnings = data.GetNumberOrZero(MyPlayerData.TotalEarningsKey);
        long played = data.GetNumberOrZero(MyPlayerData.GamesPlayedKey);
        long coins = data.GetNumberOrZero(MyPlayerData.CoinsKey);
        long two = data.GetNumberOrZero(MyPlayerData.TwoPlayerWinsKey);
        long four = data.GetNumberOrZero(MyPlayerData.FourPlayerWinsKey);
        long wins = two + four;
        Log.Info("WON: " + wins);
        Log.Info("played: " + played);
        Set(TotalEarningsValue, earnings);
        Set(CurrentMoneyValue, coins);
        Set(GamesWonValue, wins);
        Set(TwoPlayerWinsValue, two);
        Set(FourPlayerWinsValue, four);
        Set(GamesPlayedValue, played);
        if (WinRateValue != null) WinRateValue.Value = WinRate(wins, played);
    }

    private static void Set(Text? t, long v) { if (t != null) t.Value = v.ToString(CultureInfo.InvariantCulture); }

    /// <summary>Wins over games played as a whole percentage, computed in single precision and
    /// rounded half to even; "0%" when either count is 0.</summary>
    public static string WinRate(long wins, long played)
    {
        if (played == 0 || wins == 0) return "0%";
        float rate = (float)wins / played * 100f;
        return MathF.Round(rate, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture) + "%";
    }
}
