using System.Globalization;
using System.Net.NetworkInformation;
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Cloud;

namespace ZelmoBront.Game.Ui.Lobby;

/// <summary>A lobby widget drawn from the cached profile: once when it starts and after every change.</summary>
public abstract class ProfileWidget : Component
{
    private InventoryState? inventory;

    /// <param name="profile">The cached profile the widget draws and follows.</param>
    public void Initialize(InventoryState profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        inventory = profile;
        Subscribe(profile.OnUserDataChanged, Redraw);
    }

    protected override void Start() => Redraw();

    public void Redraw()
    {
        if (this.Required(inventory).MyUserData is { } user) Draw(user);
    }

    protected abstract void Draw(UserData user);
}

/// <summary>"LEVEL n" with the progress through the level.</summary>
public sealed class TopLeftExperienceUI : ProfileWidget
{
    public Label LevelText { get; set; } = null!;

    /// <summary>The progress bar's fill; its width stands for the value.</summary>
    public Panel ProgressFill { get; set; } = null!;

    public float Progress { get; private set; }

    public float ProgressFullWidth { get; set; }

    protected override void Draw(UserData user)
    {
        LevelText.Text = "LEVEL " + LevelRule.Level(user.Experience).ToString(CultureInfo.InvariantCulture);
        Progress = LevelRule.Progress(user.Experience);
        ProgressFill.Bounds = ProgressFill.Bounds with { Width = ProgressFullWidth * Progress };
    }
}

/// <summary>The compact "Level n".</summary>
public sealed class TopRightLevelUI : ProfileWidget
{
    public Label LevelText { get; set; } = null!;

    protected override void Draw(UserData user) =>
        LevelText.Text = "Level " + LevelRule.CompactLevel(user.Experience).ToString(CultureInfo.InvariantCulture);
}

/// <summary>The coin balance, thousands grouped with commas.</summary>
public sealed class CoinsText : ProfileWidget
{
    public Label Text { get; set; } = null!;

    protected override void Draw(UserData user) => Text.Text = Format(user.Coins);

    public static string Format(int coins) => coins.ToString("#,##0", CultureInfo.InvariantCulture);
}

/// <summary>The user's name with the photo, or the sign-up button for a guest.</summary>
public sealed class TopRightNameImageSignInBtn : ProfileWidget
{
    public Button SignupBtn { get; set; } = null!;

    public Panel UserImageMask { get; set; } = null!;

    public Picture UserImage { get; set; } = null!;

    public Label UserNameText { get; set; } = null!;

    /// <summary>Whether the device can reach the network; a setting so tests can take it offline.</summary>
    public Func<bool> IsReachable { get; set; } = NetworkInterface.GetIsNetworkAvailable;

    protected override void Draw(UserData user)
    {
        UserNameText.Text = user.DisplayName;
        if (string.IsNullOrEmpty(user.Email) && string.IsNullOrEmpty(user.PhotoUrl))
        {
            SignupBtn.Show();
            UserImageMask.Hide();
            return;
        }
        SignupBtn.Hide();
        UserImageMask.Show();
        StartRoutine(LoadPhoto(user.PhotoUrl));
    }

    private IEnumerable<Wait> LoadPhoto(string photoUrl)
    {
        while (!IsReachable() && photoUrl.Length > 0) yield return Wait.Seconds(2);
        yield return Wait.For(OtherHelper.SetImage(Device, photoUrl, UserImage));
    }
}
