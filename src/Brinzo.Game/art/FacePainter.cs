/*
 * Draws avatar portraits and emoji as vector shapes on a canvas the caller supplies, in
 * coordinates that treat the picture as 100 x 100 units. Both painters work back to front: a later
 * call covers an earlier one, so the order of the calls is part of the picture. The avatar path
 * paints a coloured disc, sends the index to a character method that draws on a separate layer,
 * clips that layer to the disc and merges it. The emoji path picks colours and a head shape by
 * pack, then lays the expression on top. Neither painter keeps changing state; the static fields
 * are only colour tables and limits.
 */
using System.Numerics;
using Brinzo.Engine;

namespace Brinzo.Game.Art;

/// <summary>The built-in avatars: round portraits in a 100 x 100 design square. Index 11 is the
/// plain guest picture (bots never draw it); it keeps that index because records store it.</summary>
internal static class AvatarPainter
{
    public const int Pixels = 192;
    /// <summary>
    /// Valid indexes run from 0 to 16. A new avatar needs a higher count, a colour in Backs and a
    /// case in the switch; without the case it would show the guest figure.
    /// </summary>
    public const int Count = 17;
    public const int GuestIndex = 11;

    /// <summary>
    /// Has 17 entries, one for each avatar index. The lookup takes the remainder, so index 17 would
    /// reuse the first colour, while a negative index gives a negative remainder and throws.
    /// </summary>
    private static readonly Color[] Backs =
    {
        new(80, 160, 255), new(255, 120, 170), new(90, 200, 140), new(255, 190, 70), new(140, 110, 240), new(255, 140, 80),
        new(120, 220, 230), new(100, 120, 170), new(220, 160, 100), new(120, 190, 255), new(240, 90, 90), new(160, 160, 176),
        new(250, 210, 90), new(190, 130, 230), new(90, 200, 200), new(110, 170, 90), new(255, 160, 120),
    };

    private static readonly Color SkinLight = new(255, 214, 180), SkinMid = new(232, 170, 120), SkinTan = new(196, 130, 84), SkinDark = new(130, 80, 50);

    /// <summary>
    /// Background first, then the clipped figure, then the white rim and highlight, so that the rim
    /// lies over the place where the figure was cut.
    /// </summary>
    public static void Avatar(Canvas p, int index)
    {
        var back = Backs[index % Backs.Length];
        p.Circle(50, 50, 49, Color.White);
        p.Circle(50, 50, 46, Paint.Radial(42, 34, 60, back.Lighter(0.35f), back.Darker(0.72f)));
        // The mask has the same centre and radius, 46, as the coloured disc. Shoulders are drawn
        // as ellipses reaching far below it (centre 104, half-height 30, so down to 134), and the
        // mask cuts them at the disc's edge.
        var mask = p.Layer();
        mask.Circle(50, 50, 46, Color.White);
        var art = p.Layer();
        // The character methods draw on art, not on p, because clipping must not touch the
        // background already painted on p.
        switch (index)
        {
            case 0: Person(art, SkinLight, new(120, 70, 30), Hair.Short, new(40, 110, 230)); break;
            case 1: Person(art, SkinMid, new(40, 28, 26), Hair.Long, new(240, 80, 150)); break;
            case 2: Person(art, SkinTan, new(200, 90, 40), Hair.Short, new(40, 160, 90), beard: true); break;
            case 3: Person(art, SkinDark, new(30, 20, 20), Hair.Buns, new(250, 200, 40)); break;
            case 4: Animal(art, new(250, 160, 60), new(255, 230, 200), Ears.Cat, whiskers: true, stripes: true); break;
            case 5: Fox(art); break;
            case 6: Animal(art, new(250, 250, 250), new(255, 255, 255), Ears.Round, panda: true); break;
            case 7: Robot(art); break;
            case 8: Animal(art, new(160, 104, 60), new(220, 180, 130), Ears.Round); break;
            case 9: Penguin(art); break;
            case 10: Person(art, SkinLight, new(60, 40, 30), Hair.Cap, new(230, 60, 60)); break;
            case 12: Person(art, SkinMid, new(200, 64, 36), Hair.Long, new(20, 150, 170), glasses: true); break;
            case 13: Bunny(art); break;
            case 14: Frog(art); break;
            case 15: Owl(art); break;
            case 16: Person(art, SkinDark, new(24, 18, 18), Hair.Afro, new(150, 70, 210)); break;
            // Takes index 11, which has no case of its own, and also any index of 17 or more.
            default: Guest(art); break;
        }
        // Clipping must come before the merge; once composited, the figure can no longer be told
        // apart from the background.
        art.MaskWith(mask);
        p.Composite(art);
        // Radius 47.5 with width 3 covers 46 to 49, the band between the coloured disc and the
        // white one beneath it.
        p.Ring(50, 50, 47.5f, 3, new Color(255, 255, 255, 230));
        p.ArcBand(50, 50, 41, 46, 290, 340, new Color(255, 255, 255, 50));
    }

