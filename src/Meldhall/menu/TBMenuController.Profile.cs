/*
 * Shows the player's stored name, avatar, level and experience in the menu, and lets the profile
 * editor change the name and avatar. The preferences hold the saved state, while selectedAvatar
 * holds the editor's choice until SaveProfile stores it. UpdateProfile reloads both the display
 * and selectedAvatar from the preferences, so an unsaved choice is lost whenever it runs. A
 * downloaded picture arrives later through a callback, which checks the preferences again before
 * showing it.
 */
using System.Globalization;
using TBModel;
using TBNetwork;
using TBUtilities;

namespace TBController;

public partial class TBMenuController
{
    public const string GuestPrefix = "Guest";
    public const string LevelPrefix = "Level ";

    /// <summary>Shows the stored name, level, experience and picture; a player without a name becomes a guest with a random one.</summary>
    public void UpdateProfile()
    {
        var name = TBPreferences.Name;
        if (string.IsNullOrEmpty(name))
        {
            name = RandomNumberName(GuestPrefix);
            TBPreferences.Name = name;
        }
        ShowName(name);
        UpdatePoints();

        if (ProfilePicture is null) return;
        selectedAvatar = TBPreferences.AvatarIndex;
        ProfilePicture.Enabled = false;
        var catalogue = TBAvatar.Instance;
        // An index outside the catalogue, not just -1, falls through to the signed-in player's
        // picture. With neither source, the picture stays hidden, as ShowPicture is what enables
        // it again.
        if (catalogue is not null && selectedAvatar >= 0 && selectedAvatar < catalogue.Count)
        {
            ShowPicture(catalogue.AvatarAt(selectedAvatar), false);
        }
        else if (TBPlatformServices.SignIn.IsLoggedIn)
        {
            RequestProfilePicture(false);
        }
        RefreshAvatarChoices();
    }

    /// <summary>
    /// Only the label is capitalised; the input keeps the name as stored, so saving an unedited
    /// name does not turn it into capitals.
    /// </summary>
    private void ShowName(string name)
    {
        if (NameLabel is not null) NameLabel.Content = name.ToUpper(CultureInfo.CurrentCulture);
        if (NameInput is not null) NameInput.Text = name;
    }

    private void ShowPicture(string? sprite, bool circular)
    {
        if (ProfilePicture is null) return;
        ProfilePicture.Sprite = sprite;
        ProfilePicture.Enabled = sprite is not null;
        if (ProfilePictureMask is not null) ProfilePictureMask.Enabled = circular;
        if (EditorPicture is not null)
        {
            EditorPicture.Sprite = sprite;
            EditorPicture.Enabled = sprite is not null;
        }
    }

    // The signed-in player's own picture; with onlyWithoutAvatar it stays hidden behind a chosen avatar.
    private void RequestProfilePicture(bool onlyWithoutAvatar)
    {
        TBNetworkUtilities.Instance.DownloadFacebookUserProfilePicture("", true, this, (error, handler) =>
        {
            // The answer can come after the menu is gone. Without a texture, the picture on show
            // is left alone.
            if (IsDestroyed || ProfilePicture is null) return;
            if (handler?.Texture is not { } texture) return;
            if (onlyWithoutAvatar && TBPreferences.AvatarIndex >= 0) return;
            // A built-in avatar chosen while the picture was on its way wins.
            if (TBAvatar.Instance is { } catalogue && TBPreferences.AvatarIndex >= 0 && TBPreferences.AvatarIndex < catalogue.Count) return;
            ShowPicture(texture.SpriteName, true);
        });
    }

    /// <summary>Picks an avatar in the editor; −1 means the social-network picture. Other values are ignored.</summary>
    public void SelectAvatar(int index)
    {
        // With no catalogue the count is 0, so -1 is the one index accepted.
        var count = TBAvatar.Instance?.Count ?? 0;
        if (index < -1 || index >= count) return;
        selectedAvatar = index;
        RefreshAvatarChoices();
        if (EditorPicture is not null)
        {
            var sprite = TBAvatar.Instance?.AvatarAt(index);
            EditorPicture.Sprite = sprite ?? ProfilePicture?.Sprite;
            EditorPicture.Enabled = EditorPicture.Sprite is not null;
        }
    }

    /// <summary>
    /// The first choice stands for -1, so positions run one ahead of avatar indices: with
    /// selectedAvatar 2, the choice at position 3 is marked.
    /// </summary>
    private void RefreshAvatarChoices()
    {
        for (var i = 0; i < AvatarChoices.Count; i++)
            AvatarChoices[i].FindChild("Selected")?.SetActive(i - 1 == selectedAvatar);
    }

    /// <summary>Stores the editor's name and avatar and sends the profile to the cloud record.</summary>
    public void SaveProfile()
    {
        var typed = NameInput?.Text.Trim() ?? "";
        if (typed.Length > 0) TBPreferences.Name = typed;
        // Must be stored before UpdateProfile, which overwrites selectedAvatar with the stored
        // index. A blank name leaves the old one in place.
        TBPreferences.AvatarIndex = selectedAvatar;
        UpdateProfile();
        TBLeaderboards.Shared.LocalPlayer?.Save(-1);
    }

    /// <summary>Shows level and experience, raising the level first when the experience has passed its target.</summary>
    public void UpdatePoints()
    {
        // When this returns true, the local level calculation and the labels below are skipped.
        if (ShowServerPoints()) return;
        var boards = TBLeaderboards.Shared;
        var xp = TBPreferences.PlayerXP;
        var level = TBPreferences.PlayerLevel;
        var target = boards.GetTargetXPForLevel(level);
        if (xp >= target)
        {
            boards.ComputePlayerLevel();
            // The level is read again because ComputePlayerLevel returns nothing here; the new
            // target depends on it.
            level = TBPreferences.PlayerLevel;
            target = boards.GetTargetXPForLevel(level);
        }
        if (ExperienceLabel is not null)
            ExperienceLabel.Content = target > 0
                ? xp.ToString(CultureInfo.InvariantCulture) + "/" + target.ToString(CultureInfo.InvariantCulture)
                : xp.ToString(CultureInfo.InvariantCulture);
        if (LevelLabel is not null) LevelLabel.Content = LevelPrefix + level.ToString(CultureInfo.InvariantCulture);
        if (ExperienceBar is not null)
        {
            // The bar measures progress within the current level: with a floor of 200, a target of
            // 300 and 250 experience, it is half full. A target not above the floor gives an empty
            // bar instead of a division by zero.
            var floor = level > 1 ? boards.GetTargetXPForLevel(level - 1) : 0;
            ExperienceBar.Filled = true;
            ExperienceBar.FillAmount = target > floor ? (float)(xp - floor) / (target - floor) : 0;
        }
    }
}
