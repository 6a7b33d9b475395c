using Brinzo.Engine;

namespace Brinzo.Game.Store;

public enum ShopKind { Dice, Emoji, Chat }

/// <summary>
/// Builds one store list when it first runs: one entry per pack from the entry template, filled
/// from the constants. The last dice pack and the last emoji block are never listed.
/// </summary>
public sealed class ShopListBuilder : Component
{
    public ShopKind kind;
    /// <summary>Creates entry n of the list under the content node (the entry template).</summary>
    public Func<Node, int, Component>? template;
    public ScrollView? scroll;
    public float entryHeight = 200, spacing = 16;
    public readonly List<Component> entries = new();

    protected override bool WantsUpdate => false;

    /// <summary>How many entries the list holds.</summary>
    public static int Count(ShopKind kind)
    {
        var c = StaticGameVariablesController.Instance();
        return kind switch
        {
            ShopKind.Dice => c.DicepacksCount - 1,
            ShopKind.Emoji => c.packsCount - 1,
            _ => StaticStrings.chatNames.Length,
        };
    }

    protected override void Start()
    {
        if (template == null || scroll == null || entries.Count > 0) return;
        int n = Count(kind);
        var content = scroll.Content;
        for (int i = 0; i < n; i++)
        {
            var entry = template(content, i);
            entry.Node.Scale = System.Numerics.Vector2.One;
            switch (entry)
            {
                case DiceShopController d: d.fillData(i); break;
                case EmojiShopController e: e.fillData(i); break;
                case ChatShopController c: c.fillData(i); break;
            }
            entries.Add(entry);
        }
        scroll.SetContentSize(scroll.Node.Size.X, n * entryHeight + (n + 1) * spacing);
        Log.Info($"Store list: {kind} ({n} packs)");
    }
}
