using Brinzo.Engine;

namespace Brinzo.Game;

/// <summary>The chat service's client and the friends whose online status is watched.</summary>
public sealed class FriendsState
{
    /// <summary>The current device's friends and chat state.</summary>
    public static FriendsState Instance() => GameManager.Instance().Friends;

    public object? chatClient;
    public List<string> friendsIDForStatus = new();
    public List<string[]> friendsStatuses = new();
    public string invitationID = "";
    public Node? invitationDialog;
    public string? challengedFriendID;
}
