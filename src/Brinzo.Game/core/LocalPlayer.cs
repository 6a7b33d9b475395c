using Brinzo.Engine;

namespace Brinzo.Game;

/// <summary>The local player: his data record, profile and the statistic last read.</summary>
public sealed class LocalPlayer
{
    /// <summary>The current device's local player.</summary>
    public static LocalPlayer Instance() => GameManager.Instance().Player;

    public MyPlayerData myPlayerData = new();
    public string? nameMy;
    public Sprite? avatarMy;
    public string? avatarMyUrl;
    public Sprite? facebookAvatar;
    public string? facebookIDMy;
    public bool logged;
    public bool LinkFbAccount;
    public int Wins;
    public int Spooky;

    /// <summary>Where the local player's data record sends its writes (the backend client).</summary>
    public IUserDataBackend? userDataBackend;
    /// <summary>Loads another participant's public record into his PlayerObject (the backend client).</summary>
    public Action<PlayerObject, string>? playerRecordLoader;
}
