namespace Brinzo.Game.Account;

/// <summary>What the waiting room offers the account code: an opponent's slot is filled.</summary>
public interface IWaitingRoom
{
    void PlayerJoined(int slot, string id);
}
