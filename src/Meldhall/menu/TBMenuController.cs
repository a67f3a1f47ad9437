using System.Collections;
using System.Globalization;
using Meldhall.Engine;
using Meldhall.Engine.Animation;
using Meldhall.Engine.Audio;
using Meldhall.Engine.UI;
using TBModel;
using TBUtilities;
using TBView;

namespace TBController;

/// <summary>
/// The first screen: starts the app-wide services, offers the login choice on a first run, keeps
/// the profile and the coins on show, and loads the table in the mode the player picks. It also
/// pays the video and level-up rewards, shows the rate-us and update prompts and lists the
/// leaderboards. Every screen part is optional; each operation skips what the scene does not have.
/// </summary>
public partial class TBMenuController : Component
{
    public const string GameSceneName = "Game";
    public const string InvalidMatchCode = "Invalid match code";
    public const string VideoRewardPrefix = "Watch a video to get ";
    public const string VideoRewardSuffix = " coins.";
    public const float RateUsDelay = 3f;

    private int selectedAvatar = -1;
    private bool rewardCoins;
    private bool synchPlayerNameWithFacebook;
    // Set when a newer version must be installed first: the menu then offers nothing else.
    private bool updateRequired;
    private bool loading;
    private Routine? tutorialRoutine;

    /// <summary>The menu music, shared with the ad controller so one music object outlives the scenes.</summary>
    public AudioSource? BackgroundMusic { get; private set; }

    // ---- scene parts ----
    public Element? LoginPanel { get; set; }
    public Element? MenuPanel { get; set; }
    public Element? SoundOffButton { get; set; }
    public Element? SoundOnButton { get; set; }
    public Text? NameLabel { get; set; }
    public InputField? NameInput { get; set; }
    /// <summary>The name the player signs in under (the desktop's sign-in asks for one).</summary>
    public InputField? LoginNameInput { get; set; }
    /// <summary>The account's password (shown as stars).</summary>
    public InputField? LoginPasswordInput { get; set; }
    public Image? ProfilePicture { get; set; }
    public Mask? ProfilePictureMask { get; set; }
    /// <summary>The profile editor's avatar picture, kept in step with the header's.</summary>
    public Image? EditorPicture { get; set; }
    /// <summary>The editor's avatar choices, index −1 first; each has a "Selected" child.</summary>
    public List<Element> AvatarChoices { get; } = new();
    public Animator? PrivateMatchAnimator { get; set; }
    public InputField? MatchCodeInput { get; set; }
    public TBNumberView? AvailableCoins { get; set; }
    public TBNumberView? StoreCoins { get; set; }
    public Element? UpdateAvailablePanel { get; set; }
    public Element? QuitPanel { get; set; }
    public Element? FacebookLoginButton { get; set; }
    public Element? FacebookLogoutButton { get; set; }
    public Element? RateUsPanel { get; set; }
    public Animator? GetCoinsPanelAnimator { get; set; }
    public Text? BetTitle { get; set; }
    public Element? PlayButton { get; set; }
    public Element? CreateMatchButton { get; set; }
    public ScrollView? TutorialScrollView { get; set; }
    public Text? LevelLabel { get; set; }
    public Text? ExperienceLabel { get; set; }
    public Image? ExperienceBar { get; set; }
    public Element? LeaderboardRowTemplate { get; set; }
    public Element? LeaderboardRowGroup { get; set; }
    public Element? LeaderboardLoading { get; set; }
    public Element? SocialLoginHint { get; set; }
    public Element? LeaderboardEmpty { get; set; }
    /// <summary>Says the board could not be fetched, in place of the list.</summary>
    public Element? LeaderboardUnreachable { get; set; }
    public Element? LevelProgressPanel { get; set; }
    public Text? LevelProgressLevel { get; set; }
    public Text? LevelProgressRewardLabel { get; set; }
    public Text? VideoRewardLabel { get; set; }
    public Element? NoVideoPanel { get; set; }
    public AudioSource? CollectAudio { get; set; }
    public Element? AndroidLoginButtons { get; set; }
    public Element? IOSLoginButtons { get; set; }
    public Element? AppleSignInButton { get; set; }
    /// <summary>The music object to create once per run (kept inactive in the scene).</summary>
    public Element? MusicTemplate { get; set; }
    /// <summary>The whole menu's canvas: faded out while the table loads.</summary>
    public CanvasGroup? MenuCanvas { get; set; }

