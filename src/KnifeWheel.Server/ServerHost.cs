/*
 * Turns the command line and configuration into a running web server. Run calls Build, serves
 * until shutdown and maps start failures to an exit code. Build reads the options, checks the
 * listen addresses, registers the services, opens the storage and lays out the request pipeline,
 * in that order, so a bad setting stops it before a database is touched. The services are
 * singletons sharing one storage and one clock.
 */
using System.Net;
using System.Threading.RateLimiting;
using KnifeWheel.Services;
using KnifeWheel.Services.Postgres;
using KnifeWheel.Services.Sqlite;
using KnifeWheel.Services.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging;

namespace KnifeWheel.Server;

/// <summary>Builds and runs the game-services server.</summary>
public static class ServerHost
{
    public const string DatabaseFileName = "services.db";

    public static int Run(string[] args)
    {
        // Only the two expected start failures become a one-line message and exit code 2; any
        // other exception escapes with its stack trace.
        try
        {
            using WebApplication app = Build(args);
            app.Run();
            return 0;
        }
        catch (Exception e) when (e is ServerStartException or ServicesStorageException)
        {
            Console.Error.WriteLine("KnifeWheel server: " + e.Message);
            return 2;
        }
    }

    /// <summary>
    /// The configured server, not yet started; its storage is open. <paramref name="customise"/> may
    /// add configuration or replace services (such as the <see cref="TimeProvider"/>) before the build.
    /// </summary>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? customise = null)
    {
        // The content root is the program's own folder, so appsettings.json is found there
        // whatever the current directory is.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        // Has to run before the options are read, or configuration it adds would be missed.
        customise?.Invoke(builder);
        ServerOptions options = ServerOptions.From(builder.Configuration);
        IReadOnlyList<string> urls = ListenAddressRule.Check(builder.Configuration, options.AllowInsecureRemote);
        builder.WebHost.UseUrls(urls.ToArray());
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = options.MaxBodyBytes;
        });

        // TryAdd leaves a clock registered by customise in place.
        builder.Services.TryAddSingleton(TimeProvider.System);
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(options.Services);
        builder.Services.AddSingleton<IServicesLog, LoggerServicesLog>();
        builder.Services.AddSingleton(new PasswordHasher(options.PasswordIterations));
        // Made by a factory, so the container owns the storage and disposes it with the app.
        builder.Services.AddSingleton<IServicesStorage>(services => OpenStorage(options, services.GetRequiredService<TimeProvider>()));
        builder.Services.AddSingleton(services => new SessionTokens(
            services.GetRequiredService<IServicesStorage>(), services.GetRequiredService<TimeProvider>(), options.TokenLifetime));
        builder.Services.AddRateLimiter(limiter =>
        {
            limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            // Each client address has its own fixed window, and requests without an address share
            // "unknown". With no queue, a limit of 5 means the sixth request in a window gets 429
            // at once.
            limiter.AddPolicy(ApiEndpoints.AuthRatePolicy, context => RateLimitPartition.GetFixedWindowLimiter(
                context.Connection.RemoteIpAddress?.ToString() ?? "unknown",
                _ => new FixedWindowRateLimiterOptions { PermitLimit = options.AuthRateLimit, Window = options.AuthRateWindow, QueueLimit = 0 }));
        });
        if (options.ForwardedHeaders)
        {
            builder.Services.Configure<ForwardedHeadersOptions>(forwarded =>
            {
                // Only a proxy on this machine is believed; KnownProxies holds loopback by default.
                forwarded.ForwardedHeaders = Microsoft.AspNetCore.HttpOverrides.ForwardedHeaders.XForwardedFor | Microsoft.AspNetCore.HttpOverrides.ForwardedHeaders.XForwardedProto;
            });
        }

        WebApplication app = builder.Build();
        // Opened now so that a damaged or unreachable database stops the start with its message.
        app.Services.GetRequiredService<IServicesStorage>();
        // Names PostgreSQL without its connection string, which can hold a password.
        app.Logger.LogInformation("storage: {Storage}; achievements from {Source}: {Count}; leaderboard {Leaderboard}",
            options.Postgres is null ? "SQLite in " + options.DataDir : "PostgreSQL", options.AchievementSource,
            options.Services.AchievementIds.Count, options.Services.LeaderboardId);

        // Must come before the rate limiter; otherwise clients behind the proxy would all count
        // under the proxy's address. Routing also precedes the limiter, which finds the policy's
        // name on the matched endpoint.
        if (options.ForwardedHeaders) app.UseForwardedHeaders();
        app.UseRouting();
        app.UseRateLimiter();
        ApiEndpoints.Map(app);
        return app;
    }

    /// <summary>
    /// A connection string decides for PostgreSQL, and DataDir is then not used for storage.
    /// ServerOptions.From has already turned a blank string into null.
    /// </summary>
    private static IServicesStorage OpenStorage(ServerOptions options, TimeProvider clock) =>
        options.Postgres is string connection
            ? new PostgresServicesStorage(connection, clock)
            : new SqliteServicesStorage(Path.Combine(options.DataDir, DatabaseFileName), clock);
}
