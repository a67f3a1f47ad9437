using System.Globalization;

namespace Meldhall.Server.Identity;

/// <summary>
/// How many wrong passwords a named account takes, beside the limit per address. Failures are
/// counted per account (from every address) and per account and address. Past
/// <c>SignIn:FailuresPerAccount</c> failures (10 by default) the account is closed to sign-ins for
/// a while that doubles with each further failure, up to <c>SignIn:MaxBackoffSeconds</c> (900):
/// guesses spread over many addresses get no further than guesses from one. The owner is not
/// locked out by them: an address that signed in to the account before, or a device showing a
/// valid token of the account, is let through the account's lock and only meets its own count
/// (<c>SignIn:FailuresPerDevice</c>, 5 by default, then the same doubling). A failure is forgotten
/// after an hour without another. A refused attempt checks no password, so it costs no hashing.
/// New accounts (every guest sign-in is one) are limited per address too, to
/// <c>SignIn:NewAccountsPerAddressPerHour</c> (20 by default), so the storage quota of each player
/// cannot be multiplied by making players without end.
/// Kept in memory: each node of a cluster counts the attempts it sees.
/// </summary>
public sealed class SignInThrottle
{
    public const string AccountSetting = "SignIn:FailuresPerAccount";
    public const string DeviceSetting = "SignIn:FailuresPerDevice";
    public const string BackoffSetting = "SignIn:MaxBackoffSeconds";
    public const string NewAccountsSetting = "SignIn:NewAccountsPerAddressPerHour";
    public static readonly TimeSpan NewAccountWindow = TimeSpan.FromHours(1);

    public static readonly TimeSpan FirstBackoff = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan ForgetAfter = TimeSpan.FromHours(1);

    // Addresses an account remembers as its owner's; the oldest goes first.
    private const int TrustedAddressesPerAccount = 16;
    // How long an account's good addresses are remembered after its last sign-in.
    private static readonly TimeSpan TrustLasts = TimeSpan.FromDays(30);
    private const int SweepEvery = 1024;

    private readonly object gate = new();
    private readonly Dictionary<string, AccountState> accounts = new(StringComparer.Ordinal);
    // When each address made its accounts of the last hour, oldest first.
    private readonly Dictionary<string, Queue<DateTimeOffset>> created = new(StringComparer.Ordinal);
    private readonly TimeProvider time;
    private int callsSinceSweep;

    public SignInThrottle(TimeProvider time, int failuresPerAccount = 10, int failuresPerDevice = 5, int maxBackoffSeconds = 900,
        int newAccountsPerAddressPerHour = 20)
    {
        this.time = time;
        NewAccountsPerAddress = newAccountsPerAddressPerHour;
        FailuresPerAccount = failuresPerAccount;
        FailuresPerDevice = failuresPerDevice;
        MaxBackoff = TimeSpan.FromSeconds(maxBackoffSeconds);
    }

    public int FailuresPerAccount { get; }
    public int FailuresPerDevice { get; }
    public TimeSpan MaxBackoff { get; }
    public int NewAccountsPerAddress { get; }

    /// <summary>Throws <see cref="ArgumentException"/> for a setting that is not a positive whole number.</summary>
    public static SignInThrottle FromConfiguration(IConfiguration configuration, TimeProvider time) =>
        new(time, Read(configuration, AccountSetting, 10), Read(configuration, DeviceSetting, 5), Read(configuration, BackoffSetting, 900),
            Read(configuration, NewAccountsSetting, 20));

