/*
 * Builds the house offer card as a hidden node tree and returns the HouseOfferCard component that
 * drives it. Build lays out the panel, three alternative pictures, the texts and two buttons, then
 * hands them to the component, with the root as its window. Title, body text and countdown start
 * out empty, and no click listener is added here, so the card needs filling and wiring before it
 * is of use.
 */
using Brinzo.Engine;
using Brinzo.Game.Art;
using Brinzo.Game.Store;
using static Brinzo.Game.Scenes.Ui;

namespace Brinzo.Game.Scenes;

/// <summary>The house offer card, over every screen: our own promotion in place of a video advert.</summary>
public static class HouseOfferCardBuilder
{
    public static HouseOfferCard Build(Node parent)
    {
        var root = Overlay(parent, "HouseOffer", 215);
        var panel = Box(root, "Card", 0.5f, 0.5f, 0, 0, 620, 900);
        Img(panel, UiArt.Panel(Palette.Panel));
        var band = Box(panel, "Band", 0.5f, 0f, 0, 62, 540, 56);
        Rounded(band, Palette.PanelDark, 28);
        LabelIn(band, "Text", "An offer from Ludo Brinzo", 26, 0.5f, 0.5f, 0, 0, 520, 46, Palette.TextLight.WithA(220));
        var title = LabelIn(panel, "Title", "", 54, 0.5f, 0f, 0, 150, 560, 70, Palette.Accent);
        title.Shadow = new Color(0, 0, 0, 150);

        // The index selects the promotion's picture: 0 mode, 1 dice, 2 contest. The three boxes
        // share one place and size and are all left active here, so the code that shows the card
        // has to leave just one of them on. Changing the order changes what an index means.
        var pictures = new Node?[3];
        var mode = Box(panel, "ModePicture", 0.5f, 0f, 0, 370, 520, 260);
        Img(Box(mode, "Board", 0.5f, 0.5f, -110, 0, 240, 240), BoardArt.Board(BoardArt.SeatColors(0)));
        Img(Box(mode, "Joint", 0.5f, 0.5f, 140, 10, 170, 200), PawnArt.Joint(Palette.Red));
        pictures[0] = mode;
        var dice = Box(panel, "DicePicture", 0.5f, 0f, 0, 370, 520, 260);
        int[] skins = { 2, 10, 7 };
        for (int i = 0; i < 3; i++)
        {
            // For i = 0, 1, 2 this gives x = -170, 0, 170, rotation -12, 0, 12 and faces 6, 5, 4.
            // The middle die is shifted vertically the other way from its neighbours.
            var die = Box(dice, "Die" + i, 0.5f, 0.5f, -170 + i * 170, i == 1 ? -20 : 20, 150, 150);
            die.Rotation = (i - 1) * 12;
            Img(die, DiceArt.Face(skins[i], 6 - i));
        }
        pictures[1] = dice;
        var contest = Box(panel, "ContestPicture", 0.5f, 0f, 0, 370, 520, 260);
        Img(Box(contest, "Trophy", 0.5f, 0.5f, 0, 0, 240, 240), UiArt.Trophy);
        Img(Box(contest, "Gem", 0.5f, 0.5f, 170, 60, 90, 90), UiArt.Gem);
        Img(Box(contest, "Coin", 0.5f, 0.5f, -170, 60, 90, 90), UiArt.Coin);
        pictures[2] = contest;

        var text = LabelIn(panel, "Text", "", 30, 0.5f, 0f, 0, 580, 540, 120);
        text.Wrap = true;
        var countdown = LabelIn(panel, "Countdown", "", 32, 0.5f, 1f, 0, -210, 540, 50, Palette.Accent);
        var collect = ButtonIn(panel, "Collect", "Collect", Palette.ButtonGreen, 0.5f, 1f, 0, -130, 460, 86, 32);
        var skip = ButtonIn(panel, "Skip", "No thanks", Palette.PanelDark, 0.5f, 1f, 0, -46, 260, 60, 24);
        // The caption is found by the child name "Label", which has to match the name ButtonIn
        // gives it; a mismatch would fail here with a null reference, since the exclamation mark
        // checks nothing at run time.
        var card = new HouseOfferCard
        {
            window = root, title = title, text = text, countdown = countdown, pictures = pictures,
            collectButton = collect, skipButton = skip,
            collectText = collect.Node.Find("Label")!.GetComponent<Text>(),
        };
        root.AddComponent(card);
        root.SetActive(false);
        return card;
    }
}
