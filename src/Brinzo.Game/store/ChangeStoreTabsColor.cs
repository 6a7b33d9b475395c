using Brinzo.Engine;

namespace Brinzo.Game.Store;

/// <summary>Colours the selected store tab and dims the others; shows the selected tab's list.</summary>
public sealed class ChangeStoreTabsColor : Component
{
    public Image?[] tabs = Array.Empty<Image?>();
    /// <summary>The list each tab shows (scene wiring), parallel to <see cref="tabs"/>.</summary>
    public Node?[] pages = Array.Empty<Node?>();
    public Color normalColor = Color.White;
    public Color otherColor = new(0, 51, 120, 255);
    public int selected = -1;

    protected override bool WantsUpdate => false;

    protected override void Start()
    {
        if (tabs.Length > 2 && tabs[2] != null) normalColor = tabs[2]!.Color;
        SetSelectectedTab(2);
    }

    public void SetSelectectedTab(int index)
    {
        selected = index;
        Log.Info("Store tab: " + index);
        for (int i = 0; i < tabs.Length; i++)
            if (tabs[i] is { } t) t.Color = i == index ? normalColor : otherColor;
        for (int i = 0; i < pages.Length; i++) pages[i]?.SetActive(i == index);
    }
}