    private enum Hair { Short, Long, Buns, Cap, Afro }
    private enum Ears { Cat, Round }

    /// <summary>
    /// Draws two eyes at 50 - gap and 50 + gap. The parts scale with size: white, iris at 0.68,
    /// pupil at 0.36, then a highlight.
    /// </summary>
    private static void Eyes(Canvas p, float y, float gap, float size, Color iris)
    {
        foreach (float x in new[] { 50 - gap, 50 + gap })
        {
            p.Ellipse(x, y, size, size * 1.15f, Color.White);
            p.Circle(x + 0.6f, y + 0.6f, size * 0.68f, iris);
            p.Circle(x + 0.6f, y + 0.6f, size * 0.36f, new Color(20, 14, 20));
            // The highlight moves up and left in both eyes instead of being mirrored, matching the
            // gradients, whose centres also lie up and left of the middle.
            p.Circle(x - size * 0.2f, y - size * 0.3f, size * 0.22f, Color.White);
        }
    }

    /// <summary>
    /// Layers run from shirt and neck through back hair, ears and face to beard, front hair and
    /// features. Hair is split in two because part of it must lie behind the face and part in
    /// front.
    /// </summary>
    private static void Person(Canvas p, Color skin, Color hair, Hair style, Color shirt, bool beard = false, bool glasses = false)
    {
        p.Ellipse(50, 104, 36, 30, Paint.Vertical(76, shirt.Lighter(0.2f), 110, shirt.Darker(0.75f)));
        p.Ellipse(50, 79, 12, 5, shirt.Darker(0.6f));
        p.Rect(44, 64, 12, 14, skin.Darker(0.85f));
        // Back hair for the three styles that show beyond the head. It comes before the face
        // ellipse, which covers its middle.
        if (style == Hair.Long) p.RRect(24, 26, 52, 58, 22, hair.Darker(0.9f));
        if (style == Hair.Buns) { p.Circle(29, 24, 10, hair); p.Circle(71, 24, 10, hair); }
        if (style == Hair.Afro)
            foreach (var (x, y, r) in new[] { (50f, 30f, 22f), (30f, 38f, 15f), (70f, 38f, 15f), (26f, 54f, 12f), (74f, 54f, 12f), (38f, 22f, 14f), (62f, 22f, 14f) })
                p.Circle(x, y, r, hair);
        // The cap style skips this crown of hair, since the cap is drawn in the shirt colour. Its
        // hair colour then shows only in the eyebrows, and in a beard if one is asked for.
        if (style != Hair.Cap) p.Ellipse(50, 40, 25, 24, hair);
        p.Circle(28, 49, 5, skin.Darker(0.9f)); p.Circle(72, 49, 5, skin.Darker(0.9f));
        p.Ellipse(50, 48, 21, 24, Paint.Radial(45, 40, 30, skin.Lighter(0.15f), skin.Darker(0.9f)));
        if (beard)
        {
            // Angles run clockwise from the top: 90 is right, 180 bottom, 270 left. The outer arc
            // goes right to left under the chin and the inner arc returns left to right, so the
            // joined points enclose a crescent. Running both the same way would make the outline
            // cross itself.
            p.Poly(p.ArcPts(50, 46, 23, 95, 265).Concat(p.ArcPts(50, 50, 12, 250, 110)).ToArray(), hair);
            p.Ellipse(50, 62, 8, 3, hair.Darker(0.8f));
        }
        // Front hair, drawn over the face. An angle above 360 carries an arc past the top, so 270
        // to 450 is the upper half, from left to right.
        switch (style)
        {
            case Hair.Short:
                // The arc ends on the right, so the fringe points must run from right to left (66,
                // 52, 36) to close the shape without crossing. The long and bun styles follow the
                // same rule.
                p.Poly(p.ArcPts(50, 44, 23, 275, 445).Concat(new[] { new Vector2(66, 32), new Vector2(52, 35), new Vector2(36, 33) }).ToArray(), hair);
                break;
            case Hair.Long:
                p.Poly(p.ArcPts(50, 44, 23, 265, 455).Concat(new[] { new Vector2(72, 48), new Vector2(60, 30), new Vector2(40, 31), new Vector2(28, 48) }).ToArray(), hair);
                break;
            case Hair.Buns:
                p.Poly(p.ArcPts(50, 44, 22, 280, 440).Concat(new[] { new Vector2(50, 30) }).ToArray(), hair);
                break;
            case Hair.Afro:
                p.Poly(p.ArcPts(50, 44, 23, 270, 450).ToArray(), hair);
                p.Circle(42, 26, 4, hair.Lighter(0.25f)); p.Circle(60, 22, 3, hair.Lighter(0.25f));
                break;
            case Hair.Cap:
                p.Poly(p.ArcPts(50, 40, 24, 270, 450).ToArray(), shirt);
                p.Ellipse(60, 37, 22, 5, shirt.Darker(0.75f));
                p.Circle(50, 17, 3, shirt.Lighter(0.3f));
                p.Rect(27, 36, 46, 3, new Color(255, 255, 255, 120));
                break;
        }
        // The gap of 8.5 puts the eyes at 41.5 and 58.5, which are also the centres of the
        // glasses. Change one and the other must follow.
        Eyes(p, 48, 8.5f, 4.2f, new Color(90, 60, 30));
        if (glasses)
        {
            var frame = new Color(30, 30, 40);
            p.Ring(41.5f, 48, 7, 1.8f, frame); p.Ring(58.5f, 48, 7, 1.8f, frame);
            // The bridge spans the inner edges of the lenses: 41.5 + 7 = 48.5 and 58.5 - 7 = 51.5.
            // The side arms start at the outer edges, 34.5 and 65.5.
            p.Line(48.5f, 47, 51.5f, 47, 1.8f, frame);
            p.Line(34.5f, 47, 29, 45, 1.8f, frame); p.Line(65.5f, 47, 71, 45, 1.8f, frame);
        }
        p.Line(37, 40, 45, 39, 2.2f, hair.Darker(0.8f)); p.Line(55, 39, 63, 40, 2.2f, hair.Darker(0.8f));
        p.Ellipse(37, 57, 4, 2.5f, new Color(255, 110, 110, 80)); p.Ellipse(63, 57, 4, 2.5f, new Color(255, 110, 110, 80));
        // The lowest point of the mouth is 54 + 8 = 62, the centre of the dark patch a beard adds,
        // so the patch has to be painted earlier.
        p.ArcStroke(50, 54, 8, 2.4f, 120, 240, new Color(150, 50, 40));
        p.Ellipse(50, 53, 2.2f, 1.6f, skin.Darker(0.8f));
    }

