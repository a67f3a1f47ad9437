using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;

namespace Meldhall.Server.Identity;

/// <summary>
/// How often one address may try to sign in: <c>SignIn:AttemptsPerMinute</c> (10 by default) in a
/// fixed one-minute window, so guessing a password takes years rather than minutes. Over the limit
/// the answer is 429 with Retry-After.
/// </summary>
public static class SignInRateLimit
{
    public const string Setting = "SignIn:AttemptsPerMinute";
    public const int DefaultAttemptsPerMinute = 10;
    public static readonly TimeSpan Window = TimeSpan.FromMinutes(1);

    public static IServiceCollection AddSignInRateLimit(this IServiceCollection services, IConfiguration configuration)
    {
        var limit = configuration.GetValue(Setting, DefaultAttemptsPerMinute);
        if (limit < 1) throw new InvalidOperationException($"{Setting} must be at least 1, not {limit}.");
        services.AddRateLimiter(options =>
        {
            options.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            options.OnRejected = (context, _) =>
            {
                context.HttpContext.Response.Headers.RetryAfter = ((int)Window.TotalSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture);
                return ValueTask.CompletedTask;
            };
            options.AddPolicy(SignInEndpoints.RateLimitPolicy, context => RateLimitPartition.GetFixedWindowLimiter(
                context.Connection.RemoteIpAddress?.ToString() ?? "unknown",
                _ => new FixedWindowRateLimiterOptions { PermitLimit = limit, Window = Window, QueueLimit = 0, AutoReplenishment = true }));
        });
        return services;
    }
}
