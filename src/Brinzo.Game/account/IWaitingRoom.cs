namespace Brinzo.Game.Account;

/// <summary>What the waiting room offers the online services manager.</summary>
public interface IWaitingRoom
{
    /// <summary>An opponent's slot is filled (a human whose record arrived, or a bot).</summary>
    void PlayerJoined(int slot, string id);
    void PlayerDisconnected(int slot) { }
    /// <summary>A room was joined: a private room shows its cancel button.</summary>
    void setCancelButton() { }
    /// <summary>The private room's code arrived.</summary>
    void updateRoomID(string id) { }
    /// <summary>Joining failed, or the private room was closed; the reason is for the log.</summary>
    void ShowJoinFailed(string error) { }
    void SetStartButtonPrivate(bool interactable) { }
    /// <summary>The not-enough-coins notice (an invited or typed room's stake is above the coins).</summary>
    void ShowNotEnoughCoins() { }
    /// <summary>Bots took the free seats: the match is practice and stakes nothing.</summary>
    void ShowBotsJoined() { }
}
