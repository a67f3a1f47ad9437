using Meldhall.Engine;

namespace TBController;

/// <summary>Registers the "Menu" scene with a host; leaving a table comes back to it.</summary>
public static class MenuScenes
{
    public const string MenuSceneName = "Menu";

    public static void Register(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var launch = host.Services.TryGet<LaunchSettings>(out var given) ? given : null;
        // The daily-reward key sits beside the other files of the data directory; without it no reward is trusted.
        if (launch is not null)
            using (host.Enter())
                if (!TBDailyRewardKey.HasKey) TBDailyRewardKey.LoadFromDirectory(launch.DataDirectory);
        host.Scenes.Register(MenuSceneName, scene =>
        {
            MenuScene.Build(scene);
            TBView.TBStorageNotice.AddTo(scene);
        });
    }
}