    /// <summary>
    /// Shared head for the cat, bears and panda; the flags add markings. Ears come before the head
    /// so that it hides their lower parts, and markings come after it.
    /// </summary>
    private static void Animal(Canvas p, Color fur, Color muzzle, Ears ears, bool whiskers = false, bool stripes = false, bool panda = false)
    {
        // A panda's ears ignore the fur colour, and the inner ear reuses this same colour, so it
        // does not show as a separate disc.
        var earCol = panda ? new Color(30, 30, 36) : fur.Darker(0.85f);
        if (ears == Ears.Cat)
        {
            p.Tri(24, 42, 30, 12, 46, 28, earCol); p.Tri(76, 42, 70, 12, 54, 28, earCol);
            p.Tri(29, 36, 32, 19, 42, 29, new Color(255, 170, 180)); p.Tri(71, 36, 68, 19, 58, 29, new Color(255, 170, 180));
        }
        else { p.Circle(28, 26, 10, earCol); p.Circle(72, 26, 10, earCol); p.Circle(28, 26, 5, panda ? earCol : muzzle); p.Circle(72, 26, 5, panda ? earCol : muzzle); }
        p.Ellipse(50, 104, 36, 30, fur.Darker(0.8f));
        p.Ellipse(50, 52, 28, 26, Paint.Radial(44, 42, 34, fur.Lighter(0.2f), fur.Darker(0.85f)));
        if (stripes)
        {
            p.Tri(44, 27, 56, 27, 50, 37, fur.Darker(0.7f));
            p.Tri(24, 48, 24, 56, 32, 52, fur.Darker(0.7f)); p.Tri(76, 48, 76, 56, 68, 52, fur.Darker(0.7f));
        }
        // Each patch turns about its own centre, by opposite angles for symmetry. Save and Restore
        // keep the first rotation from affecting the second patch and the features that follow.
        if (panda) { p.Save(); p.Rotate(-20, 40, 48); p.Ellipse(40, 48, 7, 9, new Color(30, 30, 36)); p.Restore(); p.Save(); p.Rotate(20, 60, 48); p.Ellipse(60, 48, 7, 9, new Color(30, 30, 36)); p.Restore(); }
        p.Ellipse(50, 62, 13, 10, muzzle);
        Eyes(p, 47, 10, 4.4f, panda ? new Color(40, 40, 40) : new Color(70, 160, 60));
        p.Ellipse(50, 57, 4, 3, new Color(60, 30, 30));
        // Two arcs of radius 4 meet under the nose, since 46 + 4 and 54 - 4 are both 50.
        p.ArcStroke(46, 61, 4, 1.6f, 100, 220, new Color(60, 30, 30)); p.ArcStroke(54, 61, 4, 1.6f, 140, 260, new Color(60, 30, 30));
        if (whiskers)
            foreach (var s in new[] { -1f, 1f })
            {
                // With s as -1 or 1, the same formula gives both sides: x runs from 36 to 20 on
                // the left and from 64 to 80 on the right.
                p.Line(50 + s * 14, 60, 50 + s * 30, 56, 1, new Color(255, 255, 255, 200));
                p.Line(50 + s * 14, 63, 50 + s * 30, 64, 1, new Color(255, 255, 255, 200));
            }
    }

