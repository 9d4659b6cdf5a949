/*
 * Shows an online player in a pooled row and lets the user ask for friendship.
 * SetOnlinePlayersListItem copies the needed texts out of the cached profile map, then
 * CheckAndHandleWhichBtnToShow compares the player's id with the user's own and with the friend
 * caches to choose the button or mark. Pressing add friend switches the row to the sent mark and
 * passes the id to FriendRequests. The map itself is kept so that Profile can build a full
 * UserData when the photo is clicked.
 */
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine;
using ZelmoBront.Engine.Widgets;

namespace ZelmoBront.Game.SocialUi;

/// <summary>
/// A row of a player online now: photo, name and one state: add friend (a control), or the marks request sent,
/// request received and friends. The user's own row shows none.
/// </summary>
public sealed class OnlinePlayersItem : PooledListRow
{
    private readonly SocialPanelParts parts;

    public OnlinePlayersItem(SocialRows.Parts row, Device device, SocialPanelParts parts) : base(row.Root, row.Photo, device)
    {
        ArgumentNullException.ThrowIfNull(parts);
        this.parts = parts;
        DisplayName = row.Name;
        var name = row.Root.Name;
        AddFriendBtn = SocialRows.RowButton(row.Root, name + "AddFriendBtn", "ADD FRIEND", "button-orange", width: 280);
        RequestSentBtn = SocialRows.Mark(row.Root, name + "RequestSentBtn", "mark-sent", "REQUEST SENT", Rgba.Parse("#8A5CF6"));
        RequestReceivedBtn = SocialRows.Mark(row.Root, name + "RequestReceivedBtn", "mark-received", "ASKED YOU", Rgba.Parse("#FF8A1F"));
        FriendsBtn = SocialRows.Mark(row.Root, name + "FriendsBtn", "mark-friends", "FRIENDS", Rgba.Parse("#3DBB62"));
        AddFriendBtn.Clicked.Subscribe(HandleAddFriendButtonPressed);
        // The profile is built at click time from the map the row then holds, so the one handler
        // stays right as the row is reused for other players.
        if (parts.OpenProfile is { } openProfile)
            row.Frame.Add(new Button(name + "ProfileBtn", new Rect(0, 0, 104, 104))).Clicked.Subscribe(() => openProfile(Profile()));
        HideAllButtons();
    }

    /// <summary>
    /// The whole map, because the row's own properties hold only a few of its fields. Null when the
    /// row is reset or was given something that isn't such a map.
    /// </summary>
    private IReadOnlyDictionary<string, object?>? cachedProfile;

    public Label DisplayName { get; }

    public Button AddFriendBtn { get; }

    public Panel RequestSentBtn { get; }

    public Panel RequestReceivedBtn { get; }

    public Panel FriendsBtn { get; }

    public string PlayerPhotoUrl { get; private set; } = "";

    public string PlayerId { get; private set; } = "";

    public string PlayerPushToken { get; private set; } = "";

    protected override string? PhotoUrl => PlayerPhotoUrl;

    /// <summary>Fills the row from the player's cached profile map; an absent key reads as the empty text.</summary>
    public void SetOnlinePlayersListItem(object? onlinePlayerDictionary)
    {
        var map = onlinePlayerDictionary as IReadOnlyDictionary<string, object?>;
        cachedProfile = map;
        // A value that isn't a string also reads as the empty text, and so does every key when
        // there is no map.
        string Text(string key) => map is not null && map.TryGetValue(key, out var value) && value is string s ? s : "";
        DisplayName.Text = Text(nameof(UserData.DisplayName));
        PlayerPhotoUrl = Text(nameof(UserData.PhotoUrl));
        PlayerId = Text(nameof(UserData.UserId));
        PlayerPushToken = Text(nameof(UserData.PushToken));
        ShowPicture();
        // Must follow the assignment of PlayerId, which each lookup in the friend caches uses as
        // its key.
        CheckAndHandleWhichBtnToShow();
    }

    /// <summary>Shows the one state the friend caches give this player.</summary>
    public void CheckAndHandleWhichBtnToShow()
    {
        // An unknown user becomes the empty text, so a row without a player id matches it and
        // shows no state at all.
        var me = parts.Inventory.MyUserData?.UserId ?? "";
        if (PlayerId == me)
        {
            HideAllButtons();
            return;
        }
        // The first match wins: a player found both among friends and among sent requests shows
        // FRIENDS. Add friend comes last and needs a user id, since a request has to have a
        // sender.
        if (Holds(parts.Friends.DictOfFriendsIds)) ShowOnly(FriendsBtn);
        else if (Holds(parts.Friends.DictOfFriendRequestsSentIds)) ShowOnly(RequestSentBtn);
        else if (Holds(parts.Friends.DictOfFriendRequestsReceivedIds)) ShowOnly(RequestReceivedBtn);
        else if (me.Length > 0) ShowOnly(AddFriendBtn);
    }

    public void HandleAddFriendButtonPressed()
    {
        // Hidden first so a second press can't send the request again, and the sent mark appears
        // without waiting for the friend caches to change.
        AddFriendBtn.Hide();
        if (string.IsNullOrWhiteSpace(PlayerId)) return;
        RequestSentBtn.Show();
        // Both halves of the request, then the push to the player (sent only while a user is signed in).
        parts.FriendRequests.SendFriendRequest(PlayerId);
    }

    protected override void ResetOwnItem()
    {
        DisplayName.Text = "Name";
        PlayerPhotoUrl = "";
        PlayerId = "";
        PlayerPushToken = "";
        // Drops the old player's map, so Profile gives a blank UserData instead of the previous
        // player's.
        cachedProfile = null;
        HideAllButtons();
    }

    /// <summary>
    /// A cache that is still null counts as not holding the player.
    /// </summary>
    private bool Holds(IReadOnlyDictionary<string, object?>? cache) => cache?.ContainsKey(PlayerId) == true;

    /// <summary>The player's profile as the online list cached it, every field the map holds.</summary>
    private UserData Profile()
    {
        var user = new UserData();
        if (cachedProfile is null) return user;
        foreach (var field in UserData.Fields)
        {
            // Fields absent from the map keep the value a new UserData gives them.
            if (!cachedProfile.TryGetValue(field.Name, out var value)) continue;
            // Each With result replaces user, so the fields accumulate over the loop. Whole
            // numbers may come as long or int and others as double, while the field takes an int:
            // a long of 3,000,000,000 is clamped to 2,147,483,647 and 12.9 is cut to 12. A value
            // whose type doesn't suit the field leaves user as it was.
            user = (field, value) switch
            {
                (UserDataTextField text, string s) => text.With(user, s),
                (UserDataNumberField number, long n) => number.With(user, (int)Math.Clamp(n, int.MinValue, int.MaxValue)),
                (UserDataNumberField number, int n) => number.With(user, n),
                (UserDataNumberField number, double d) => number.With(user, (int)Math.Clamp(d, int.MinValue, int.MaxValue)),
                _ => user,
            };
        }
        return user;
    }

    private void ShowOnly(Widget shown)
    {
        // Sets all four widgets, not just the chosen one, so the state shown before is cleared in
        // the same step.
        foreach (var w in new Widget[] { AddFriendBtn, RequestSentBtn, RequestReceivedBtn, FriendsBtn }) w.SetVisible(ReferenceEquals(w, shown));
    }

    private void HideAllButtons()
    {
        AddFriendBtn.Hide();
        RequestSentBtn.Hide();
        RequestReceivedBtn.Hide();
        FriendsBtn.Hide();
    }
}
