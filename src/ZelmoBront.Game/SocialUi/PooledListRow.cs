using ZelmoBront.Engine.Widgets;

namespace ZelmoBront.Game.SocialUi;

/// <summary>
/// One row of a pooled list: the user it shows, its widget, and the photo it has loaded. A row is reused for another
/// user after it leaves the list, so whatever completes for it later must check that it still shows the same user.
/// </summary>
public abstract class PooledListRow
{
    private readonly Engine.Device device;
    private int assignment;
    private Engine.Timing.Routine? pictureLoad;

    /// <param name="root">The row's widget, in its list.</param>
    /// <param name="displayPicture">Where the user's photo goes; its sprite is the row's default picture.</param>
    /// <param name="device">The device the row is drawn on, whose log takes a failed photo download.</param>
    protected PooledListRow(Panel root, Picture displayPicture, Engine.Device device)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(displayPicture);
        ArgumentNullException.ThrowIfNull(device);
        Root = root;
        DisplayPicture = displayPicture;
        DefaultPicture = displayPicture.Sprite;
        this.device = device;
    }

    public Panel Root { get; }

    public Picture DisplayPicture { get; }

    /// <summary>The picture the row shows until the user's photo has loaded.</summary>
    public string? DefaultPicture { get; }

    /// <summary>The address of the shown user's photo, or none.</summary>
    protected abstract string? PhotoUrl { get; }

    /// <summary>The id of the user the row shows; empty while it shows nobody.</summary>
    public string Id { get; private set; } = "";

    /// <summary>Whether the row's photo has been loaded (or tried) since it was last reset.</summary>
    public bool PictureIsSet { get; private set; }

    /// <summary>A mark of the row's current user: a later read that started under another mark belongs to an earlier user.</summary>
    public RowTicket Ticket => new(this, assignment);

    internal void Assign(string id)
    {
        Id = id;
        assignment++;
    }

    internal void Release()
    {
        Id = "";
        assignment++;
        ResetItem();
    }

    /// <summary>The placeholder look of a row that shows nobody: each row's own part, then the shared part.</summary>
    public void ResetItem()
    {
        ResetOwnItem();
        Root.CancelOwnedSteps();
        DisplayPicture.Image = null;
        DisplayPicture.Sprite = DefaultPicture;
        PictureIsSet = false;
    }

    protected abstract void ResetOwnItem();

    /// <summary>
    /// Loads the user's photo while the row is shown, at most once until the row is reset; a blank address or a hidden
    /// row loads nothing. Called when the row's data is set and whenever its list is shown.
    /// </summary>
    public void ShowPicture()
    {
        if (PictureIsSet || string.IsNullOrWhiteSpace(PhotoUrl) || !Root.IsShown || pictureLoad is { IsRunning: true }) return;
        // Owned by the row: it ends if the row is hidden or reset first, and the next showing starts it again.
        pictureLoad = Root.StartRoutine(LoadPicture(PhotoUrl));
    }

    private IEnumerable<Engine.Timing.Wait> LoadPicture(string url)
    {
        yield return Engine.Timing.Wait.For(Ui.OtherHelper.SetImage(device, url, DisplayPicture));
        PictureIsSet = true;
    }
}