    private static void Fox(Canvas p)
    {
        var fur = new Color(240, 120, 40);
        p.Tri(22, 40, 26, 8, 46, 28, fur.Darker(0.8f)); p.Tri(78, 40, 74, 8, 54, 28, fur.Darker(0.8f));
        p.Tri(28, 34, 29, 16, 40, 28, new Color(60, 30, 20)); p.Tri(72, 34, 71, 16, 60, 28, new Color(60, 30, 20));
        p.Ellipse(50, 104, 36, 30, Color.White);
        p.Poly(new[] { new Vector2(20, 40), new Vector2(50, 26), new Vector2(80, 40), new Vector2(76, 58), new Vector2(50, 80), new Vector2(24, 58) }, Paint.Radial(44, 40, 40, fur.Lighter(0.2f), fur.Darker(0.85f)));
        // Shares the chin point (50, 80) with the head outline above, so the white muzzle ends
        // exactly at the tip. Move both together.
        p.Poly(new[] { new Vector2(24, 56), new Vector2(42, 54), new Vector2(50, 62), new Vector2(58, 54), new Vector2(76, 56), new Vector2(50, 80) }, Color.White);
        Eyes(p, 46, 10, 4, new Color(200, 140, 30));
        p.Ellipse(50, 74, 4.5f, 3.2f, new Color(40, 24, 20));
    }

    private static void Robot(Canvas p)
    {
        var metal = new Color(180, 196, 214);
        p.Ellipse(50, 104, 34, 28, new Color(90, 110, 140));
        p.Line(50, 20, 50, 10, 2.5f, new Color(90, 100, 120)); p.Circle(50, 9, 4, new Color(255, 80, 80));
        p.RRect(26, 20, 48, 50, 10, Paint.Vertical(20, metal.Lighter(0.4f), 70, metal.Darker(0.7f)));
        p.Rect(22, 38, 5, 14, new Color(110, 120, 140)); p.Rect(73, 38, 5, 14, new Color(110, 120, 140));
        p.RRect(32, 34, 36, 16, 7, new Color(20, 30, 50));
        // This layer only supplies the shape for the glow and is not composited itself. The
        // visible eyes are the slightly smaller discs drawn after the glow.
        var glow = p.Layer(); glow.Circle(42, 42, 4, Color.White); glow.Circle(58, 42, 4, Color.White);
        // The blur length is multiplied by PixelScale, while shape coordinates stay in design
        // units; the emoji shadow does the same. With no offset, the blur spreads evenly around
        // the eyes as a glow.
        p.Shadow(glow, 4 * p.PixelScale, 0, 0, new Color(60, 230, 255));
        p.Circle(42, 42, 3.6f, new Color(160, 250, 255)); p.Circle(58, 42, 3.6f, new Color(160, 250, 255));
        // Five bars 5.6 apart start at x = 37 and the last ends at 37 + 22.4 + 3.4 = 62.8, which
        // centres the grille to within a tenth of a unit.
        for (int i = 0; i < 5; i++) p.Rect(37 + i * 5.6f, 57, 3.4f, 6, new Color(60, 70, 90));
    }

