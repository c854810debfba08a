/*
 * Turns the command-line arguments into a ready but not yet running web application. Build
 * registers the options and the state as lazily made singletons, sets up two rate limiters, then
 * builds the host and resolves the state, which in turn reads the options. A bad option or an
 * unreachable database therefore throws out of Build, before the caller can run the application.
 * Middleware comes next and the endpoints last.
 */
using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.RateLimiting;
using Voxa.Server.Api;
using Voxa.Server.Auth;

namespace Voxa.Server;

/// <summary>Builds the web application: options, state, limits, endpoints.</summary>
public static class ServerApp
{
    public const string RegisterPolicy = "register";

    /// <summary>Where the server listens when no --urls (or ASPNETCORE_URLS) says otherwise.</summary>
    public const string DefaultUrl = "http://localhost:5080";

    /// <summary>The largest body the web server reads at all; each endpoint has a smaller cap of its own.</summary>
    public const int KestrelBodyCap = 1024 * 1024;

    public static WebApplication Build(string[] args)
    {
        var builder = WebApplication.CreateBuilder(args);
        // UseUrls would replace an address that was already configured, so the default applies
        // only when there is none.
        if (string.IsNullOrEmpty(builder.Configuration["urls"]))
        {
            builder.WebHost.UseUrls(DefaultUrl);
        }
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = KestrelBodyCap;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.AddServerHeader = false;
        });
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Services.AddSingleton(sp => ServerOptions.From(sp.GetRequiredService<IConfiguration>()));
        builder.Services.AddSingleton(sp => ServerState.Start(sp.GetRequiredService<ServerOptions>(), sp.GetRequiredService<ILoggerFactory>().CreateLogger("Voxa.Server")));
        builder.Services.Configure<ForwardedHeadersOptions>(o => o.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto);
        builder.Services.AddRateLimiter(o =>
        {
            // Runs for a refusal by either limiter and sets 429 itself, because the middleware
            // would otherwise answer 503.
            o.OnRejected = async (context, ct) =>
            {
                var response = context.HttpContext.Response;
                response.StatusCode = StatusCodes.Status429TooManyRequests;
                if (context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after))
                {
                    // Rounds up to whole seconds and sends at least 1, so a client does not return
                    // too early: 2.3 s becomes 3, and 0 becomes 1.
                    response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(after.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
                }
                await response.WriteAsJsonAsync(new ErrorReply("rate-limited", "too many requests; try again later"), ApiJson.Default.ErrorReply, cancellationToken: ct);
            };
            // Each partition key has its own bucket. With the default options, 40 requests pass at
            // once, then 20 a second, and an empty bucket is full again after 2 s. A queue limit
            // of 0 refuses the excess at once instead of holding it.
            o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
            {
                var options = ctx.RequestServices.GetRequiredService<ServerOptions>();
                return RateLimitPartition.GetTokenBucketLimiter(RequestAuth.RatePartition(ctx), _ => new TokenBucketRateLimiterOptions
                {
                    TokenLimit = options.RequestBurst,
                    TokensPerPeriod = options.RequestsPerSecond,
                    ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                    QueueLimit = 0,
                    AutoReplenishment = true,
                });
            });
            // Applies only to endpoints that name this policy, and on top of the global limiter:
            // such a request needs a permit from both.
            o.AddPolicy(RegisterPolicy, ctx =>
            {
                var options = ctx.RequestServices.GetRequiredService<ServerOptions>();
                return RateLimitPartition.GetFixedWindowLimiter(RequestAuth.AddressPartition(ctx), _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = options.RegistrationsPerMinute,
                    Window = TimeSpan.FromMinutes(1),
                    QueueLimit = 0,
                });
            });
        });

        var app = builder.Build();
        // Made now, so a database that cannot be reached stops the start instead of the first request.
        app.Services.GetRequiredService<ServerState>();
        // Must come before the rate limiter, so that the limiter sees the address after forwarded
        // headers are applied, not the proxy's.
        app.UseForwardedHeaders();
        app.UseRateLimiter();
        Endpoints.Map(app);
        return app;
    }
}
