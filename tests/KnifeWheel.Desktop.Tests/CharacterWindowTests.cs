using KnifeWheel.Engine.Logging;
using KnifeWheel.Engine.Prefs;

namespace KnifeWheel.Desktop.Tests;

/// <summary>The character screen in the real window, driven from the keyboard and the mouse wheel.</summary>
public sealed class CharacterWindowTests : WindowTest
{
    public CharacterWindowTests(ITestOutputHelper output) : base(output)
    {
    }

    [Fact]
    public void ArrowKeysAndTheWheelChooseAKnifeAndEnterBuysThenSelectsIt()
    {
        Display.Require();
        using (var game = new WindowProcess(dataDir, "--scene", "Character", "--max-frames", "3600"))
        {
            Assert.True(game.WaitForOutput("first frame presented", Patience), game.Output);
            string window = Xdo.FindWindow(Patience);
            // Over the knives, where no button sits: Enter also taps where the pointer is.
            Xdo.Run(output, $"mousemove --window {window} 270 300");
            Thread.Sleep(1500); // the view has faded in

            // Right, wheel towards the player (next), Left: the second knife, 200 coins, is in the middle.
            foreach (string step in new[] { "key Right", "click 5", "key Left" })
            {
                Xdo.Run(output, step.StartsWith("key") ? $"keydown {step[4..]} sleep 0.1 keyup {step[4..]}" : step);
                Thread.Sleep(600);
            }
            Xdo.Run(output, "keydown Return sleep 0.1 keyup Return"); // bought
            Thread.Sleep(600);
            Xdo.Run(output, "keydown Return sleep 0.1 keyup Return"); // selected, and off home
            Thread.Sleep(1500);
            output.WriteLine(game.Output);
        }

        using var prefs = new SqlitePreferenceStore(dataDir, new Log { WriteToConsole = false });
        Assert.Equal("1", prefs.GetString("CgkIkwKnifeWheel01"));
        Assert.Equal("0", prefs.GetString("CgkIkwKnifeWheel02", "0"));
        Assert.Equal("1", prefs.GetString("SELECTED_CHARACTER_SAVE_KEY"));
        Assert.Equal("300", prefs.GetString("TOTAL_COINS_SAVE_KEY"));
    }
}
