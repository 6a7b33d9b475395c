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
    /// <summary>Over the picture while the participant's connection is gone and his seat waits.</summary>
    public Node? awayObject;
    public Text? awaySeconds;
    private double _awayUntil = -1;

    public bool Away => _awayUntil >= 0;

    /// <summary>His seat waits so many seconds for him: the picture greys and counts them down.</summary>
    public void ShowAway(int seconds)
    {
        if (finished || !Active) return;
        _awayUntil = Time.UnscaledTime + seconds;
        if (Avatar != null) Avatar.Color = new Color(120, 120, 120);
        awayObject?.SetActive(true);
        Update();
    }

    /// <summary>He is back in his seat.</summary>
    public void ShowBack()
    {
        _awayUntil = -1;
        if (Avatar != null) Avatar.Color = Color.White;
        awayObject?.SetActive(false);
    }

    protected override void Update()
    {
        if (_awayUntil < 0 || awaySeconds == null) return;
        int left = (int)Math.Max(0, Math.Ceiling(_awayUntil - Time.UnscaledTime));
        awaySeconds.Value = left.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s";
    }

    public void PlayerLeftRoom()
    {
        if (finished) return;
        PlayerLeftRoomAudio?.Play();
        ShowBack();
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
