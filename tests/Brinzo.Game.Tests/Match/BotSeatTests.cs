/*
 * Prepares a four-player match against bots under 40 seeds and checks that the player's own
 * picture and the three drawn for the opponents all differ.
 */
using Brinzo.Engine;
using Brinzo.Game.Art;
using Brinzo.Game.Match;

namespace Brinzo.Game.Tests.Match;

public class BotSeatTests
{
    [Theory]
    [InlineData(0)] // the default picture
    [InlineData(7)] // a picture bots draw too
    public void Four_seats_of_a_match_against_bots_show_four_different_faces(int myAvatar)
    {
        for (int seed = 0; seed < 40; seed++)
        {
            // A new device for each seed gives a fresh game state and its own run of draws, so one
            // draw cannot influence the next.
            using var d = new Device(new DeviceOptions { Seed = seed });
            using (d.Enter())
            {
                var gm = GameManager.Instance();
                gm.Player.avatarMy = AvatarArt.Avatar(myAvatar);
                OfflineMatch.Prepare(new OfflineMatchOptions { Players = 4 });
                var faces = gm.Room.opponentsAvatars.Prepend(gm.Player.avatarMy).ToList();
                Assert.True(faces.Distinct().Count() == 4, $"seed {seed}: a face repeats");
                Assert.DoesNotContain(AvatarArt.Avatar(AvatarArt.Guest), faces); // the plain guest picture is never drawn
            }
        }
    }
}
