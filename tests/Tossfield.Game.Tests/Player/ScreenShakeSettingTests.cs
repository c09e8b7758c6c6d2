/*
 * Runs two game sessions on one temporary data folder to check that a kill kicks the follow camera
 * only while the shake setting is on, and that the off state carries over to the next session. The
 * first session changes the setting through the popup and quits before the second opens the folder
 * and reads it back. The folder is deleted at the end, whether or not an assertion failed.
 */
using CpiTemplate;
using Game.Scripts;
using KorvetNavigation;
using Tossfield.Engine;
using Tossfield.Game.Tests.Harness;
using Xunit;

namespace Tossfield.Game.Tests.Player;

public class ScreenShakeSettingTests
{
    [Fact]
    public void AKillKicksTheFollowCamera_UnlessTheShakeIsSwitchedOff_WhichTheNextRunRemembers()
    {
        var folder = Directory.CreateTempSubdirectory("tossfield-shake-").FullName;
        try
        {
            using (var first = GameHarness.Start(folder, keepDataFolder: true))
            {
                first.RunUntilPlayable();
                var camera = first.Character!.PlayerCam!;
                Assert.True(PlayerData.Instance.ScreenShake);
                Assert.True(camera.ShakeEnabled);

                var enemies = new List<EnemyBehaviour>();
                first.World.FindAll(enemies);
                // Each enemy is killed once: the first with the shake on, the second with it off.
                Assert.True(enemies.Count >= 2);
                enemies[0].OnEnemyDead();
                Assert.True(camera.Kick!.Strength > 0f);

                first.World.FindFirst<SettingsPopup>(true)!.SetScreenShake(false);
                Assert.False(camera.ShakeEnabled);
                // The kick still running from the first kill is read only after a frame has
                // passed, so it need not vanish at the moment of switching.
                first.Step();
                Assert.Equal(0f, camera.Kick.Strength);
                enemies[1].OnEnemyDead();
                Assert.Equal(0f, camera.Kick.Strength);
                first.Quit();
            }

            using var second = GameHarness.Start(folder, keepDataFolder: true);
            second.RunUntilPlayable();
            Assert.False(PlayerData.Instance.ScreenShake);
            Assert.False(second.Character!.PlayerCam!.ShakeEnabled);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
