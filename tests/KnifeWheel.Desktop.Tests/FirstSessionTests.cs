using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using KnifeWheel.Engine.Assets;
using KnifeWheel.Engine.Logging;
using KnifeWheel.Engine.Prefs;
using KnifeWheel.Engine.Rendering;
using KnifeWheel.Game.Art;
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Economy;
using KnifeWheel.Game.Persistence;
using KnifeWheel.Game.Scenes;
using KnifeWheel.Game.Screens;
using SkiaSharp;

namespace KnifeWheel.Desktop.Tests;

/// <summary>
/// A player's first session in the real window, from a fresh data folder: the home screen, a level and
/// back, a knife bought and chosen on the character screen, the next level with that knife, the first
/// daily reward, and Escape to quit. Waits go by the game's log and by frame numbers, never by the clock.
/// </summary>
public sealed class FirstSessionTests : WindowTest
{
    private const string Home = "scene \"Home\" loaded";
    private const string Loading = "scene \"Loading\" loaded";
    private const string Ingame = "scene \"Ingame\" loaded";
    private const string Character = "scene \"Character\" loaded";
    private const string LevelOnePlaying = "level 1: Playing";

    // Frames from a scene's arrival until its screen has come in: home fades for 0.5 s and then slides
    // its last bottom button in until 1.1 s later; the character screen fades in over 1 s, then slides its bars.
    private const int HomeSettles = 110;
    private const int CharacterSettles = 110;

    public FirstSessionTests(ITestOutputHelper output) : base(output)
    {
    }

