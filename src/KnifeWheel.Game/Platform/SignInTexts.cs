using KnifeWheel.Services;

namespace KnifeWheel.Game.Platform;

/// <summary>What the sign-in dialog tells the player when an attempt does not sign them in.</summary>
internal static class SignInTexts
{
    public const string WrongNameOrPassword = "名字或密码不对";
    public const string NameTaken = "这个名字已被使用";
    public const string BadName = "名字只能用3到32个字母、数字、下划线或连字符";
    public const string BadPassword = "密码需要8到128个字符";
    public const string TooManyAttempts = "尝试太多次,请稍后再试";
    public const string Unreachable = "无法连接服务器";
    public const string ServerTrouble = "服务器出错,请稍后再试";

    /// <summary>The refusal of an attempt the server would refuse anyway, or null when it is worth sending.</summary>
    public static string? Check(SignInAttempt attempt)
    {
        if (!NameRules.IsAccountName(attempt.Name)) return BadName;
        if (attempt.CreateAccount && !NameRules.IsNewPassword(attempt.Password)) return BadPassword;
        return null;
    }

    /// <summary>The text for a server's answer that signed nobody in.</summary>
    public static string ForAnswer(HttpAnswer answer, bool createAccount) => answer.Outcome switch
    {
        HttpOutcome.Unreachable or HttpOutcome.TimedOut => Unreachable,
        _ => answer.Status switch
        {
            429 => TooManyAttempts,
            401 or 404 when !createAccount => WrongNameOrPassword,
            409 when createAccount => NameTaken,
            // The local checks passed, so the name is what the server's rule refused.
            400 => BadName,
            _ => ServerTrouble,
        },
    };
}
