using System.Globalization;
using System.Numerics;
using Brinzo.Engine;
using Brinzo.Game.Store;
using Brinzo.Protocol;

namespace Brinzo.Game.Match;

/// <summary>
/// The in-match chat window: one button per phrase (the free ones, then each owned phrase pack)
/// and one per emoji (the free pack, then each owned emoji pack). Sending shows the own bubble at
/// once and tells the room; offline only the bubble shows. Built once per match, so a pack bought
/// during the match comes with the next one.
/// </summary>
public sealed class ChatWindowController : Component
{
    public const string BubbleAnimation = "MessageBubbleAnimation";

    public ScrollView? gridView;
    public ScrollView? horizontalEmojiView;
    /// <summary>Makes a phrase button (with a text child) in the grid's content.</summary>
    public Func<Node, Button>? phraseTemplate;
    /// <summary>Makes an emoji button (with an image) in the row's content.</summary>
    public Func<Node, Button>? emojiTemplate;
    public GameGUIController? gui;
    public Node? chatWindow;
    public Text? chatButtonLabel;
    public Sprite[] emojiSprites = Array.Empty<Sprite>();
    public int emojiPerPack, packsCount;
    public float phraseWidth = 300, phraseHeight = 64, emojiSize = 88, spacing = 10;

    /// <summary>The phrases offered, in button order.</summary>
    public List<string> Phrases { get; } = new();
    /// <summary>The emoji numbers offered, in button order.</summary>
    public List<int> Emoji { get; } = new();

    protected override bool WantsUpdate => false;

    protected override void Start()
    {
        var c = StaticGameVariablesController.Instance();
        emojiSprites = c.emoji; emojiPerPack = c.emojiPerPack; packsCount = c.packsCount;
        var data = LocalPlayer.Instance().myPlayerData.data;
        string? emojiList = data != null && data.TryGetValue(MyPlayerData.EmojiKey, out var e) ? e : null;
        string? chatList = data != null && data.TryGetValue(MyPlayerData.ChatsKey, out var ch) ? ch : null;

        Phrases.AddRange(StaticStrings.chatMessages);
        for (int k = 0; k < StaticStrings.chatMessagesExtended.Length; k++)
            if (chatList != null && MyPlayerData.ListOwns(chatList, k)) Phrases.AddRange(StaticStrings.chatMessagesExtended[k]);
        // Emoji pack k of the chat is shop pack k - 1; pack 0 is free.
        for (int k = 0; k < packsCount; k++)
            if (k == 0 || emojiList != null && MyPlayerData.ListOwns(emojiList, k - 1))
                for (int j = 0; j < emojiPerPack; j++) Emoji.Add(k * emojiPerPack + j);

        if (gridView != null && phraseTemplate != null)
        {
            for (int i = 0; i < Phrases.Count; i++)
            {
                var b = phraseTemplate(gridView.Content);
                b.Node.Name = "Phrase" + i;
                b.Node.Position = new Vector2(spacing + i % 2 * (phraseWidth + spacing), spacing + i / 2 * (phraseHeight + spacing));
                b.Node.SizeDelta = new Vector2(phraseWidth, phraseHeight);
                if (b.Node.Find("Label")?.GetComponent<Text>() is { } t) t.Value = Phrases[i];
                var p = Phrases[i];
                b.onClick.RemoveAllListeners();
                b.onClick.AddListener(() => SendMessageEvent(p));
            }
            int rows = (Phrases.Count + 1) / 2;
            gridView.SetContentSize(gridView.Node.Size.X, spacing + rows * (phraseHeight + spacing));
        }
        if (horizontalEmojiView != null && emojiTemplate != null)
        {
            for (int i = 0; i < Emoji.Count; i++)
            {
                var b = emojiTemplate(horizontalEmojiView.Content);
                b.Node.Name = "Emoji" + i;
                b.Node.Position = new Vector2(spacing + i * (emojiSize + spacing), spacing);
                b.Node.SizeDelta = new Vector2(emojiSize, emojiSize);
                int n = Emoji[i];
                if (b.Node.Find("Picture")?.GetComponent<Image>() is { } img && n < emojiSprites.Length) img.Sprite = emojiSprites[n];
                b.onClick.RemoveAllListeners();
                b.onClick.AddListener(() => SendMessageEventEmoji(n));
            }
            horizontalEmojiView.SetContentSize(spacing + Emoji.Count * (emojiSize + spacing), horizontalEmojiView.Node.Size.Y);
        }
    }

    public void SendMessageEvent(string index)
    {
        Log.Info("Button Clicked " + index);
        gui?.SendChat(new ChatPhrase(index, gui.myId));
        Hide();
    }

    public void SendMessageEventEmoji(int index)
    {
        Log.Info("Button Clicked " + index.ToString(CultureInfo.InvariantCulture));
        gui?.SendChat(new ChatEmoji(index, gui.myId));
        Hide();
    }

    public bool Shown => chatWindow?.ActiveSelf == true;

    /// <summary>The chat button: opens the window, or closes it when open.</summary>
    public void ShowHideChatWindow()
    {
        if (Shown) { Hide(); return; }
        chatWindow?.SetActive(true);
        if (chatButtonLabel != null) chatButtonLabel.Value = "X";
        Log.Info("Chat window shown");
    }

    private void Hide()
    {
        chatWindow?.SetActive(false);
        if (chatButtonLabel != null) chatButtonLabel.Value = "CHAT";
    }

    /// <summary>The bubble's clip: it pops up, stays a moment and fades, then hides itself.</summary>
    public static Animator BubbleAnimator(Node bubble)
    {
        var a = bubble.AddComponent<Animator>();
        a.Add(new AnimationClip(BubbleAnimation, 4f,
            new AnimTrack(AnimProperty.ScaleX, new Keyframe(0, 0.2f), new Keyframe(0.18f, 1.12f), new Keyframe(0.3f, 1f)),
            new AnimTrack(AnimProperty.ScaleY, new Keyframe(0, 0.2f), new Keyframe(0.18f, 1.12f), new Keyframe(0.3f, 1f)),
            new AnimTrack(AnimProperty.Alpha, new Keyframe(0, 0f), new Keyframe(0.15f, 1f), new Keyframe(3.4f, 1f), new Keyframe(4f, 0f))));
        a.ClipEnded += _ =>
        {
            bubble.SetActive(false);
            // The next message starts from the bubble's rest state, not the faded end.
            bubble.Alpha = 1f;
            bubble.Scale = Vector2.One;
        };
        return a;
    }
}
