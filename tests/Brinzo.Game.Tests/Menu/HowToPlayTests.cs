/*
 * Walks through the how-to-play window as a player would, from the menu and from the table page. A
 * table of pages and rule names drives the check: each tab is tapped, then that page alone must be
 * showing, with its rules in order and its summary equal to the menu's hint for the mode.
 */
using Brinzo.Engine;
using Brinzo.Game.Scenes;

namespace Brinzo.Game.Tests.Menu;

public class HowToPlayTests
{
    /// <summary>
    /// Ends in a slash so that page, tab and button names can be appended directly.
    /// </summary>
    private const string Window = HowToPlayBuilder.WindowName + "/Panel/";

    /// <summary>The rules each mode's page shows, in order: the joints only in Master, the capture
    /// before home in Quick and Master.</summary>
    private static readonly (string page, string[] rules)[] Pages =
    {
        ("Classic", new[] { "Entering", "Captures", "SafeSquares", "ExtraThrows", "Finishing" }),
        ("Quick", new[] { "Entering", "Captures", "CaptureFirst", "SafeSquares", "ExtraThrows", "Finishing" }),
        ("Master", new[] { "Entering", "Captures", "CaptureFirst", "Blocks", "SafeSquares", "ExtraThrows", "Finishing" }),
    };

    /// <summary>
    /// A rule is recognised as an active child with a "Picture" node, which leaves out other
    /// children such as the summary. Child order is kept, so the comparison also checks the
    /// sequence.
    /// </summary>
    private static string[] ShownRules(MenuDevice m, string page) =>
        m.Find(Window + page)!.Children.Where(c => c.ActiveSelf && c.Find("Picture") != null).Select(c => c.Name).ToArray();

    [Fact]
    public void How_to_play_opens_on_the_chosen_mode_from_the_menu_and_the_table_page_and_its_tabs_show_one_page_each()
    {
        using var m = new MenuDevice();
        m.Tap("Title/HowToPlay");
        m.Host.Step(2);
        Assert.True(m.Shown(HowToPlayBuilder.WindowName));
        Assert.True(m.Shown(Window + "Classic"));

        foreach (var (page, rules) in Pages)
        {
            m.Tap(Window + "Tabs/" + page);
            foreach (var (other, _) in Pages) Assert.Equal(other == page, m.Shown(Window + other));
            Assert.Equal(rules, ShownRules(m, page));
            // The page name is parsed as a MyGameMode, so the names in Pages must match that
            // enum's members exactly.
            Assert.Equal(MenuSceneBuilder.ModeHint(Enum.Parse<MyGameMode>(page)), m.Text(Window + page + "/Summary"));
        }
        m.Host.PressKey(m.Device, Key.Escape);
        Assert.False(m.Shown(HowToPlayBuilder.WindowName));

        // The table page opens it on the mode chosen there.
        m.Tap("Menu/PlayOffline");
        m.Tap("Tables/Modes/Quick");
        m.Tap("Tables/HowToPlay");
        m.Host.Step(2);
        Assert.True(m.Shown(Window + "Quick"));
        Assert.False(m.Shown(Window + "Classic"));
        m.Tap(Window + "Close");
        Assert.False(m.Shown(HowToPlayBuilder.WindowName));
        // Closing the window must return to the table page it was opened from, not to the menu.
        Assert.True(m.Shown("Tables"));
    }
}
