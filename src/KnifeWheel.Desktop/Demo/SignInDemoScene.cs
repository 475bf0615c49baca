using KnifeWheel.Engine.Core;
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Platform;

namespace KnifeWheel.Desktop.Demo;

/// <summary>
/// The home screen with the window's sign-in dialog, over a made-up account service that answers after a
/// second: "demo" with "demo1234" signs in, any other pair is refused, and no account can be created. The
/// saved games, leaderboard and achievements stay the local services'. For looking at the dialog and its
/// account button before a platform that needs them is there.
/// </summary>
public static class SignInDemoScene
{
    /// <summary>Scene name.</summary>
    public const string Name = "SignInDemo";

    public const string DemoName = "demo";
    public const string DemoPassword = "demo1234";
    public const float AnswerSeconds = 1f;

    /// <summary>Registers the scene with the world.</summary>
    public static void Register(World world) => world.Scenes.Register(Name, Build);

    private static void Build(World world)
    {
        if (world.GetService<ISignInDialog>() == null)
        {
            Program.RegisterSignInDialog(world);
            world.SetService<IGameServices>(new DemoAccounts(world, PlatformServices.GameServices(world)));
        }
        world.Scenes.LoadScene(SceneNames.Home);
    }

    // Signs in through the dialog; everything else goes to the services it wraps.
    private sealed class DemoAccounts(World world, IGameServices inner) : IGameServices
    {
        private string? signedIn;

        public bool IsAuthenticated => inner.IsAuthenticated;

        public void AuthenticateSilently(Action<SignInStatus> done) => inner.AuthenticateSilently(done);

        public void SignInInteractively(Action<SignInStatus> done)
        {
            ISignInDialog? dialog = world.GetService<ISignInDialog>();
            if (dialog == null)
            {
                world.Post(() => done(SignInStatus.InternalError));
                return;
            }
            dialog.Open(new SignInDialogRequest(signedIn, (attempt, answer) => Attempt(attempt, answer, done),
                () =>
                {
                    world.Log.Info("sign-in demo: signed out");
                    signedIn = null;
                },
                () => done(SignInStatus.Canceled)));
        }

        private void Attempt(SignInAttempt attempt, Action<string?> answer, Action<SignInStatus> done)
        {
            string name = attempt.Name;
            bool right = !attempt.CreateAccount && name == DemoName && attempt.Password == DemoPassword;
            string? refusal = attempt.CreateAccount ? "演示版不能创建账号" : right ? null : "名字或密码不对";
            world.Schedule(() =>
            {
                world.Log.Info(refusal == null ? "sign-in demo: signed in as " + name : "sign-in demo: refused " + name);
                answer(refusal);
                if (refusal != null) return;
                signedIn = name;
                done(SignInStatus.Success);
            }, AnswerSeconds);
        }

        public void OpenSavedGame(string name, ConflictPolicy policy, Action<SavedGameStatus, SavedGameHandle?> done) => inner.OpenSavedGame(name, policy, done);

        public void ReadSavedGame(SavedGameHandle game, Action<SavedGameStatus, byte[]> done) => inner.ReadSavedGame(game, done);

        public void CommitSavedGame(SavedGameHandle game, byte[] data, string description, Action<SavedGameStatus> done) =>
            inner.CommitSavedGame(game, data, description, done);

        public void ReportScore(long score, string leaderboardId, Action<bool> done) => inner.ReportScore(score, leaderboardId, done);

        public void LoadPlayerScore(string leaderboardId, Action<long?> done) => inner.LoadPlayerScore(leaderboardId, done);

        public void ReportAchievementProgress(string achievementId, double percent, Action<bool> done) =>
            inner.ReportAchievementProgress(achievementId, percent, done);

        public void IncrementAchievement(string achievementId, int steps, Action<bool> done) => inner.IncrementAchievement(achievementId, steps, done);

        public void LoadAchievements(Action<IReadOnlyList<AchievementState>> done) => inner.LoadAchievements(done);

        public void ShowLeaderboard(string leaderboardId) => inner.ShowLeaderboard(leaderboardId);

        public void ShowAchievements() => inner.ShowAchievements();
    }
}