    private static int Read(IConfiguration configuration, string setting, int fallback)
    {
        var text = configuration[setting];
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) || value < 1)
        {
            throw new ArgumentException($"{setting} must be a whole number of at least 1, not \"{text}\".");
        }

        return value;
    }

    /// <summary>How long the attempt must wait, or null when it may go ahead.</summary>
    /// <param name="ownDevice">The request shows a valid token of this account.</param>
    public TimeSpan? RetryAfter(string account, string address, bool ownDevice)
    {
        var now = time.GetUtcNow();
        lock (gate)
        {
            if (!accounts.TryGetValue(account, out var state)) return null;
            if (state.Devices.TryGetValue(address, out var device) && device.BlockedUntil > now) return device.BlockedUntil - now;
            var owner = ownDevice || state.Trusted.Contains(address);
            if (!owner && state.Account.BlockedUntil > now) return state.Account.BlockedUntil - now;
            return null;
        }
    }

    /// <summary>Takes one of the address's new accounts of the hour; answers how long to wait when none is left.</summary>
    public TimeSpan? TakeNewAccount(string address)
    {
        var now = time.GetUtcNow();
        lock (gate)
        {
            Sweep(now);
            if (!created.TryGetValue(address, out var times)) created[address] = times = new Queue<DateTimeOffset>();
            while (times.Count > 0 && now - times.Peek() >= NewAccountWindow) times.Dequeue();
            if (times.Count >= NewAccountsPerAddress) return times.Peek() + NewAccountWindow - now;
            times.Enqueue(now);
            return null;
        }
    }

    public void Failed(string account, string address)
    {
        var now = time.GetUtcNow();
        lock (gate)
        {
            Sweep(now);
            var state = State(account, now);
            Count(state.Account, FailuresPerAccount, now);
            if (!state.Devices.TryGetValue(address, out var device)) state.Devices[address] = device = new Failures();
            Count(device, FailuresPerDevice, now);
        }
    }

    /// <summary>The right password: the address is the owner's from now on, and its own count starts again.</summary>
    public void Succeeded(string account, string address)
    {
        var now = time.GetUtcNow();
        lock (gate)
        {
            Sweep(now);
            var state = State(account, now);
            state.Devices.Remove(address);
            state.Trusted.Remove(address);
            state.Trusted.Add(address);
            if (state.Trusted.Count > TrustedAddressesPerAccount) state.Trusted.RemoveAt(0);
        }
    }

    private AccountState State(string account, DateTimeOffset now)
    {
        if (!accounts.TryGetValue(account, out var state)) accounts[account] = state = new AccountState();
        state.LastSeen = now;
        return state;
    }

    private void Count(Failures failures, int free, DateTimeOffset now)
    {
        if (now - failures.Last > ForgetAfter) failures.Count = 0;
        failures.Last = now;
        failures.Count++;
        var over = failures.Count - free;
        if (over <= 0) return;
        var wait = over >= 31 ? MaxBackoff : TimeSpan.FromTicks(Math.Min(FirstBackoff.Ticks << (over - 1), MaxBackoff.Ticks));
        failures.BlockedUntil = now + wait;
    }

    // Drops what can no longer matter, so guesses at many names do not keep memory forever.
    private void Sweep(DateTimeOffset now)
    {
        if (++callsSinceSweep < SweepEvery) return;
        callsSinceSweep = 0;
        foreach (var (name, state) in accounts.ToList())
        {
            foreach (var (address, device) in state.Devices.ToList())
            {
                if (device.IsStale(now)) state.Devices.Remove(address);
            }

            var trustGone = now - state.LastSeen > TrustLasts || state.Trusted.Count == 0;
            if (state.Devices.Count == 0 && state.Account.IsStale(now) && trustGone) accounts.Remove(name);
        }

        foreach (var (address, times) in created.ToList())
        {
            if (times.Count == 0 || now - times.Last() >= NewAccountWindow) created.Remove(address);
        }
    }

    /// <summary>How many accounts are tracked now.</summary>
    internal int TrackedAccounts
    {
        get
        {
            lock (gate) return accounts.Count;
        }
    }

    private sealed class Failures
    {
        public int Count;
        public DateTimeOffset Last = DateTimeOffset.MinValue;
        public DateTimeOffset BlockedUntil = DateTimeOffset.MinValue;

        public bool IsStale(DateTimeOffset now) => BlockedUntil <= now && now - Last > ForgetAfter;
    }

    private sealed class AccountState
    {
        public readonly Failures Account = new();
        public readonly Dictionary<string, Failures> Devices = new(StringComparer.Ordinal);
        public readonly List<string> Trusted = [];
        public DateTimeOffset LastSeen;
    }
}
