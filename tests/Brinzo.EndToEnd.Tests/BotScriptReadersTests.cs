using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Game.Online;
using Brinzo.Protocol;
using Brinzo.Rules;
using Brinzo.Server.Realtime;

namespace Brinzo.EndToEnd.Tests;

/// <summary>The device's bots and the room's referee read one script format: a script one of them
/// refuses is refused by both, so no device plays random bots while the server follows a script.</summary>
public sealed class BotScriptReadersTests
{
    [Theory]
    [InlineData("1,2;2.0,2.0", true)]
    [InlineData("1,2;2.0", false)]          // delays that do not match the die values
    [InlineData("1,2,3", false)]            // no delays at all
    [InlineData("1,7;2.0,2.0", false)]
    [InlineData("1,2;2.0,NaN", false)]
    [InlineData("1,2;2.0,-1", false)]
    [InlineData(";", false)]
    [InlineData("", false)]
    public void Every_reader_takes_or_refuses_a_script_alike(string script, bool valid)
    {
        bool device;
        using (var d = new Device(new DeviceOptions { Seed = 1 }))
        using (d.Enter())
            device = BotSeats.extractBotMoves(script);

        var props = new Dictionary<string, object>
        {
            [RoomKeys.Mode] = "ClassicTwoPlayer500",
            [RoomKeys.FirstPlayer] = 0,
            [RoomKeys.Script] = script,
        };
        var referee = MatchReferee.Start(props, new[] { "A" }, withBots: true);
        Assert.NotNull(referee);

        Assert.Equal(new[] { valid, valid }, new[] { device, !referee!.Void });
    }
}
