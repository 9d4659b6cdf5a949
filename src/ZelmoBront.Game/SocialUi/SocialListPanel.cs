using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Cloud;

namespace ZelmoBront.Game.SocialUi;

/// <summary>
/// A social panel over one pooled list: its widget, the scrolling container, and the moment it comes on screen
/// (its own showing, or the showing of the popup it sits in).
/// </summary>
public abstract class SocialListPanel<TRow> : Component where TRow : PooledListRow
{
    private PooledList<TRow>? list;

    public Panel Panel { get; private set; } = null!;

    public PooledList<TRow> List => this.Required(list);

    /// <summary>The rows shown now, top first.</summary>
    public IReadOnlyList<TRow> Items => List.Items;

    /// <summary>
    /// Builds the panel at <paramref name="bounds"/> of <paramref name="parent"/> with its list at <paramref name="listBounds"/>
    /// (inside the panel). <paramref name="ancestors"/> are the popups it sits in: their showing shows it too.
    /// </summary>
    public Panel Build(Widget parent, string name, Rect bounds, Rect listBounds, params Widget[] ancestors)
    {
        ArgumentNullException.ThrowIfNull(parent);
        Panel = parent.Add(new Panel(name, bounds));
        var container = Panel.Add(new ScrollList(name + "Content", listBounds) { Spacing = SocialRows.Spacing });
        list = new PooledList<TRow>(container, () => CreateRow(container), Fill);
        container.Scrolled.Subscribe(HandleScrolled);
        Panel.Shown.Subscribe(CameOnScreen);
        foreach (var ancestor in ancestors) ancestor.Shown.Subscribe(CameOnScreen);
        BuildExtras(Panel);
        return Panel;
    }

    /// <summary>Adds what the panel shows besides its list (an empty-list message).</summary>
    protected virtual void BuildExtras(Panel panel) { }

    /// <summary>Makes a new row in the container; it is shown by the list.</summary>
    protected abstract TRow CreateRow(ScrollList container);

    /// <summary>Fills a row just given an id.</summary>
    protected abstract void Fill(TRow row, string id);

    /// <summary>The panel has come on screen.</summary>
    protected abstract void OnCameOnScreen();

    /// <summary>The list was scrolled (paging panels load more here).</summary>
    protected virtual void HandleScrolled() { }

    private void CameOnScreen()
    {
        if (!Panel.IsShown || IsDestroyed) return;
        OnCameOnScreen();
        foreach (var row in List.Items) row.ShowPicture();
    }

    /// <summary>
    /// Reads the profile of <paramref name="userId"/> for the row and hands it over when the row still shows that user;
    /// a read that fails keeps the row's placeholder (the read logged why).
    /// </summary>
    protected async void ReadProfileFor(UserPersistence users, TRow row, string userId, Action<UserData?> done)
    {
        ArgumentNullException.ThrowIfNull(users);
        ArgumentNullException.ThrowIfNull(done);
        var ticket = row.Ticket;
        UserData? profile;
        try
        {
            profile = await users.GetUserProfileFromDatabase(userId);
        }
        catch (Exception e) when (e is CloudOperationStoppedException or CloudException)
        {
            return;
        }
        // The row may have left the list and come back for another user meanwhile: this profile is no longer its.
        if (IsDestroyed || !ticket.IsCurrent) return;
        done(profile);
    }
}
