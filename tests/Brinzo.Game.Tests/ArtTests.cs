/*
 * Checks the game's drawn art and sounds through their data, with no window open. Bake unwraps a
 * sprite to its pixel buffer, and small helpers sample a colour, compare two pictures or measure
 * luminance; the tests then hold the results against thresholds or against BoardGeometry. Vector
 * sprites have no buffer to read, so they are drawn into a NullRenderer and judged by the number
 * of calls it counted. The tests share no mutable state and can run in any order; only the art
 * sheet test needs a device and a host.
 */
using System.Numerics;
using Brinzo.Engine;
using Brinzo.Game.Art;
using Brinzo.Game.Ludo;

namespace Brinzo.Game.Tests;

/// <summary>The baked pictures are drawn by the game's own rasteriser, so they can be checked
/// pixel by pixel without a window.</summary>
public class ArtTests
{
    /// <summary>
    /// IsType demands exactly BakedSprite, so a sprite of another kind fails the test here and not
    /// later at a pixel read.
    /// </summary>
    private static PixelImage Bake(Sprite s) => Assert.IsType<BakedSprite>(s).Image;

    /// <summary>
    /// Takes fractions of the width and height, so callers need not know the picture's resolution:
    /// 0.5 on a 200-pixel side reads pixel 100. The clamp keeps 1.0, which would index one past the
    /// end, on the last pixel.
    /// </summary>
    private static Color At(PixelImage img, float fx, float fy)
    {
        int x = Math.Clamp((int)(fx * img.Width), 0, img.Width - 1), y = Math.Clamp((int)(fy * img.Height), 0, img.Height - 1);
        // Rows follow one another with four bytes a pixel, in the order red, green, blue, alpha.
        int i = (y * img.Width + x) * 4;
        return new Color(img.Pixels[i], img.Pixels[i + 1], img.Pixels[i + 2], img.Pixels[i + 3]);
    }

