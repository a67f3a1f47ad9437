using Meldhall.Engine;
using TBModel;

namespace TBUtilities;

/// <summary>One game's remote settings: whether they were configured, the source, and every current value.</summary>
internal sealed class TBRemoteSettingsState
{
    private readonly object?[] values = new object?[TBRemoteSettings.Settings.All.Count];

    public bool Configured;
    public IRemoteSettingsSource? Source;
    public string AppVersion = "0.1";
    public IReadOnlyList<TBOfflinePlayerProfile> Profiles = Array.Empty<TBOfflinePlayerProfile>();

    public object? ValueOf(TBRemoteSettings.TBSetting setting) => values[setting.Index];

    public void ApplyDefaults()
    {
        foreach (var setting in TBRemoteSettings.Settings.All) values[setting.Index] = setting.DefaultObject;
        ParseProfiles();
    }

    /// <summary>Reads every setting in table order; readers between two frames see all old or all new values.</summary>
    public void Read()
    {
        foreach (var setting in TBRemoteSettings.Settings.All) values[setting.Index] = setting.ReadFrom(Source);
        ParseProfiles();
    }

    private void ParseProfiles() =>
        Profiles = TBOfflinePlayerProfile.Parse(values[TBRemoteSettings.Settings.NetworkOfflinePlayerNames.Index] as string ?? "", ";");
}
