/*
 * Drives buttons, input fields, toggles, sliders and scroll views the way a player would, through
 * simulated taps, keys and mouse states. Widgets are created while the device is entered and
 * placed under the rig's root; the host then delivers input and the tests read listener counts or
 * widget values. Most input goes through host helpers. Where several events must share a frame, or
 * a drag needs separate frames, the test sets the device's input itself and steps the host.
 */
using System.Numerics;
using Brinzo.Engine;

namespace Brinzo.Engine.Tests;

public class WidgetTests
{
    [Fact]
    public void Buttons_fire_their_listeners_until_removed_and_ignore_clicks_when_not_interactable()
    {
        using var rig = new Rig();
        Button b;
        using (rig.Device.Enter()) b = new Node("ok", rig.Root).At(0.5f, 0.5f, 0, 0, 200, 80).AddComponent<Button>();
        int first = 0, second = 0;
        // The delegate is kept in a variable because RemoveListener below has to be given the same
        // one that was added.
        Action one = () => first++;
        b.onClick.AddListener(one);
        b.onClick.AddListener(() => second++);

        rig.Host.Tap(rig.Device, "ok");
        b.onClick.RemoveListener(one);
        rig.Host.Tap(rig.Device, "ok");
        // The first listener heard one tap and the second heard both, so removing one leaves the
        // other in place.
        Assert.Equal((1, 2), (first, second));

        b.Interactable = false;
        // Tap refuses a disabled button by throwing, so the next line clicks at its position
        // instead to show that the widget ignores a plain click too.
        Assert.Throws<InvalidOperationException>(() => rig.Host.Tap(rig.Device, "ok"));
        rig.Host.ClickAt(rig.Device, b.Node.WorldCenter);
        b.Interactable = true;
        b.onClick.RemoveAllListeners();
        rig.Host.Tap(rig.Device, "ok");
        Assert.Equal((1, 2), (first, second));
    }

    [Fact]
    public void Keyboard_moves_focus_with_tab_and_submits_with_enter()
    {
        using var rig = new Rig();
        Button a, b;
        using (rig.Device.Enter())
        {
            a = new Node("a", rig.Root).At(0.5f, 0.3f, 0, 0, 200, 80).AddComponent<Button>();
            b = new Node("b", rig.Root).At(0.5f, 0.6f, 0, 0, 200, 80).AddComponent<Button>();
        }
        var hits = new List<string>();
        a.onClick.AddListener(() => hits.Add("a"));
        b.onClick.AddListener(() => hits.Add("b"));
        // The first Tab focuses a and the second moves on to b, so Enter must reach b alone.
        rig.Host.PressKey(rig.Device, Key.Tab);
        rig.Host.PressKey(rig.Device, Key.Tab);
        rig.Host.PressKey(rig.Device, Key.Enter);
        Assert.Equal(new[] { "b" }, hits);
    }

    [Fact]
    public void Input_field_takes_typing_when_clicked_and_reports_each_change()
    {
        using var rig = new Rig();
        InputField f;
        using (rig.Device.Enter()) f = new Node("code", rig.Root).At(0.5f, 0.5f, 0, 0, 400, 80).AddComponent<InputField>();
        f.contentType = ContentType.IntegerNumber;
        f.characterLimit = 8;
        var seen = new List<string>();
        f.onValueChanged.AddListener(seen.Add);

        rig.Host.Tap(rig.Device, "code");
        // The letter is refused by the integer content type and must not use up the limit: the
        // eight digits left fill it exactly.
        rig.Host.Type(rig.Device, "12a345678");
        Assert.Equal("12345678", f.text);
        rig.Host.PressKey(rig.Device, Key.Backspace);
        Assert.Equal("1234567", f.text);
        Assert.Equal("1234567", seen[^1]);

        // Three presses inside one slow frame erase three characters, and no more than there are.
        for (int i = 0; i < 3; i++) rig.Device.Input.Press(Key.Backspace);
        rig.Host.Step();
        Assert.Equal("1234", f.text);
        // Nine presses meet four remaining characters, so five of them find an empty field and
        // must do nothing.
        for (int i = 0; i < 9; i++) rig.Device.Input.Press(Key.Backspace);
        rig.Host.Step();
        Assert.Equal("", f.text);
    }

    [Fact]
    public void Toggle_slider_and_scroll_view_keep_their_values_in_range()
    {
        using var rig = new Rig();
        Toggle t; Slider s; ScrollView v;
        using (rig.Device.Enter())
        {
            t = new Node("t", rig.Root).At(0.5f, 0.2f, 0, 0, 100, 50).AddComponent<Toggle>();
            s = new Node("s", rig.Root).At(0.5f, 0.4f, 0, 0, 400, 40).AddComponent<Slider>();
            v = new Node("v", rig.Root).At(0.5f, 0.7f, 0, 0, 400, 300).AddComponent<ScrollView>();
        }
        bool? toggled = null;
        t.onValueChanged.AddListener(x => toggled = x);
        rig.Host.Tap(rig.Device, "t");
        // Compares with the toggle's own state, so the check holds whichever state it started in.
        Assert.Equal(t.isOn, toggled);

        // The value is above the slider's upper end and has to be held at 1.
        s.value = 5f;
        Assert.Equal(1f, s.value);
        // The slider is 400 wide, so 100 left of its centre is a quarter of the way along: 0.5 -
        // 100/400 = 0.25.
        rig.Host.ClickAt(rig.Device, s.Node.WorldCenter - new Vector2(100, 0));
        Assert.InRange(s.NormalizedValue, 0.2f, 0.3f);

        // Content 1200 high in a view 300 high leaves 900 to scroll; without that excess the
        // normalized position would have no distance to cover.
        v.SetContentSize(400, 1200);
        v.verticalNormalizedPosition = 0f;
        Assert.Equal(0f, v.verticalNormalizedPosition, 3);
        v.verticalNormalizedPosition = 2f;
        Assert.Equal(1f, v.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void A_button_inside_a_scroll_view_clicks_and_a_drag_that_starts_on_it_scrolls_instead()
    {
        using var rig = new Rig();
        ScrollView v; Button b;
        using (rig.Device.Enter())
        {
            v = new Node("v", rig.Root).At(0.5f, 0.5f, 0, 0, 400, 300).AddComponent<ScrollView>();
            v.SetContentSize(400, 1200);
            b = new Node("b", v.Content).At(0f, 0f, 200, 100, 200, 80).AddComponent<Button>();
        }
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        rig.Host.Tap(rig.Device, "v/Content/b");
        Assert.Equal(1, clicks);

        var p = b.Node.WorldCenter;
        // Press, move and release each get a frame of their own, so the view sees the pointer
        // travel 120 units while the button is held.
        rig.Device.Input.MousePosition = p; rig.Device.Input.MouseDown = true; rig.Device.Input.MousePressed = true;
        rig.Host.Step();
        rig.Device.Input.MousePosition = p - new Vector2(0, 120);
        rig.Host.Step();
        rig.Device.Input.MouseDown = false; rig.Device.Input.MouseReleased = true;
        rig.Host.Step();
        // The release must not count as a click: the total is still the one from the tap before
        // the drag.
        Assert.Equal(1, clicks);
        Assert.True(v.verticalNormalizedPosition < 1f);
    }
}