    [Fact]
    public void HomeALevelANewKnifeAndTheFirstDailyRewardThenEscapeQuits()
    {
        Display.Require();
        List<CharacterRecord> characters = CharacterTableLoader.Load(CharacterTableLoader.DefaultPath, KnifeSprite);
        int dayOneCoins = DailyRewardTableLoader.Load(DailyRewardTableLoader.DefaultPath)[0].RewardedCoins;
        string captures = Path.Combine(dataDir, "captures");
        int bought;
        // Signed out: a fresh install that signs in rebuilds home once its cloud values are in, which would
        // put a home load of its own among the ones this session counts (the cloud tests cover that).
        string services = Path.Combine(dataDir, "services");
        Directory.CreateDirectory(services);
        File.WriteAllText(Path.Combine(services, KnifeWheel.Game.Platform.GameServicesSettings.FileName), "{\"signedOut\": true}");
        using (var game = new WindowProcess(dataDir, "--seed", "3", "--max-frames", "36000", "--capture-dir", captures, "--capture-frames", "every:10"))
        {
            var s = new Session(game, output);

            // Home, as first opened: no fade on a first start, the bottom buttons are in by frame 70 or so.
            string home = s.CaptureFrom(120);
            s.Check("the title", home, Layout.Title, 0.85f, IsGold, 0.2);
            s.Check("the play button", home, Layout.Play, 0.8f, ButtonColours.IsGreen, 0.5);
            s.Check("the daily-reward button", home, Layout.DailyButton, 0.6f, ButtonColours.IsOrange, 0.3);
            s.Check("the characters button", home, Layout.CharacterButton, 0.6f, IsBlue, 0.4);
            s.Check("the settings button", home, Layout.SettingButton, 0.6f, IsGrey, 0.4);
            foreach (Layout slot in Layout.MenuSlots) s.Check("a closed settings slot", home, slot, 0.8f, IsBright, 0, atMost: 0.05);

            s.Tap(Layout.SettingButton);
            string settings = s.CaptureFrom(s.FrameNow + 60);
            foreach (Layout slot in Layout.MenuSlots) s.Check("an open settings button", settings, slot, 0.6f, IsBright, 0.3);
            s.Tap(Layout.SettingButton);
            string folded = s.CaptureFrom(s.FrameNow + 60);
            foreach (Layout slot in Layout.MenuSlots) s.Check("a folded settings slot", folded, slot, 0.8f, IsBright, 0, atMost: 0.05);

            // Play goes through the loading scene into level 1; Escape there leads home the same way.
            s.Tap(Layout.Play);
            s.WaitFor(LevelOnePlaying);
            s.AssertInOrder(Loading, Ingame, LevelOnePlaying);
            s.Key("Escape");
            s.WaitFor(Home, 2);
            s.AssertInOrder(LevelOnePlaying, Loading, Home);

            s.SettleAfter(Home, 2, HomeSettles);
            s.Tap(Layout.CharacterButton);
            s.WaitFor(Character);
            s.AssertInOrder(Home, Loading, Character);
            string firstKnife = s.SettleAfter(Character, 1, CharacterSettles);
            s.Check("the select button of the free knife", firstKnife, Layout.CharacterButtonRow, 0.7f, ButtonColours.IsGreen, 0.4);

            // Drag the row to the left until a knife not bought yet stands in the middle (its unlock
            // button is orange). A row follows a fast drag further than a slow one, and a busy machine
            // sees fewer, larger steps: each try is half as long again as the one before.
            string? locked = null;
            foreach (int length in new[] { 100, 150, 225, 330 })
            {
                s.Drag(length);
                string after = s.CaptureFrom(s.FrameNow + 40);
                if (Pixels.Share(after, s.Rect(Layout.CharacterButtonRow, 0.7f), ButtonColours.IsOrange) > 0.4)
                {
                    locked = after;
                    break;
                }
            }
            Assert.True(locked != null, "no drag brought another knife to the middle\n" + game.Output);

            s.Tap(Layout.CharacterButtonRow);
            string name = s.WaitFor(@"Achievement Not Authenticated EDITOR (\S+)").Groups[1].Value;
            bought = characters.FindIndex(c => c.Name == name);
            output.WriteLine($"bought character {bought} ({name}), {characters[bought].Price} coins");
            Assert.True(bought > 0 && characters[bought].Price <= PrefKeys.StartingCoins, $"bought {name}, not an affordable knife after the first");
            string unlocked = s.CaptureFrom(s.FrameNow + 40);
            s.Check("the select button of the bought knife", unlocked, Layout.CharacterButtonRow, 0.7f, ButtonColours.IsGreen, 0.4);
            // Bought, the knife in the middle shows its colours instead of a black shape.
            Assert.True(Pixels.MeanBrightness(unlocked, s.Rect(Layout.MiddleKnife, 1f)) > Pixels.MeanBrightness(locked!, s.Rect(Layout.MiddleKnife, 1f)) + 10,
                $"the bought knife still looks locked in {unlocked}");

            s.Tap(Layout.CharacterButtonRow);
            s.WaitFor(Home, 3);
            s.AssertInOrder(Character, Loading, Home);

            // The next level's ready knife is the bought one.
            s.SettleAfter(Home, 3, HomeSettles);
            s.Tap(Layout.Play);
            string level = s.SettleAfter(LevelOnePlaying, 2, 40);
            double asBought = KnifeDifference(level, characters[bought].Sprite, s.Scale);
            double asFirst = KnifeDifference(level, characters[0].Sprite, s.Scale);
            output.WriteLine($"ready knife in {level}: {asBought:F1} from the bought knife's picture, {asFirst:F1} from the first knife's");
            Assert.True(asBought < 30 && asFirst > asBought + 15, $"the ready knife in {level} is not the bought one ({asBought:F1} against {asFirst:F1})");
            s.Key("Escape");
            s.WaitFor(Home, 4);

            // The first day's reward: counted up once and showered once more.
            s.SettleAfter(Home, 4, HomeSettles);
            s.Tap(Layout.DailyButton);
            string daily = s.CaptureFrom(s.FrameNow + 110);
            s.Check("the claim button", daily, Layout.Claim, 0.8f, ButtonColours.IsGreen, 0.5);
            s.Tap(Layout.Claim);
            s.WaitFor("-_- DAY_2_TIME");
            // the shower tosses one coin a frame after a quarter second, then the bottom buttons come back
            s.SettleAfter("-_- DAY_2_TIME", 1, 15 + dayOneCoins / HomeManager.ShowerDivisor(dayOneCoins) + 30 + HomeSettles);
            s.Tap(Layout.DailyButton);
            string claimed = s.CaptureFrom(s.FrameNow + 110);
            Assert.True(Pixels.MeanBrightness(claimed, s.Rect(Layout.DayTile(0), 0.8f)) + 20 < Pixels.MeanBrightness(claimed, s.Rect(Layout.DayTile(1), 0.8f)),
                $"day 1 does not look claimed in {claimed}");
            Assert.True(Pixels.Share(claimed, s.Rect(Layout.Claim, 0.8f), ButtonColours.IsGreen) < Pixels.Share(daily, s.Rect(Layout.Claim, 0.8f), ButtonColours.IsGreen) / 2,
                $"the claim button still looks usable in {claimed}");
            s.Tap(Layout.DailyClose);
            string closed = s.CaptureFrom(s.FrameNow + HomeSettles);
            s.Check("the daily-reward button after closing", closed, Layout.DailyButton, 0.6f, ButtonColours.IsOrange, 0.3);

            s.Key("Escape");
            Assert.True(game.WaitForExit(Patience), "Escape at home did not quit\n" + game.Output);
            output.WriteLine(game.Output);
            Assert.Equal(0, game.ExitCode);
            Assert.Contains("exit after", game.Output);
            Assert.DoesNotContain("[error]", game.Output);
        }

        using var prefs = new SqlitePreferenceStore(dataDir, new Log { WriteToConsole = false });
        Assert.Equal("1", prefs.GetString("DAY_1_CLAIMED"));
        Assert.Equal("1", prefs.GetString(characters[bought].Name));
        Assert.Equal(bought.ToString(CultureInfo.InvariantCulture), prefs.GetString("SELECTED_CHARACTER_SAVE_KEY"));
        Assert.Equal((PrefKeys.StartingCoins - characters[bought].Price + 2 * dayOneCoins).ToString(CultureInfo.InvariantCulture), prefs.GetString("TOTAL_COINS_SAVE_KEY"));
        Assert.Equal("1", prefs.GetString("NORMAL_LEVEL_SAVE_KEY"));
    }

