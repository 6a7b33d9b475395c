using Brinzo.Engine;

namespace Brinzo.Game.Menu;

/// <summary>One avatar of the profile window's grid: the picture and the frame that marks the choice.</summary>
public sealed class ProfilePictureController : Component
{
    public Image? picture;
    public Image? frame;
    /// <summary>"fb" for the social network picture, else the built-in avatar's number.</summary>
    public string avatarIndex = "0";
    protected override bool WantsUpdate => false;
}
