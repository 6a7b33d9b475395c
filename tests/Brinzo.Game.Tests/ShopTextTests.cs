/*
 * Checks how the shop words a price and how it reads ownership out of the stored list of packs.
 */
using Brinzo.Game.Store;

namespace Brinzo.Game.Tests;

public class ShopTextTests
{
    [Theory]
    [InlineData(0, "00")]
    [InlineData(6, "06")]
    [InlineData(50, "50")]
    [InlineData(1000, "1 000")]
    [InlineData(250000, "250 000")]
    [InlineData(5000000, "5 000 000")]
    public void Prices_show_at_least_two_digits_with_blanks_between_thousands(long price, string shown) =>
        Assert.Equal(shown, ShopText.Price(price));

    /// <summary>
    /// The quotes keep pack 1 from being found inside '11'. An empty, null or "error" list owns
    /// nothing, not even pack 0.
    /// </summary>
    [Theory]
    [InlineData(";'0';'11'", 11, true)]
    [InlineData(";'0';'11'", 1, false)]
    [InlineData(";'0';'3'", 3, true)]
    [InlineData("", 0, false)]
    [InlineData("error", 0, false)]
    [InlineData(null, 0, false)]
    public void A_pack_is_owned_only_when_its_index_stands_between_quotes(string? list, int pack, bool owned) =>
        Assert.Equal(owned, ShopText.Owns(list, pack));
}