    private static Sprite? KnifeSprite(string name) => GameArt.Shared.TryGet(name, out Sprite sprite) ? sprite : null;

    private static bool IsBright(SKColor c) => Math.Max(c.Red, Math.Max(c.Green, c.Blue)) > 200;

    private static bool IsGold(SKColor c) => c.Red > 200 && c.Green > 110 && c.Blue < 120;

    private static bool IsBlue(SKColor c) => c.Blue > 180 && c.Blue > c.Red + 60;

    private static bool IsGrey(SKColor c) =>
        c.Red > 120 && Math.Abs(c.Red - c.Green) < 20 && Math.Abs(c.Green - c.Blue) < 25;

    /// <summary>
    /// Mean difference per channel between the capture and the knife picture over the picture's opaque
    /// pixels, the picture placed where the ready knife rests (its collider's lower end at an eighth of
    /// the height, across the middle); the best of small offsets, as the knife may sit a pixel or so off.
    /// </summary>
    private static double KnifeDifference(string png, Sprite knife, float capturePixelsPerWorldUnit)
    {
        using SKBitmap shot = SKBitmap.Decode(png);
        byte[] art = knife.Texture.Pixels;
        int artWidth = knife.Texture.Width;
        float scale = capturePixelsPerWorldUnit / knife.PixelsPerUnit;
        float width = knife.Rect.Width * scale, height = knife.Rect.Height * scale;
        float centreY = shot.Height * (1f - 0.125f) - PieceTemplates.KnifeColliderSize.Y * 0.5f * capturePixelsPerWorldUnit;
        float left = shot.Width / 2f - width / 2f, top = centreY - height / 2f;
        double best = double.MaxValue;
        for (int dy = -4; dy <= 4; dy++)
        {
            for (int dx = -3; dx <= 3; dx++)
            {
                double sum = 0;
                long n = 0;
                for (int y = (int)top - 4; y < top + height + 4; y++)
                {
                    for (int x = (int)left - 3; x < left + width + 3; x++)
                    {
                        int u = (int)MathF.Floor((x + 0.5f - left - dx) / scale), v = (int)MathF.Floor((y + 0.5f - top - dy) / scale);
                        if (u < 0 || v < 0 || u >= knife.Rect.Width || v >= knife.Rect.Height) continue;
                        int i = ((knife.Rect.Y + v) * artWidth + knife.Rect.X + u) * 4;
                        if (art[i + 3] < 250) continue;
                        SKColor c = shot.GetPixel(x, y);
                        sum += Math.Abs(c.Red - art[i]) + Math.Abs(c.Green - art[i + 1]) + Math.Abs(c.Blue - art[i + 2]);
                        n += 3;
                    }
                }
                if (n > 0) best = Math.Min(best, sum / n);
            }
        }
        return best;
    }
}
