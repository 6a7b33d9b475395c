using Brinzo.Engine;
using Brinzo.Game.Store;

namespace Brinzo.Game.Scenes;

/// <summary>The store's coin and gem tab: house offers and the products sold for money.</summary>
internal static class CoinsPageBuilder
{
    public static void Fill(Node page, ScrollView scroll, StoreWindow store)
    {
        _ = page; _ = scroll; _ = store;
    }
}
