namespace KnifeWheel.Engine.Hosting;

/// <summary>Platforms the game knows about; the desktop build always runs as Desktop.</summary>
public enum RuntimePlatform
{
    /// <summary>A desktop window (this build).</summary>
    Desktop,
    /// <summary>An Android phone.</summary>
    Android,
    /// <summary>An iPhone.</summary>
    IPhone,
}

/// <summary>What the game may ask about the application it runs in.</summary>
public sealed class RuntimeInfo
{
    /// <summary>The running platform.</summary>
    public RuntimePlatform Platform { get; set; } = RuntimePlatform.Desktop;

    /// <summary>The application's version string.</summary>
    public string Version { get; set; } = typeof(RuntimeInfo).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";
}