    private static void Penguin(Canvas p)
    {
        p.Ellipse(50, 104, 36, 30, new Color(30, 34, 50));
        p.Ellipse(50, 52, 29, 30, Paint.Radial(42, 40, 40, new Color(70, 80, 110), new Color(22, 26, 40)));
        // The arc runs along the bottom from right to left, and the single point at (50, 40)
        // closes the belly at the top. The two white discs that follow widen it behind the eyes.
        p.Poly(p.ArcPts(50, 58, 22, 90, 270).Concat(new[] { new Vector2(50, 40) }).ToArray(), Color.White);
        p.Circle(40, 46, 8, Color.White); p.Circle(60, 46, 8, Color.White);
        Eyes(p, 47, 9, 3.6f, new Color(40, 40, 60));
        p.Tri(43, 55, 57, 55, 50, 63, new Color(255, 170, 30));
        p.Ellipse(36, 60, 4, 2.5f, new Color(255, 120, 140, 120)); p.Ellipse(64, 60, 4, 2.5f, new Color(255, 120, 140, 120));
    }

    private static void Bunny(Canvas p)
    {
        var fur = new Color(246, 242, 250);
        var pink = new Color(255, 160, 190);
        foreach (var (x, a) in new[] { (38f, -12f), (62f, 12f) })
        {
            // Restore ends each ear's rotation, so the second ear's 12 degrees do not add to the
            // first's and the head is drawn upright. The ears reach down to y = 40 and the head,
            // starting at 31, covers their base.
            p.Save(); p.Rotate(a, x, 30);
            p.Ellipse(x, 18, 8, 22, fur.Darker(0.92f)); p.Ellipse(x, 19, 4, 16, pink);
            p.Restore();
        }
        p.Ellipse(50, 104, 36, 30, fur.Darker(0.85f));
        p.Ellipse(50, 56, 27, 25, Paint.Radial(44, 46, 34, Color.White, fur.Darker(0.9f)));
        Eyes(p, 51, 10, 4.2f, new Color(120, 60, 160));
        p.Tri(46, 60, 54, 60, 50, 65, pink);
        p.Rect(46.5f, 66, 3, 5, Color.White); p.Rect(50.5f, 66, 3, 5, Color.White);
        p.ArcStroke(46, 64, 4, 1.5f, 100, 220, new Color(120, 70, 90)); p.ArcStroke(54, 64, 4, 1.5f, 140, 260, new Color(120, 70, 90));
        p.Ellipse(33, 62, 5, 3, new Color(255, 120, 160, 110)); p.Ellipse(67, 62, 5, 3, new Color(255, 120, 160, 110));
    }

    private static void Frog(Canvas p)
    {
        var skin = new Color(110, 200, 80);
        p.Ellipse(50, 104, 36, 30, skin.Darker(0.75f));
        p.Ellipse(50, 58, 32, 24, Paint.Radial(44, 50, 36, skin.Lighter(0.25f), skin.Darker(0.8f)));
        p.Circle(35, 36, 12, skin); p.Circle(65, 36, 12, skin);
        // The frog's eyes sit on raised bumps and have oval pupils without an iris, so they are
        // drawn here rather than through Eyes.
        foreach (float x in new[] { 35f, 65f })
        {
            p.Circle(x, 36, 8.5f, Color.White);
            p.Ellipse(x + 0.8f, 37, 4.5f, 5.5f, new Color(20, 24, 20));
            p.Circle(x - 1.8f, 34, 1.8f, Color.White);
        }
        p.ArcStroke(50, 52, 20, 2.6f, 110, 250, new Color(40, 90, 30));
        p.Circle(45, 52, 1.3f, new Color(40, 90, 30)); p.Circle(55, 52, 1.3f, new Color(40, 90, 30));
        p.Ellipse(28, 62, 5, 3, new Color(255, 130, 130, 110)); p.Ellipse(72, 62, 5, 3, new Color(255, 130, 130, 110));
    }

    private static void Owl(Canvas p)
    {
        var fur = new Color(150, 100, 60);
        p.Tri(24, 34, 26, 12, 40, 26, fur.Darker(0.75f)); p.Tri(76, 34, 74, 12, 60, 26, fur.Darker(0.75f));
        p.Ellipse(50, 104, 36, 30, fur.Darker(0.8f));
        p.Ellipse(50, 54, 29, 28, Paint.Radial(44, 44, 38, fur.Lighter(0.2f), fur.Darker(0.8f)));
        p.Ellipse(50, 68, 16, 12, new Color(235, 210, 170));
        // Centres at 44, 50 and 56 with radius 3 make neighbouring feather arcs touch at 47 and
        // 53.
        for (int i = 0; i < 3; i++) p.ArcStroke(44 + i * 6, 68, 3, 1.2f, 100, 260, fur.Darker(0.85f));
        foreach (float x in new[] { 38f, 62f })
        {
            p.Circle(x, 48, 11, new Color(250, 236, 200));
            p.Circle(x, 48, 7, new Color(240, 170, 30));
            p.Circle(x, 48, 4, new Color(20, 14, 10));
            p.Circle(x - 2, 46, 1.6f, Color.White);
        }
        p.Tri(45, 56, 55, 56, 50, 65, new Color(250, 180, 40));
    }