    private static float Distance(Color a, Color b) => MathF.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));

    /// <summary>Mean difference per channel of two pictures of the same size, 0..255.</summary>
    private static double MeanDifference(PixelImage a, PixelImage b)
    {
        // The loop indexes both buffers by the first one's length, so unequal sizes have to stop
        // here.
        Assert.Equal(a.Pixels.Length, b.Pixels.Length);
        long sum = 0;
        // Runs over every byte, alpha included. Where two pictures have the same alpha, a mean of
        // 12 therefore takes an average of 16 in each colour channel.
        for (int i = 0; i < a.Pixels.Length; i++) sum += Math.Abs(a.Pixels[i] - b.Pixels[i]);
        return sum / (double)a.Pixels.Length;
    }

    /// <summary>
    /// Counts pixels whose red, green and blue differences add up to more than 60: 20 in each
    /// channel does not count, 21 in each does. Alpha is ignored. The second picture must be at
    /// least as large as the first, whose length bounds the loop.
    /// </summary>
    private static int PixelsDiffering(PixelImage a, PixelImage b)
    {
        int n = 0;
        for (int i = 0; i < a.Pixels.Length; i += 4)
            if (Math.Abs(a.Pixels[i] - b.Pixels[i]) + Math.Abs(a.Pixels[i + 1] - b.Pixels[i + 1]) + Math.Abs(a.Pixels[i + 2] - b.Pixels[i + 2]) > 60) n++;
        return n;
    }

    /// <summary>
    /// Each row supplies the theory's two parameters, a label for failure messages and the sprite.
    /// Only sprites that Bake accepts belong here; vector pictures have their own test below.
    /// </summary>
    public static IEnumerable<object[]> BakedSprites()
    {
        // Rotation 1 still yields all four seat colours, so one board and one pass over the
        // colours cover every pawn and joint.
        var cols = BoardArt.SeatColors(1);
        yield return new object[] { "board", BoardArt.Board(cols) };
        yield return new object[] { "frame", BoardArt.Frame };
        foreach (var c in cols) { yield return new object[] { "pawn", PawnArt.Pawn(c) }; yield return new object[] { "joint", PawnArt.Joint(c) }; }
        yield return new object[] { "highlight", PawnArt.Highlight };
        for (int s = 0; s < DiceArt.SkinCount; s++)
        {
            for (int v = 1; v <= 6; v++) yield return new object[] { $"die {s} face {v}", DiceArt.Face(s, v) };
            for (int f = 0; f < DiceArt.RollFrameCount; f++) yield return new object[] { $"die {s} roll {f}", DiceArt.RollFrame(s, f) };
        }
        yield return new object[] { "pointer", DiceArt.Pointer };
        yield return new object[] { "die background", DiceArt.Background };
        for (int i = 0; i < AvatarArt.Count; i++) yield return new object[] { "avatar " + i, AvatarArt.Avatar(i) };
        foreach (var e in EmojiArt.All) yield return new object[] { e.Name, e };
        foreach (var s in new[] { UiArt.Background, UiArt.Crown, UiArt.Trophy, UiArt.Coin, UiArt.Gem, UiArt.Star, UiArt.Lock, UiArt.Close, UiArt.Tip })
            yield return new object[] { s.Name, s };
    }

    [Theory]
    [MemberData(nameof(BakedSprites))]
    public void Every_baked_picture_paints_something_with_more_than_one_colour(string what, Sprite sprite)
    {
        var img = Bake(sprite);
        int opaque = 0;
        var colours = new HashSet<int>();
        for (int i = 0; i < img.Pixels.Length; i += 4)
        {
            if (img.Pixels[i + 3] > 200) opaque++;
            // Packs the three colour bytes into one int so that the set counts distinct colours;
            // alpha is left out.
            colours.Add(img.Pixels[i] << 16 | img.Pixels[i + 1] << 8 | img.Pixels[i + 2]);
        }
        // More than a twentieth of the area must be nearly solid: a 100 x 100 picture needs at
        // least 501 such pixels.
        Assert.True(opaque > img.Width * img.Height / 20, $"{what}: only {opaque} opaque pixels");
        Assert.True(colours.Count > 8, $"{what}: {colours.Count} colours");
    }

    /// <summary>The four shapes stay apart on a pawn drawn as small as the game draws one (a joint's
    /// token in a 540 x 960 window, about 29 pixels): their silhouettes, sampled at that size,
    /// differ in at least a tenth of the head's pixels (the same shape twice differs in none).</summary>
    [Fact]
    public void Each_colour_has_its_own_head_shape_that_survives_the_smallest_pawn_size()
    {
        const int px = 29;
        // All pawns are baked in the same red, so only the shape can make two masks differ.
        var masks = PawnArt.Shapes.Select(shape => Silhouette(((BakedSprite)PawnArt.Pawn(Palette.Red, shape)).Image, px)).ToArray();
        for (int a = 0; a < masks.Length; a++)
            for (int b = a + 1; b < masks.Length; b++)
            {
                // The head is the top half of the token.
                int differ = 0, head = 0;
                // 29 * 29 / 2 is 420, which covers rows 0 to 13 and the first 14 pixels of row 14.
                // The head counts pixels set in either mask, and differ those set in just one.
                for (int i = 0; i < px * px / 2; i++) { differ += masks[a][i] != masks[b][i] ? 1 : 0; head += masks[a][i] || masks[b][i] ? 1 : 0; }
                Assert.True(differ >= head / 10, $"{PawnArt.Shapes[a]} and {PawnArt.Shapes[b]} differ in {differ} of {head} head pixels at {px} px");
            }
    }

    /// <summary>Which pixels are more than half covered when the picture is shrunk to n x n.</summary>
    private static bool[] Silhouette(PixelImage img, int n)
    {
        var m = new bool[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                double sum = 0; int count = 0;
                // Integer bounds split the source into blocks with no gap or overlap: at height
                // 100 and n = 29, row 0 averages source rows 0 to 2 and row 1 rows 3 to 5. The
                // source must be at least n pixels on each side, or some blocks hold no samples.
                for (int sy = y * img.Height / n; sy < (y + 1) * img.Height / n; sy++)
                    for (int sx = x * img.Width / n; sx < (x + 1) * img.Width / n; sx++) { sum += img.Pixels[(sy * img.Width + sx) * 4 + 3]; count++; }
                m[y * n + x] = sum / count > 128;
            }
        return m;
    }

    [Fact]
    public void The_twelve_dice_skins_look_different_and_each_face_differs_from_the_others()
    {
        for (int a = 0; a < DiceArt.SkinCount; a++)
        {
            for (int b = a + 1; b < DiceArt.SkinCount; b++)
            {
                // One face stands for the whole skin, since this compares the look of the die and
                // not its value.
                Assert.True(MeanDifference(Bake(DiceArt.Face(a, 5)), Bake(DiceArt.Face(b, 5))) > 12, $"skins {a} and {b} look alike");
                Assert.True(MeanDifference(Bake(DiceArt.RollFrame(a, 0)), Bake(DiceArt.RollFrame(b, 0))) > 2, $"roll frames of {a} and {b} look alike");
            }
            // Faces of one skin are compared by the number of changed pixels, because moved pips
            // cover a small area and would barely shift a mean over the whole picture.
            for (int v = 1; v <= 6; v++)
                for (int w = v + 1; w <= 6; w++)
                    Assert.True(PixelsDiffering(Bake(DiceArt.Face(a, v)), Bake(DiceArt.Face(a, w))) > 300, $"skin {a}: faces {v} and {w} look alike");
            // Ties the art's index to the name list's index; reordering one without the other
            // fails here.
            Assert.Equal(StaticStrings.dicepackNames[a], DiceArt.SkinName(a));
        }
        // The overlay darkens the die but lets its face show through.
        Assert.InRange(At(Bake(DiceArt.Shadow), 0.5f, 0.5f).A, 70, 160);
    }

    [Fact]
    public void Sixteen_built_in_faces_besides_the_guest_picture_each_look_different()
    {
        // Count includes the guest picture, hence the minus one. The pair loop below includes it
        // too, so no face may resemble the guest.
        Assert.True(AvatarArt.Count - 1 >= 16, $"{AvatarArt.Count - 1} faces");
        for (int a = 0; a < AvatarArt.Count; a++)
            for (int b = a + 1; b < AvatarArt.Count; b++)
            {
                int differing = PixelsDiffering(Bake(AvatarArt.Avatar(a)), Bake(AvatarArt.Avatar(b)));
                Assert.True(differing > AvatarPainterPixels * AvatarPainterPixels / 8, $"avatars {a} and {b} look alike ({differing} pixels differ)");
            }
    }

    /// <summary>
    /// The width serves for both sides, as avatars are taken to be square. If it were 128, two
    /// avatars would have to differ in more than 2048 pixels.
    /// </summary>
    private static int AvatarPainterPixels => Bake(AvatarArt.Avatar(0)).Width;

    /// <summary>
    /// Relative luminance as in the WCAG contrast formula: each sRGB channel is made linear, then
    /// weighted. The weights add up to 1, so black gives 0 and white gives 1.
    /// </summary>
    private static double Luminance(byte r, byte g, byte b)
    {
        static double Lin(byte c) { double v = c / 255.0; return v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4); }
        return 0.2126 * Lin(r) + 0.7152 * Lin(g) + 0.0722 * Lin(b);
    }

    /// <summary>
    /// Pip centres on the face's 0..100 square, indexed by value minus one. They have to match
    /// where DiceArt draws the pips, or PipContrast samples the wrong pixels.
    /// </summary>
    private static readonly Vector2[][] PipPlaces =
    {
        new Vector2[] { new(50, 50) },
        new Vector2[] { new(74, 26), new(26, 74) },
        new Vector2[] { new(74, 26), new(50, 50), new(26, 74) },
        new Vector2[] { new(26, 26), new(74, 26), new(26, 74), new(74, 74) },
        new Vector2[] { new(26, 26), new(74, 26), new(50, 50), new(26, 74), new(74, 74) },
        new Vector2[] { new(26, 26), new(74, 26), new(26, 50), new(74, 50), new(26, 74), new(74, 74) },
    };

    /// <summary>Contrast ratio (1..21) between the cores of a face's pips and what closely
    /// surrounds them, optionally under the overlay of a die that may not be thrown.</summary>
    private static double PipContrast(int skin, int value, bool dimmed)
    {
        var img = Bake(DiceArt.Face(skin, value));
        // The overlay's centre pixel stands for the whole overlay. Undimmed, a fully transparent
        // colour makes k zero and the blend below leaves the face as it is.
        var dim = dimmed ? At(Bake(DiceArt.Shadow), 0.5f, 0.5f) : new Color(0, 0, 0, 0);
        float k = dim.A / 255f, scale = img.Width / 100f;
        // Faces are drawn in a 0..100 square scaled by 0.84 from (8, 8).
        Vector2 ToPx(float x, float y) => new Vector2(8 + 0.84f * x, 8 + 0.84f * y) * scale;
        // The single pip of a one is larger than the others, so its sampling zones grow with it.
        float rad = (value == 1 ? 13 : 9.5f) * 0.84f * scale;
        var pips = PipPlaces[value - 1].Select(p => ToPx(p.X, p.Y)).ToArray();
        var (lo, hi) = (ToPx(4, 4), ToPx(96, 96));
        double core = 0, around = 0; int nc = 0, na = 0;
        for (int y = (int)lo.Y; y < (int)hi.Y; y++)
            for (int x = (int)lo.X; x < (int)hi.X; x++)
            {
                int i = (y * img.Width + x) * 4;
                // Ordinary alpha blending of the overlay on the face: with k = 0.4 and a black
                // overlay, 255 becomes 153.
                byte Ch(int c) => (byte)(img.Pixels[i + c] * (1 - k) + (c == 0 ? dim.R : c == 1 ? dim.G : dim.B) * k);
                double l = Luminance(Ch(0), Ch(1), Ch(2));
                // Measuring to the nearest pip keeps a pixel inside one pip from counting as the
                // surroundings of another.
                float d = pips.Min(p => Vector2.Distance(p, new Vector2(x, y)));
                // The core is the inner 45% of the radius and the surroundings a thin ring from
                // 105% to 118%. The band between them is skipped, so the blended pixels of the
                // pip's edge affect neither average.
                if (d < rad * 0.45f) { core += l; nc++; }
                else if (d > rad * 1.05f && d < rad * 1.18f) { around += l; na++; }
            }
        double a = core / nc, b = around / na;
        // Larger over smaller, so light pips on a dark face and dark pips on a light one score
        // alike. Luminances 0.40 and 0.05 give 0.45 / 0.10 = 4.5.
        return (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);
    }

    [Fact]
    public void Every_skin_shows_its_pips_clearly_on_the_players_die_and_dimmed_on_the_others()
    {
        // Collects every weak combination before asserting, so one run names them all.
        var weak = new List<string>();
        for (int s = 0; s < DiceArt.SkinCount; s++)
            for (int v = 1; v <= 6; v++)
                foreach (var dimmed in new[] { false, true })
                {
                    double c = PipContrast(s, v, dimmed);
                    if (c < 3) weak.Add($"{DiceArt.SkinName(s)} {v}{(dimmed ? " dimmed" : "")}: {c:0.0}");
                }
        Assert.True(weak.Count == 0, "pips hard to tell from the face: " + string.Join(", ", weak));
    }

    [Fact]
    public void The_board_picture_puts_every_square_where_the_geometry_has_it()
    {
        // Index in this array is the seat number, which lets the checks below compare a
        // nearest-colour index directly with a seat.
        var cols = new[] { Palette.Yellow, Palette.Green, Palette.Red, Palette.Blue };
        var img = Bake(BoardArt.Board(cols));
        const float n = BoardGeometry.GridSize;
        // Sample a cell low on its left side: clear of arrows, stars and the top sheen.
        Color Cell(int c, int r) => At(img, (c + 0.2f) / n, (r + 0.72f) / n);
        // Returns 0 to 3 for a seat's colour and 4 for the white appended last. Matching the
        // nearest colour tolerates shading that an exact comparison would reject.
        int Nearest(Color px)
        {
            var candidates = cols.Append(Color.White).ToArray();
            int best = 0;
            for (int k = 1; k < candidates.Length; k++) if (Distance(px, candidates[k]) < Distance(px, candidates[best])) best = k;
            return best;
        }

        for (int i = 0; i < BoardGeometry.RingLength; i++)
        {
            var (c, r) = BoardGeometry.Ring[i];
            // A start square carries its seat's colour, and dividing by the stride gives that
            // seat: ring index 2 * SeatStride belongs to seat 2. Other ring squares are expected
            // white.
            int expected = BoardGeometry.IsStartRingIndex(i) ? i / BoardGeometry.SeatStride : 4;
            Assert.True(Nearest(Cell(c, r)) == expected, $"ring square {i} at ({c},{r}) shows {Cell(c, r)}");
            if (BoardGeometry.IsStarRingIndex(i))
            {
                // Inside the star's right-hand upper arm.
                var star = At(img, (c + 0.74f) / n, (r + 0.42f) / n);
                // Accepts a range of golds; the white of a bare square fails on its blue channel.
                Assert.True(star.R > 200 && star.G > 120 && star.B < 140, $"no star on ring square {i}: {star}");
            }
        }
        for (int s = 0; s < 4; s++)
        {
            foreach (var (c, r) in BoardGeometry.HomeColumn(s)) Assert.Equal(s, Nearest(Cell(c, r)));
            foreach (var slot in BoardGeometry.YardSlots(s))
            {
                // Yard slots are measured from the board's centre. Dividing by the cell size turns
                // them into cells, and adding half the grid moves the origin to the corner that At
                // counts from.
                var g = slot / BoardGeometry.CellSize + new Vector2(n / 2);
                // On the socket's coloured rim, at mid height.
                Assert.Equal(s, Nearest(At(img, (g.X - 0.63f) / n, g.Y / n)));
            }
            // The home triangle of a seat lies towards its side, where its pawns arrive.
            var home = BoardGeometry.HomeSquare(s) / BoardGeometry.BoardSize + new Vector2(0.5f);
            Assert.Equal(s, Nearest(At(img, home.X, home.Y)));
        }
    }

    [Fact]
    public void Seat_colours_follow_the_cycle_yellow_green_red_blue_from_the_rotation()
    {
        // Seat i gets the cycle's colour at (i - rotation) mod 4: with rotation 3, seat 0 takes
        // index 1, green.
        Assert.Equal(new[] { Palette.Yellow, Palette.Green, Palette.Red, Palette.Blue }, BoardArt.SeatColors(0));
        Assert.Equal(new[] { Palette.Blue, Palette.Yellow, Palette.Green, Palette.Red }, BoardArt.SeatColors(1));
        Assert.Equal(new[] { Palette.Green, Palette.Red, Palette.Blue, Palette.Yellow }, BoardArt.SeatColors(3));
    }

    [Fact]
    public void The_roll_clip_runs_through_the_skin_frames_under_its_state_name()
    {
        Assert.Equal("RollDiceAnimation", DiceArt.RollClip(0).Name);
        Assert.Equal("RollSkin_11", DiceArt.RollClip(11).Name);
        var clip = DiceArt.RollClip(7);
        var node = new Node("Die");
        // The clip's sampler changes the sprite of the node's Image, so the Image must be attached
        // before sampling.
        var img = node.AddComponent(new Image());
        var seen = new List<Sprite?>();
        // Steps through the clip in 24 parts and keeps each sprite at its first appearance. The
        // comparison then proves the order as well as the set: a skipped frame, a foreign sprite
        // or an Image left without one fails.
        for (float t = 0; t < clip.Length; t += clip.Length / 24) { clip.OnSample!(node, t); if (!seen.Contains(img.Sprite)) seen.Add(img.Sprite); }
        Assert.Equal(Enumerable.Range(0, DiceArt.RollFrameCount).Select(f => DiceArt.RollFrame(7, f)), seen);
        var rot = clip.Tracks.Single(tr => tr.Property == AnimProperty.Rotation);
        // The turn must end on a whole number of revolutions, so the die comes to rest unrotated.
        Assert.Equal(0, rot.Sample(clip.Length) % 360);
    }

    [Fact]
    public void Vector_pictures_draw_at_any_size_and_the_timer_ring_follows_its_fill()
    {
        // The rectangles include one narrower than it is tall and one of zero size; even that one
        // must lead to drawing calls without an exception.
        foreach (var s in new[] { UiArt.Panel(Palette.Panel), UiArt.Button(Palette.ButtonGreen), UiArt.SpeechBubble, UiArt.PlaceBadge(1), UiArt.PlaceBadge(4), UiArt.PrizeBadge, UiArt.TimerRing })
            foreach (var rect in new[] { new Rect(0, 0, 300, 80), new Rect(10, 10, 12, 40), new Rect(0, 0, 0, 0) })
            {
                var r = new NullRenderer();
                s.Draw(r, rect, Color.White);
                Assert.True(r.Calls > 0, s.Name);
            }
        // The last argument is the fill: a full ring must take more drawing calls than an empty
        // one.
        var full = new NullRenderer(); UiArt.TimerRing.Draw(full, new Rect(0, 0, 100, 100), Color.White, 1f);
        var empty = new NullRenderer(); UiArt.TimerRing.Draw(empty, new Rect(0, 0, 100, 100), Color.White, 0f);
        Assert.True(full.Calls > empty.Calls);
    }

    [Fact]
    public void Sounds_are_audible_within_range_and_start_and_end_quietly()
    {
        var names = new HashSet<string>();
        foreach (var s in Sounds.All)
        {
            Assert.True(names.Add(s.Name), $"two sounds named {s.Name}");
            Assert.InRange(s.Duration, 0.03f, 2.5f);
            float peak = s.Samples.Max(MathF.Abs);
            // The lower bound keeps a sound from being too faint, the upper one keeps samples
            // within the -1..1 range.
            Assert.InRange(peak, 0.3f, 1f);
            // Needs its own check, as Max passes over NaN when there are other values and the peak
            // would look normal.
            Assert.DoesNotContain(s.Samples, float.IsNaN);
            // A first or last sample far from zero is a sudden jump from or to silence, heard as a
            // click.
            Assert.True(MathF.Abs(s.Samples[0]) < 0.01f && MathF.Abs(s.Samples[^1]) < 0.01f, $"{s.Name} clicks at an end");
            // Also shows that enumerating All again yields the same objects, not freshly made
            // sounds.
            Assert.Same(s, Sounds.All.First(x => x.Name == s.Name));
        }
    }

    [Fact]
    public void Out_of_range_indexes_give_a_picture_instead_of_failing()
    {
        // An avatar index past the end falls back to picture 0, while dice and emoji go to the
        // nearest valid index: skin -1 becomes 0, value 9 becomes 6 and number 10,000 the last
        // emoji.
        Assert.Same(AvatarArt.Avatar(0), AvatarArt.Avatar(99));
        Assert.Same(DiceArt.Face(0, 6), DiceArt.Face(-1, 9));
        Assert.Same(EmojiArt.Emoji(EmojiArt.PackCount - 1, EmojiArt.PerPack - 1), EmojiArt.ByNumber(10_000));
        // No sprite may fill two places in the packs.
        Assert.Equal(EmojiArt.PackCount * EmojiArt.PerPack, EmojiArt.All.Distinct().Count());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_art_sheet_pages_build_draw_and_play_a_sound_on_a_tap(int page)
    {
        using var device = new Device(new DeviceOptions { Name = "art" });
        // The sheet is built with the device entered, and before the host's first step, so that
        // step already runs the finished page.
        using (device.Enter()) ArtSheet.Install(device, page);
        var host = new HeadlessHost();
        host.Add(device);
        host.Step();
        var r = new NullRenderer();
        using (device.Enter()) device.Render(r, Matrix3x2.Identity);
        Assert.True(r.Calls > 60, $"only {r.Calls} drawing calls");
        host.Tap(device, device.Scenes.Root!.Find("SoundButton")!);
        host.Step();
        // The list must hold exactly this one name, so a sound played on opening the page or a
        // second one from the tap fails too.
        Assert.Equal(new[] { Sounds.DiceRoll.Name }, device.Audio.Played);
    }
}