    public int SelectedAvatar => selectedAvatar;
    public bool IsLoadingGame => loading;

    // ---- life cycle ----

    protected override void Awake()
    {
        TBRemoteSettings.Configure();
        TBNotifications.Initialise();
        AWSLambda.Initialise();

        if (TBRemoteSettings.IsNewVersionAvailable)
        {
            updateRequired = true;
            UpdateAvailablePanel?.SetActive(true);
            return;
        }

        var showLogin = TBPreferences.DisplayLogin;
        LoginPanel?.SetActive(showLogin);
        MenuPanel?.SetActive(!showLogin);

        UpdateSoundButtons();
        SetUpMusic();
        UpdateAvailableCoins(false);
        // Our sign-in needs no set-up of its own, so the details can be read at once.
        RetrievePlayerDetails();
        if (TBPreferences.Reviews.DisplayPanel) Invoke(nameof(DisplayRateUsPanel), RateUsDelay);
        if (VideoRewardLabel is not null)
            VideoRewardLabel.Content = VideoRewardPrefix + TBRemoteSettings.VideoAdReward.ToString("N0", CultureInfo.CurrentCulture) + VideoRewardSuffix;
    }

    protected override void Start()
    {
        // The platform's own sign-in shows only where a platform layer offers it; this desktop has none.
        AppleSignInButton?.SetActive(Host is { } host && host.Services.TryGet<TBAppleSignInAvailable>(out _));
        if (updateRequired) return;
        UpdateProfile();
        ShowComputerLevel();
        var ads = TBAdController.Instance;
        ads.RequestBanner();
        ads.RequestInterstitial();
        ads.RequestRewardVideo();
        if (TBPreferences.Leaderboards.DisplayProgress) DisplayLevelProgressPanel();
    }

    private ISignIn? watchedSignIn;

    protected override void OnEnable()
    {
        // A sign-out the menu did not ask for (a refused session) must show on the buttons too.
        watchedSignIn = TBPlatformServices.SignIn;
        watchedSignIn.Changed += UpdateFacebookButton;
        EventManager.StartListening(TBAdController.RewardVideoAdRewardedEvent, RewardVideoAdRewarded);
        EventManager.StartListening(TBAdController.RewardVideoAdDidCloseEvent, RewardVideoAdDidClose);
        EventManager.StartListening(TBRemoteSettings.HasUpdatesEvent, CheckForUpdates);
    }

    protected override void OnDisable()
    {
        if (watchedSignIn is not null) watchedSignIn.Changed -= UpdateFacebookButton;
        watchedSignIn = null;
        EventManager.StopListening(TBAdController.RewardVideoAdRewardedEvent, RewardVideoAdRewarded);
        EventManager.StopListening(TBAdController.RewardVideoAdDidCloseEvent, RewardVideoAdDidClose);
        EventManager.StopListening(TBRemoteSettings.HasUpdatesEvent, CheckForUpdates);
    }

