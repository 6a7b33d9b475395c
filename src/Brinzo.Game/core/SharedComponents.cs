using Brinzo.Engine;

namespace Brinzo.Game;

/// <summary>The long-lived components others reach, set by those components when they start.</summary>
public sealed class SharedComponents
{
    /// <summary>The current device's shared components.</summary>
    public static SharedComponents Instance() => GameManager.Instance().Components;

    public Component? playfabManager;
    public Component? facebookManager;
    public Component? facebookFriendsMenu;
    public Component? initMenuScript;
    public Component? controlAvatars;
    public Menu.ConnectionLostController? connectionLost;
    public Component? IAPControl;
}
