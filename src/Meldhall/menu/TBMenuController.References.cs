/*
 * Fills the controller's screen-part properties from an element tree, looking each part up by its
 * slash-separated path from the root. FindReferences assigns them through two helpers: one returns
 * the element at a path, and the other goes on to fetch a component from that element. It has to
 * run before Awake, which already reads the login and menu panels, the sound buttons and the music
 * template and skips those that are null. The paths must match the tree's names exactly, so
 * renaming or moving an element means changing its string here as well.
 */
using Meldhall.Engine;
using Meldhall.Engine.Animation;
using Meldhall.Engine.Audio;
using Meldhall.Engine.UI;
using TBView;

namespace TBController;

public partial class TBMenuController
{
    /// <summary>
    /// Takes every screen part the controller names from the built menu under <paramref name="root"/>,
    /// by the names the menu's builders give them. A part the builders no longer make under its name
    /// fails here, at start, instead of leaving the part that uses it quietly doing nothing.
    /// </summary>
    public void FindReferences(Element root)
    {
        // Read from the root itself and not through Part, so a root without a CanvasGroup leaves
        // this null and throws nothing. LoadGameAsync then loads the table without fading the menu
        // or blocking its input.
        MenuCanvas = root.GetComponent<CanvasGroup>();
        // Kept as an element and not as its AudioSource, because SetUpMusic instantiates the whole
        // element and takes the AudioSource from the copy.
        MusicTemplate = Part(root, "BackgroundMusic");
        CollectAudio = Part<AudioSource>(root, "CollectAudio");
        RulesPanel = Part<Meldhall.Scenes.TBRulesPanel>(root, "RulesPanel");
        NoticePanel = Part(root, "Notice");
        NoticeText = Part<Text>(root, "Notice/Text");

        // The main menu: the profile badge, the coins, sound and the signing in and out.
        MenuPanel = Part(root, "MenuPanel");
        ProfilePictureMask = Part<Mask>(root, "MenuPanel/Profile/PictureMask");
        ProfilePicture = Part<Image>(root, "MenuPanel/Profile/PictureMask/Picture");
        NameLabel = Part<Text>(root, "MenuPanel/Profile/Name");
        LevelLabel = Part<Text>(root, "MenuPanel/Profile/Level");
        ExperienceBar = Part<Image>(root, "MenuPanel/Profile/ExperienceBack/Experience");
        ExperienceLabel = Part<Text>(root, "MenuPanel/Profile/ExperienceText");
        AvailableCoins = Part<TBNumberView>(root, "MenuPanel/Coins");
        WalletPlaceLabel = Part<Text>(root, "MenuPanel/Coins/Where");
        // Named for the state it shows: UpdateSoundButtons makes SoundOn visible while sound is
        // enabled and SoundOff while it is not.
        SoundOnButton = Part(root, "MenuPanel/SoundOn");
        SoundOffButton = Part(root, "MenuPanel/SoundOff");
        FacebookLoginButton = Part(root, "MenuPanel/Links/SignIn");
        FacebookLogoutButton = Part(root, "MenuPanel/Links/SignOut");

        LoginPanel = Part(root, "LoginPanel");
        LoginNameInput = Part<InputField>(root, "LoginPanel/Box/Name");
        LoginPasswordInput = Part<InputField>(root, "LoginPanel/Box/Password");
        AndroidLoginButtons = Part(root, "LoginPanel/Box/SocialButtons");
        // One element serves both properties, so when Start deactivates AppleSignInButton for want
        // of a platform sign-in, IOSLoginButtons goes with it.
        AppleSignInButton = IOSLoginButtons = Part(root, "LoginPanel/Box/SocialButtons/Apple");

        BetTitle = Part<Text>(root, "Bets/BetsPanel/Box/Title");
        PlayButton = Part(root, "Bets/BetsPanel/Box/Play");
        CreateMatchButton = Part(root, "Bets/BetsPanel/Box/CreateMatch");
        GetCoinsPanelAnimator = Part<Animator>(root, "GetCoins");
        VideoRewardLabel = Part<Text>(root, "GetCoins/GetCoinsPanel/Box/VideoReward");
        PrivateMatchAnimator = Part<Animator>(root, "PrivateMatch");
        MatchCodeInput = Part<InputField>(root, "PrivateMatch/JoinPanel/Box/Code");
        EditorPicture = Part<Image>(root, "ProfilePanel/Box/Picture");
        NameInput = Part<InputField>(root, "ProfilePanel/Box/Name");

        LeaderboardRowGroup = Part(root, "LeaderboardPanel/Box/List/Rows");
        LeaderboardRowTemplate = Part(root, "LeaderboardPanel/Box/RowTemplate");
        LeaderboardLoading = Part(root, "LeaderboardPanel/Box/List/Loading");
        LeaderboardEmpty = Part(root, "LeaderboardPanel/Box/List/Empty");
        LeaderboardUnreachable = Part(root, "LeaderboardPanel/Box/List/Unreachable");
        SocialLoginHint = Part(root, "LeaderboardPanel/Box/SignInHint");

        // The prompts.
        LevelProgressPanel = Part(root, "LevelProgressPanel");
        LevelProgressLevel = Part<Text>(root, "LevelProgressPanel/Box/Level");
        LevelProgressRewardLabel = Part<Text>(root, "LevelProgressPanel/Box/Reward");
        NoVideoPanel = Part(root, "NoVideoPanel");
        RateUsPanel = Part(root, "RateUsPanel");
        UpdateAvailablePanel = Part(root, "UpdatePanel");
        QuitPanel = Part(root, "QuitPanel");
    }

    private static Element Part(Element root, string path) =>
        root.Find(path) ?? throw new InvalidOperationException($"The menu has no \"{path}\"");

    /// <summary>
    /// The inner Part call has already thrown if the element is missing, so this message means the
    /// element exists but lacks the component, as in: The menu's "Notice/Text" has no Text.
    /// </summary>
    private static T Part<T>(Element root, string path) where T : Component =>
        Part(root, path).GetComponent<T>() ?? throw new InvalidOperationException($"The menu's \"{path}\" has no {typeof(T).Name}");
}