    /// <summary>Back from the background: the settings are fetched again (they may have changed meanwhile).</summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) TBRemoteSettings.ForceUpdate();
    }

    /// <summary>The rules screen; F1 or ? opens it, and the back key closes it before anything else.</summary>
    public Meldhall.Scenes.TBRulesPanel? RulesPanel;

    protected override void Update()
    {
        if (!Input.HasTextFocus && (Input.GetKeyDown(Key.F1) || Input.GetKeyDown(Key.Question))) RulesPanel?.Toggle();
        else if (Input.GetKeyDown(Key.Back)) Back();
    }

    /// <summary>
    /// The back key closes the panel on top first, as its close button would; a prompt without
    /// one stays until it is answered. With nothing open it asks whether to leave.
    /// </summary>
    private void Back()
    {
        var top = Host is { } host ? TBView.TBTopPanel.Find(host) : null;
        if (top is null) QuitPanel?.SetActive(true);
        else if (top == QuitPanel) QuitPanel.SetActive(false);
        else if (RulesPanel is { IsShown: true } && top == RulesPanel.Element) RulesPanel.Hide();
        else TBView.TBTopPanel.Close(top);
    }

    /// <summary>Ends the app.</summary>
    public void QuitApplication()
    {
        if (Host is { } host && host.Services.TryGet<TBApplicationQuit>(out var quit)) quit.Quit();
        else Environment.Exit(0);
    }

    public void HideQuitPanel() => QuitPanel?.SetActive(false);

    // ---- music and sound ----

    private void SetUpMusic()
    {
        var ads = TBAdController.Instance;
        if (ads.BackgroundMusic is { IsDestroyed: true }) ads.BackgroundMusic = null;
        if (ads.BackgroundMusic is not null || MusicTemplate is null)
        {
            BackgroundMusic = ads.BackgroundMusic;
        }
        else
        {
            var music = Element.Instantiate(MusicTemplate);
            Host!.Scenes.Active.AddRoot(music);
            Host.Scenes.DontDestroyOnLoad(music);
            music.SetActive(true);
            BackgroundMusic = music.GetComponent<AudioSource>();
            ads.BackgroundMusic = BackgroundMusic;
        }
        if (BackgroundMusic is not null && !TBPreferences.SoundEnabled && BackgroundMusic.IsPlaying) BackgroundMusic.Stop();
    }

    private void UpdateSoundButtons()
    {
        var enabled = TBPreferences.SoundEnabled;
        SoundOffButton?.SetActive(!enabled);
        SoundOnButton?.SetActive(enabled);
    }

    /// <summary>Turns sound on and the music with it.</summary>
    public void EnableSound() => SetSound(true);

    /// <summary>Turns sound off and stops the music.</summary>
    public void DisableSound() => SetSound(false);

    private void SetSound(bool enabled)
    {
        TBPreferences.SoundEnabled = enabled;
        UpdateSoundButtons();
        if (BackgroundMusic is null || BackgroundMusic.IsDestroyed) return;
        if (enabled && !BackgroundMusic.IsPlaying) BackgroundMusic.Play();
        else if (!enabled && BackgroundMusic.IsPlaying) BackgroundMusic.Stop();
    }

    // ---- loading the table ----

    public void PlayGame()
    {
        CancelInvoke(nameof(DisplayRateUsPanel));
        // A second tap while the table loads must not start a second load.
        if (loading) return;
        StartRoutine(LoadGameAsync());
    }

    private IEnumerator LoadGameAsync()
    {
        var operation = Host!.Scenes.LoadSceneAsync(GameSceneName);
        operation.AllowSceneActivation = true;
        loading = true;
        if (MenuCanvas is not null) MenuCanvas.Interactable = false;
        while (!operation.IsDone)
        {
            if (MenuCanvas is not null) MenuCanvas.Alpha = Math.Max(1 - operation.Progress, 0);
            yield return null;
        }
        // Only a load that failed comes back here; the menu stays usable then.
        loading = false;
        if (MenuCanvas is not null)
        {
            MenuCanvas.Interactable = true;
            MenuCanvas.Alpha = 1;
        }
    }

    private static string RandomNumberName(string prefix) =>
        prefix + GameRandom.Range(1000, 10000).ToString(CultureInfo.InvariantCulture);
}
