/*
 * Walks from the menu's setup panel into a two-player Master match by tapping, first with a stake
 * the guest can't pay and then with one he can.
 */
using Brinzo.Engine;
using Brinzo.Game.Scenes;

namespace Brinzo.Game.Tests.Match;

public class FirstScreenTests
{
    [Fact]
    public void The_first_screen_starts_the_chosen_match_and_refuses_a_stake_beyond_the_coins()
    {
        var host = new HeadlessHost();
        using var d = host.Add(new Device(new DeviceOptions { Seed = 2 }));
        GameSceneParts? parts = null;
        using (d.Enter())
        {
            GameSceneRegistry.Register(d);
            // This builder keeps the parts it creates so the seats can be inspected later; parts
            // stays null until the game scene is loaded.
            d.Scenes.Register(GameScenes.GameScene, root => parts = GameSceneBuilder.Build(root));
            d.LoadScene(GameScenes.MenuScene);
        }
        host.Step(2);
        host.Tap(d, "MenuScene/Setup/TwoPlayers");
        host.Tap(d, "MenuScene/Setup/Master");
        for (int i = 0; i < 4; i++) host.Tap(d, "MenuScene/Setup/StakeUp"); // 10000, more than a guest's 5000
        Assert.Equal("10k", d.Scenes.Find("MenuScene/Setup/Stake/Value")!.GetComponent<Text>()!.Value);
        host.Tap(d, "MenuScene/Setup/Play");
        host.Step(2);
        Assert.Equal(GameScenes.MenuScene, d.Scenes.ActiveScene);
        Assert.Equal("Not enough coins for this stake", d.Scenes.Find("MenuScene/Notice")!.GetComponent<Text>()!.Value);
        // One step down from 10000 gives 5000, exactly what the guest owns. A stake equal to the
        // coins is accepted, and paying it leaves the 0 checked at the end.
        host.Tap(d, "MenuScene/Setup/StakeDown");
        host.Tap(d, "MenuScene/Setup/Play");
        host.Step(3);
        Assert.Equal(GameScenes.GameScene, d.Scenes.ActiveScene);
        using (d.Enter())
        {
            var gm = GameManager.Instance();
            Assert.Equal(MyGameMode.Master, gm.mode);
            Assert.Equal(5000, gm.payoutCoins);
            Assert.Equal(2, parts!.Gui.playerObjects.Count);
            Assert.True(gm.needToKillOpponentToEnterHome);
            Assert.Equal(0, gm.myPlayerData.GetNumberOrZero(MyPlayerData.CoinsKey));
        }
    }
}
