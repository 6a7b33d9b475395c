/*
 * Checks node geometry, hit testing and drawing order on a headless device. Each test builds a
 * Rig, enters its device to create nodes under the root, and compares the results with figures
 * worked out from the 720 x 1280 screen. Positions are compared through AssertNear, while
 * RecordingRenderer turns a render pass into a list of drawn texts. Y grows downwards, so anchor
 * (0, 0) is the top-left corner.
 */
using System.Numerics;
using Brinzo.Engine;

namespace Brinzo.Engine.Tests;

public class LayoutTests
{
    // The scene root is the 720 x 1280 design screen; a 200 x 100 parent sits at its centre.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 20f, 10f, 360f, 640f, 20f, 10f)]   // centred, fixed size
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 20f, 10f, 260f, 590f, 20f, 10f)]           // top-left corner
    [InlineData(1f, 1f, 1f, 1f, -10f, -5f, 20f, 10f, 450f, 685f, 20f, 10f)]        // bottom-right, offset inwards
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, -20f, -10f, 360f, 640f, 180f, 90f)]        // stretched with margins
    [InlineData(0f, 0.5f, 1f, 0.5f, 0f, 30f, 0f, 40f, 360f, 670f, 200f, 40f)]       // stretched horizontally only
    public void Anchored_rectangles_land_where_the_anchors_say(float minX, float minY, float maxX, float maxY,
        float px, float py, float dw, float dh, float cx, float cy, float w, float h)
    {
        using var rig = new Rig();
        using var _ = rig.Device.Enter();
        // Centred on (360, 640), the parent spans x 260 to 460 and y 590 to 690. The third row
        // thus starts from its corner (460, 690) and moves by (-10, -5) to (450, 685).
        var parent = new Node("parent", rig.Root).At(0.5f, 0.5f, 0, 0, 200, 100);
        var n = new Node("child", parent)
        {
            AnchorMin = new Vector2(minX, minY), AnchorMax = new Vector2(maxX, maxY),
            Position = new Vector2(px, py), SizeDelta = new Vector2(dw, dh),
        };
        // Size is the parent's size times the anchor span, plus SizeDelta: the stretched row gives
        // 200 * 1 - 20 = 180 by 100 * 1 - 10 = 90. With equal anchors the span is zero and
        // SizeDelta alone remains.
        Assert.Equal(new Vector2(w, h), n.Size);
        AssertNear(new Vector2(cx, cy), n.WorldCenter);
    }

    [Fact]
    public void Scale_and_rotation_apply_about_the_pivot_and_hit_tests_follow_them()
    {
        using var rig = new Rig();
        using var _ = rig.Device.Enter();
        var n = new Node("bar", rig.Root).At(0.5f, 0.5f, 0, 0, 200, 20);
        n.Rotation = 90;
        // Scale works along the node's own axes, before the rotation: 200 x 20 becomes 400 x 20,
        // and the quarter turn makes that 20 wide and 400 high.
        n.Scale = new Vector2(2, 1);
        var b = n.ScreenBounds;
        AssertNear(new Vector2(20, 400), b.Size);
        // The bar now covers y 440 to 840 and x 350 to 370. The point at y 830 is hit only because
        // of the scaling, and the one at x 420 is missed only because of the rotation.
        Assert.True(n.ContainsScreenPoint(new Vector2(360, 640 + 190)));
        Assert.False(n.ContainsScreenPoint(new Vector2(360 + 60, 640)));
    }

    [Fact]
    public void Move_to_end_draws_last_and_takes_the_click()
    {
        using var rig = new Rig();
        Button under, over;
        int clickedUnder = 0, clickedOver = 0;
        using (rig.Device.Enter())
        {
            var a = new Node("a", rig.Root).At(0.5f, 0.5f, 0, 0, 100, 100);
            a.AddComponent<Text>().Value = "a";
            under = a.AddComponent<Button>();
            var b = new Node("b", rig.Root).At(0.5f, 0.5f, 0, 0, 100, 100);
            b.AddComponent<Text>().Value = "b";
            over = b.AddComponent<Button>();
            under.onClick.AddListener(() => clickedUnder++);
            over.onClick.AddListener(() => clickedOver++);
            // Both nodes cover the same square, so sibling order alone decides; this puts a,
            // created first, above b.
            a.SetAsLastSibling();
        }
        Assert.Equal(new[] { "b", "a" }, rig.Root.Children.Select(c => c.Name));
        var order = new RecordingRenderer();
        rig.Device.Render(order, Matrix3x2.Identity);
        // Each text equals its node's name, so the recorded texts can be read as the order of
        // nodes.
        Assert.Equal(new[] { "b", "a" }, order.Nodes);

        rig.Host.Tap(rig.Device, "a");
        Assert.Equal((1, 0), (clickedUnder, clickedOver));
        Assert.Throws<InvalidOperationException>(() => rig.Host.Tap(rig.Device, "b")); // covered by a
    }

    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        // Leaves room for rounding in float trigonometry, as after the 90 degree turn.
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
    }

    /// <summary>Records the texts drawn, in drawing order.</summary>
    private sealed class RecordingRenderer : IRenderer
    {
        /// <summary>
        /// Filled only by DrawText; the other drawing calls do nothing, so a node without text
        /// leaves no trace. Measuring goes to a NullRenderer so that text layout still gets a size.
        /// </summary>
        public readonly List<string> Nodes = new();
        private readonly NullRenderer _inner = new();
        public void PushTransform(in Matrix3x2 world) { }
        public void PopTransform() { }
        public void PushClip(Rect screenRect) { }
        public void PopClip() { }
        public void FillRect(Rect r, Color c) { }
        public void FillRoundedRect(Rect r, float radius, Color c) { }
        public void StrokeRoundedRect(Rect r, float radius, float thickness, Color c) { }
        public void FillCircle(Vector2 center, float radius, Color c) { }
        public void StrokeCircle(Vector2 center, float radius, float thickness, Color c) { }
        public void FillArc(Vector2 center, float innerRadius, float outerRadius, float startDeg, float endDeg, Color c) { }
        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color col) { }
        public void FillEllipse(Vector2 center, float rx, float ry, Color c) { }
        public void Line(Vector2 a, Vector2 b, float thickness, Color c) { }
        public void DrawImage(PixelImage image, Rect dest, Color tint) { }
        public void DrawText(string text, Vector2 topLeft, float size, Color c) => Nodes.Add(text);
        public Vector2 MeasureText(string text, float size) => _inner.MeasureText(text, size);
    }
}
