using System.Numerics;
using Brinzo.Engine;

namespace Brinzo.Game.Match;

/// <summary>One seat's avatar panel: name, picture, whether its participant still plays, and the
/// crown, place badge and "left" mark that end a participant's match.</summary>
public sealed class PlayerAvatarController : Component
{
    public Text? Name;
    public Image? Avatar;
    public Node? Timer;
    public Node? leftRoomObject;
    public Node? MainObject;
    public Node? Crown;
    public Image? Position;
    public Sprite?[] PositionSprites = Array.Empty<Sprite?>();
    public bool Active = true;
    public bool finished;
    public AudioSource? PlayerLeftRoomAudio;

    public void PlayerLeftRoom()
    {
        if (finished) return;
        PlayerLeftRoomAudio?.Play();
        Active = false;
        if (Name != null) Name.Value = "";
        if (MainObject != null) MainObject.Scale = new Vector2(0.8f, 0.8f);
        leftRoomObject?.SetActive(true);
    }

    /// <summary>Shows the badge of place index (1 = first).</summary>
    public void setPositionSprite(int index)
    {
        if (Position == null) return;
        Position.Node.SetActive(true);
        if (index >= 1 && index <= PositionSprites.Length) Position.Sprite = PositionSprites[index - 1];
    }
}
