using Brinzo.Engine;
using Brinzo.Game.Art;

namespace Brinzo.Game.Store;

/// <summary>
/// The sprite container the shops read: every emoji in blocks of <see cref="emojiPerPack"/>
/// (block 0 the free ones, block p + 1 emoji pack p) and every dice face in blocks of six
/// (block 0 unused, block p + 1 dice pack p). One per device, kept across scene loads.
/// </summary>
public sealed class StaticGameVariablesController : Component
{
    public const string NodeName = "StaticGameVariablesContainer";

    public Sprite[] emoji = Array.Empty<Sprite>();
    public int emojiPerPack = EmojiArt.PerPack;
    public int packsCount = EmojiArt.PackCount;
    public Sprite[] sp = Array.Empty<Sprite>();
    public int dicePerPack = 6;
    public int DicepacksCount = DiceArt.SkinCount;

    protected override bool WantsUpdate => false;

    /// <summary>The device's container, created on first use.</summary>
    public static StaticGameVariablesController Instance()
    {
        var d = Device.Current;
        if (d.TryGlobal<StaticGameVariablesController>(out var c) && c is { Destroyed: false }) return c;
        var node = new Node(NodeName);
        d.Scenes.DontDestroyOnLoad(node);
        c = node.AddComponent<StaticGameVariablesController>();
        d.SetGlobal(c);
        return c;
    }

    protected override void Awake()
    {
        // Sprites are cached pictures drawn on first use, so listing them costs nothing here.
        emoji = EmojiArt.All;
        var faces = new List<Sprite>();
        faces.AddRange(DiceArt.Faces(0)); // the unused first block
        for (int p = 0; p < DicepacksCount; p++) faces.AddRange(DiceArt.Faces(p));
        sp = faces.ToArray();
    }
}
