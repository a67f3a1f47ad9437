namespace Meldhall.Engine;

/// <summary>Window-level switches the game asks for.</summary>
public sealed class ScreenSettings
{
    /// <summary>Keeps the display from sleeping while a table is open.</summary>
    public bool KeepAwake { get; set; }
}

public static class Screen
{
    private static ScreenSettings Settings
    {
        get
        {
            var host = Host.Current;
            if (host is null) return new ScreenSettings();
            if (!host.Services.TryGet<ScreenSettings>(out var s)) { s = new ScreenSettings(); host.Services.Set(s); }
            return s;
        }
    }

    public static bool KeepAwake { get => Settings.KeepAwake; set => Settings.KeepAwake = value; }
}
