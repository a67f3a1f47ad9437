using System.Globalization;

namespace Meldhall.Server.Hosting;

/// <summary>
/// How many connections the server holds and how long it waits on a slow one, read from the
/// "Connections" section of the configuration (for example <c>--Connections:PerAddress=32</c>). A
/// connection over a count is closed as soon as it is accepted, before a byte of it is read, so a
/// flood of sockets that never speak costs the server a descriptor for a moment and nothing more.
/// </summary>
public sealed class ConnectionLimits
{
    public const string Section = "Connections";

    /// <summary>
    /// Descriptors kept back from <see cref="Total"/> for the silo, Redis, the database, logs and the
    /// runtime: a started node holds about 300 of its own before any player connects.
    /// </summary>
    public const int ReservedDescriptors = 512;

    /// <summary>
    /// Connections held at once from all addresses; 0 takes the default. Never more than the
    /// process's descriptor limit allows (less a reserve): a server that runs out of descriptors
    /// cannot even accept the connection it would refuse.
    /// </summary>
    public int Total { get; set; }

    /// <summary>Connections held at once from one client address (players behind one router share it).</summary>
    public int PerAddress { get; set; } = 128;

    /// <summary>New connections accepted from one address within a second.</summary>
    public int PerAddressPerSecond { get; set; } = 30;

    /// <summary>
    /// Addresses, comma-separated, that the limits per address leave alone (a proxy in front of the
    /// server, the machine's own load tool); their connections still count towards <see cref="Total"/>.
    /// </summary>
    public string TrustedAddresses { get; set; } = string.Empty;

    /// <summary><see cref="TrustedAddresses"/> parsed; throws <see cref="ArgumentException"/> for one that is not an address.</summary>
    public IReadOnlySet<System.Net.IPAddress> Trusted()
    {
        var trusted = new HashSet<System.Net.IPAddress>();
        foreach (var text in TrustedAddresses.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!System.Net.IPAddress.TryParse(text, out var address))
            {
                throw new ArgumentException($"{Section}:{nameof(TrustedAddresses)} must list IP addresses, not \"{text}\".");
            }

            trusted.Add(address);
        }

        return trusted;
    }

    /// <summary>Time a client has to send a request's headers; a connection that sends nothing is closed then.</summary>
    public int RequestHeadersTimeoutSeconds { get; set; } = 10;

    /// <summary>
    /// Time an idle connection is kept between requests, and before its first: a socket that never
    /// sends a byte is closed then.
    /// </summary>
    public int KeepAliveTimeoutSeconds { get; set; } = 15;

    /// <summary>Slowest a request body may arrive (and a response be read), after a grace of <see cref="MinDataRateGraceSeconds"/>.</summary>
    public int MinDataRateBytesPerSecond { get; set; } = 240;

    public int MinDataRateGraceSeconds { get; set; } = 5;

    public const int DefaultTotal = 8192;

    /// <summary>What <see cref="Total"/> comes to with a descriptor limit of <paramref name="descriptorLimit"/> (null: unknown).</summary>
    public int EffectiveTotal(long? descriptorLimit)
    {
        var wanted = Total > 0 ? Total : DefaultTotal;
        if (descriptorLimit is not { } limit)
        {
            return wanted;
        }

        var usable = Math.Max(16, limit - Math.Max(ReservedDescriptors, limit / 8));
        return (int)Math.Min(wanted, usable);
    }

    /// <summary>Throws <see cref="ArgumentException"/> naming the first setting out of range.</summary>
    public ConnectionLimits Validated()
    {
        (string Name, int Value, int Min)[] checks =
        [
            (nameof(Total), Total, 0),
            (nameof(PerAddress), PerAddress, 1),
            (nameof(PerAddressPerSecond), PerAddressPerSecond, 1),
            (nameof(RequestHeadersTimeoutSeconds), RequestHeadersTimeoutSeconds, 1),
            (nameof(KeepAliveTimeoutSeconds), KeepAliveTimeoutSeconds, 1),
            (nameof(MinDataRateBytesPerSecond), MinDataRateBytesPerSecond, 1),
            (nameof(MinDataRateGraceSeconds), MinDataRateGraceSeconds, 1),
        ];
        foreach (var (name, value, min) in checks)
        {
            if (value < min)
            {
                throw new ArgumentException($"{Section}:{name} must be at least {min}, not {value}.");
            }
        }

        _ = Trusted();
        return this;
    }

    public static ConnectionLimits FromConfiguration(IConfiguration configuration)
    {
        var limits = new ConnectionLimits();
        configuration.GetSection(Section).Bind(limits);
        return limits.Validated();
    }

    /// <summary>The process's limit of open descriptors (its soft limit), or null where it cannot be read.</summary>
    public static long? DescriptorLimit()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/limits"))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal))
                {
                    continue;
                }

                var fields = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return fields.Length > 0 && long.TryParse(fields[0], NumberStyles.None, CultureInfo.InvariantCulture, out var soft) ? soft : null;
            }
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
        }

        return null;
    }
}
