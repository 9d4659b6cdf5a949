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
    public Label levelText { get; set; } = null!;

    /// <summary>The progress bar's fill; its width stands for the value.</summary>
    public Panel progressFill { get; set; } = null!;

    public float progress { get; private set; }

    public float progressFullWidth { get; set; }

    protected override void Draw(UserData user)
    {
        levelText.Text = "LEVEL " + LevelRule.Level(user.Experience).ToString(CultureInfo.InvariantCulture);
        progress = LevelRule.Progress(user.Experience);
        progressFill.Bounds = progressFill.Bounds with { Width = progressFullWidth * progress };
    }
}

/// <summary>The compact "Level n".</summary>
public sealed class TopRightLevelUI : ProfileWidget
{
    public Label levelText { get; set; } = null!;

    protected override void Draw(UserData user) =>
        levelText.Text = "Level " + LevelRule.CompactLevel(user.Experience).ToString(CultureInfo.InvariantCulture);
}

/// <summary>The coin balance, thousands grouped with commas.</summary>
public sealed class CoinsText : ProfileWidget
{
    public Label text { get; set; } = null!;

    protected override void Draw(UserData user) => text.Text = Format(user.Coins);

    public static string Format(int coins) => coins.ToString("#,##0", CultureInfo.InvariantCulture);
}

/// <summary>The user's name with the photo, or the sign-up button for a guest.</summary>
public sealed class TopRightNameImageSignInBtn : ProfileWidget
{
    public Button signupBtn { get; set; } = null!;

    public Panel userImageMask { get; set; } = null!;

    public Picture userImage { get; set; } = null!;

    public Label userNameText { get; set; } = null!;

    /// <summary>Whether the device can reach the network; a setting so tests can take it offline.</summary>
    public Func<bool> IsReachable { get; set; } = NetworkInterface.GetIsNetworkAvailable;

    protected override void Draw(UserData user)
    {
        userNameText.Text = user.DisplayName;
        if (string.IsNullOrEmpty(user.Email) && string.IsNullOrEmpty(user.PhotoUrl))
        {
            signupBtn.Show();
            userImageMask.Hide();
            return;
        }
        signupBtn.Hide();
        userImageMask.Show();
        StartRoutine(LoadPhoto(user.PhotoUrl));
    }

    private IEnumerable<Wait> LoadPhoto(string photoUrl)
    {
        while (!IsReachable() && photoUrl.Length > 0) yield return Wait.Seconds(2);
        yield return Wait.For(OtherHelper.SetImage(Device, photoUrl, userImage));
    }
}