    /// <summary>
    /// A head and shoulders in one flat colour; the clip in Avatar cuts the shoulders to the disc.
    /// </summary>
    private static void Guest(Canvas p)
    {
        p.Ellipse(50, 100, 32, 28, new Color(236, 236, 244));
        p.Circle(50, 44, 19, new Color(236, 236, 244));
    }
}

/// <summary>Emoji pictures: six packs of twelve. A pack sets the kind of face; the index within
/// the pack sets the expression, the same order in every pack.</summary>
internal static class EmojiPainter
{
    public const int Pixels = 128;
    public const int Packs = 6, PerPack = 12;

    public static void Emoji(Canvas p, int pack, int index)
    {
        // Gives the light colour, the dark colour and the line colour. The last arm serves pack 5
        // and also any number outside the range, which would then get a plain round head, because
        // the shape switch falls to its default.
        var (top, bottom, ink) = pack switch
        {
            0 => (new Color(255, 230, 90), new Color(246, 160, 20), new Color(90, 50, 10)),
            1 => (new Color(255, 196, 120), new Color(230, 120, 40), new Color(80, 36, 10)),
            2 => (new Color(255, 110, 100), new Color(190, 20, 40), new Color(70, 0, 10)),
            3 => (new Color(170, 250, 140), new Color(60, 180, 70), new Color(20, 60, 20)),
            4 => (new Color(210, 222, 236), new Color(120, 138, 160), new Color(20, 40, 70)),
            _ => (new Color(255, 255, 255), new Color(190, 200, 236), new Color(50, 50, 90)),
        };
        // The shadow comes from a round shape for all packs, whatever the head looks like, and is
        // painted first so that the head covers its middle.
        var sh = p.Layer();
        sh.Circle(50, 53, 43, Color.Black);
        p.Shadow(sh, 4 * p.PixelScale, 0, 2 * p.PixelScale, new Color(0, 0, 0, 90));
        var face = Paint.Radial(40, 32, 64, top, bottom);
        var edge = bottom.Darker(0.78f);
        // Heads are drawn twice: a larger shape in the edge colour, then one 2 units smaller in
        // the face colour, which leaves an outline. Ears, horns and antennas come first so that
        // the head hides where they join.
        switch (pack)
        {
            case 1: // cat
                p.Tri(12, 40, 20, 6, 44, 20, edge); p.Tri(88, 40, 80, 6, 56, 20, edge);
                p.Tri(18, 34, 22, 14, 38, 22, new Color(255, 160, 170)); p.Tri(82, 34, 78, 14, 62, 22, new Color(255, 160, 170));
                p.Circle(50, 54, 43, edge); p.Circle(50, 54, 41, face);
                break;
            case 2: // devil
                p.Tri(16, 36, 14, 2, 36, 18, new Color(60, 10, 20)); p.Tri(84, 36, 86, 2, 64, 18, new Color(60, 10, 20));
                p.Circle(50, 54, 43, edge); p.Circle(50, 54, 41, face);
                break;
            case 3: // alien
                p.Line(36, 18, 26, 4, 2.4f, edge); p.Circle(26, 4, 4.5f, new Color(255, 230, 80));
                p.Line(64, 18, 74, 4, 2.4f, edge); p.Circle(74, 4, 4.5f, new Color(255, 230, 80));
                p.Ellipse(50, 52, 42, 45, edge); p.Ellipse(50, 52, 40, 43, face);
                break;
            case 4: // robot
                p.Line(50, 12, 50, 3, 2.5f, edge); p.Circle(50, 4, 4, new Color(255, 80, 80));
                p.RRect(7, 12, 86, 82, 20, edge); p.RRect(9, 14, 82, 78, 18, Paint.Vertical(14, top, 92, bottom));
                p.Circle(16, 22, 2.2f, edge); p.Circle(84, 22, 2.2f, edge); p.Circle(16, 84, 2.2f, edge); p.Circle(84, 84, 2.2f, edge);
                break;
            case 5: // ghost
                // Upper half circle from the left (12, 46) over the top to the right (88, 46). It
                // is a list because the hem points are appended to it.
                var g = p.ArcPts(50, 46, 38, 270, 450).ToList();
                // Continues from the right end back to the left in seven points, x from 88 to 12.
                // Even steps lie at y = 92 and odd ones at 84, giving a wavy hem with both corners
                // low.
                for (int k = 0; k <= 6; k++) g.Add(new Vector2(88 - k * 76f / 6, 92 + (k % 2 == 0 ? 0 : -8)));
                // Scaling by 1.05 about (50, 60) makes the outline: (12, 46) moves to (10.1,
                // 45.3), about 2 units outward.
                p.Poly(g.Select(v => (v - new Vector2(50, 60)) * 1.05f + new Vector2(50, 60)).ToArray(), edge);
                p.Poly(g.ToArray(), face);
                break;
            default:
                p.Circle(50, 52, 44, edge); p.Circle(50, 52, 42, face);
                break;
        }
        p.Ellipse(36, 26, 14, 7, new Color(255, 255, 255, 90));
        // Comes after the gloss so that the highlight does not wash out the eyes and mouth.
        Expression(p, index, ink, pack);
    }

    /// <summary>
    /// Draws eyes, mouth and extras for one expression from the local helpers. The pack matters
    /// only for eye colour, the pale eye backing and the anger tint, so a new expression works on
    /// all head shapes without further cases.
    /// </summary>
    private static void Expression(Canvas p, int e, Color ink, int pack)
    {
        // Eye height, left and right eye positions and the mouth line. The cases place features
        // relative to these, so changing one moves most of the face.
        const float ey = 44, lx = 35, rx = 65, my = 66;
        var blush = new Color(255, 90, 110, 90);
        // Only Dot uses this colour; closed eyes and mouths on the robot pack keep the ink colour.
        var eyeCol = pack == 4 ? new Color(0, 110, 220) : ink;
        void Dot(float x, float y, float r = 5.5f)
        {
            // Red faces get white eyes: dark dots alone vanish on them.
            if (pack == 2) p.Ellipse(x, y, r * 1.45f, r * 1.7f, new Color(255, 240, 200));
            p.Ellipse(x, y, r, r * 1.3f, eyeCol); p.Circle(x - 1.5f, y - 2.5f, r * 0.35f, Color.White);
        }
        // An arc across the top of a circle. With ey = 44 it spans y = 41 to 44 and reads as a
        // happily shut eye.
        void Closed(float x, float y) => p.ArcStroke(x, y + 3, 6, 3, 300, 420, ink);
        // Centring the arc at my - r keeps its lowest point on the mouth line for any radius: with
        // r = 14 the centre is 52 and the bottom is 66.
        void Smile(float r, float th) => p.ArcStroke(50, my - r, r, th, 110, 250, ink);
        void OpenSmile(float w, float h, bool teeth)
        {
            // Takes the lower half of a circle of radius w and scales its depth by h / w, so the
            // mouth is w wide on each side and h deep. For w = 20 and h = 18 it runs from y = 62
            // to 80. w must not be zero.
            var pts = new[] { new Vector2(50 - w, my - 4) }.Concat(p.ArcPts(50, my - 4, w, 90, 270).Select(v => new Vector2(v.X, my - 4 + (v.Y - (my - 4)) * h / w))).ToArray();
            p.Poly(pts, new Color(110, 20, 30));
            if (teeth) p.Rect(50 - w * 0.8f, my - 4, w * 1.6f, h * 0.28f, Color.White);
            p.Ellipse(50, my - 4 + h * 0.72f, w * 0.45f, h * 0.22f, new Color(255, 110, 120));
        }
        switch (e)
        {
            case 0: Dot(lx, ey); Dot(rx, ey); Smile(14, 4); p.Ellipse(26, 60, 6, 3.5f, blush); p.Ellipse(74, 60, 6, 3.5f, blush); break;
            case 1: Dot(lx, ey); Dot(rx, ey); OpenSmile(20, 18, true); break;
            case 2:
                Closed(lx, ey); Closed(rx, ey); OpenSmile(20, 18, true);
                // The last arguments, 200 and 160, lie 20 either side of 180, so the two tears
                // mirror each other.
                p.Poly(Canvas.BlobPts(20, 56, new[] { 5f, 5f, 9f, 5f }, 200), new Color(90, 190, 255)); p.Poly(Canvas.BlobPts(80, 56, new[] { 5f, 5f, 9f, 5f }, 160), new Color(90, 190, 255));
                break;
            case 3: Dot(lx, ey); Closed(rx, ey); Smile(14, 4); break;
            case 4:
                Dot(lx, ey); Dot(rx, ey); p.Line(36, my - 2, 64, my - 2, 4, ink);
                // The tongue starts at the height of the mouth line and is drawn after it, with
                // the crease at x = 55, the middle of its 48 to 62 span.
                p.RRect(48, my - 2, 14, 16, 7, new Color(240, 80, 110)); p.Line(55, my, 55, my + 9, 1.4f, new Color(180, 30, 60));
                break;
            case 5: Dot(lx, ey - 2, 6.5f); Dot(rx, ey - 2, 6.5f); p.Ellipse(50, my + 2, 8, 10, new Color(110, 20, 30)); p.ArcStroke(lx, ey - 14, 7, 2.6f, 300, 420, ink); p.ArcStroke(rx, ey - 14, 7, 2.6f, 300, 420, ink); break;
            case 6:
                Dot(lx, ey + 2, 5); Dot(rx, ey + 2, 5); p.ArcStroke(50, my + 14, 12, 4, 300, 420, ink);
                p.Poly(Canvas.BlobPts(lx - 3, ey + 16, new[] { 3f, 4f, 7f, 4f }, 180), new Color(90, 190, 255));
                p.Line(lx - 9, ey - 12, lx + 6, ey - 9, 3, ink); p.Line(rx + 9, ey - 12, rx - 6, ey - 9, 3, ink);
                break;
            case 7:
                // The brows fall 6 units towards the nose, against 3 in the sad face above; with
                // the same eyes and mouth, this slope is what makes the face angry.
                Dot(lx, ey + 2, 5); Dot(rx, ey + 2, 5); p.Line(lx - 9, ey - 11, lx + 8, ey - 5, 4, ink); p.Line(rx + 9, ey - 11, rx - 8, ey - 5, 4, ink);
                p.ArcStroke(50, my + 14, 12, 4, 300, 420, ink);
                // A red tint, clear at the centre and stronger outwards, painted over the finished
                // features. The ghost pack goes without it.
                if (pack != 5) p.Circle(50, 52, 30, Paint.Radial(50, 52, 40, new Color(255, 0, 0, 0), new Color(255, 0, 0, 50)));
                break;
            case 8:
                p.RRect(20, ey - 9, 27, 17, 7, new Color(20, 20, 30)); p.RRect(53, ey - 9, 27, 17, 7, new Color(20, 20, 30));
                p.Line(44, ey - 5, 56, ey - 5, 3, new Color(20, 20, 30)); p.Line(20, ey - 6, 10, ey - 10, 3, new Color(20, 20, 30)); p.Line(80, ey - 6, 90, ey - 10, 3, new Color(20, 20, 30));
                p.Poly(new[] { new Vector2(24, ey - 6), new Vector2(32, ey - 6), new Vector2(26, ey + 4) }, new Color(255, 255, 255, 90));
                // The arc covers 60 degrees right of the bottom but only 40 left of it, and its
                // centre is moved to 54, which gives a lopsided smirk.
                p.ArcStroke(54, my - 14, 14, 4, 120, 220, ink);
                break;
            case 9:
                p.Poly(p.HeartPts(lx, ey, 18), new Color(240, 40, 70)); p.Poly(p.HeartPts(rx, ey, 18), new Color(240, 40, 70));
                p.Circle(lx - 4, ey - 4, 2, Color.White); p.Circle(rx - 4, ey - 4, 2, Color.White);
                OpenSmile(16, 14, false);
                break;
            case 10:
                Dot(lx, ey); Closed(rx, ey);
                p.ArcStroke(52, my - 2, 4, 3, 200, 340, ink); p.ArcStroke(52, my + 5, 4, 3, 200, 340, ink);
                p.Poly(p.HeartPts(76, my - 4, 16), new Color(240, 40, 70));
                break;
            // The sleeping face serves index 11 and any index outside the range. The six blue
            // strokes form two letters Z, the smaller one higher and further right.
            default:
                p.Line(lx - 7, ey + 2, lx + 7, ey + 2, 3, ink); p.Line(rx - 7, ey + 2, rx + 7, ey + 2, 3, ink);
                p.Ellipse(50, my + 2, 5, 4, new Color(110, 20, 30));
                p.Line(66, 16, 76, 16, 2.6f, new Color(80, 120, 255)); p.Line(76, 16, 66, 26, 2.6f, new Color(80, 120, 255)); p.Line(66, 26, 76, 26, 2.6f, new Color(80, 120, 255));
                p.Line(80, 6, 86, 6, 2, new Color(80, 120, 255)); p.Line(86, 6, 80, 12, 2, new Color(80, 120, 255)); p.Line(80, 12, 86, 12, 2, new Color(80, 120, 255));
                break;
        }
    }
}
