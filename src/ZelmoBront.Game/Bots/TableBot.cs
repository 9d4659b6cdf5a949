using System.Globalization;
using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Punishment;
using ZelmoBront.Game.Tables;
using ZelmoBront.Game.Round;

namespace ZelmoBront.Game.Bots;

/// <summary>How a bot gets to its table.</summary>
public enum BotRole
{
    /// <summary>Creates a table of <see cref="BotPlan.Seats"/> seats.</summary>
    CreateTable,

    /// <summary>Joins the open public table named <see cref="BotPlan.TableName"/> (or the first listed).</summary>
    JoinListed,

    /// <summary>Joins the private table with the ID <see cref="BotPlan.TableName"/>.</summary>
    JoinPrivate,
}

/// <summary>What a bot does: how it reaches a table, how long it thinks, how it votes.</summary>
public sealed record BotPlan(BotRole Role, TableType TableType = TableType.PublicTable, int Seats = 2, string TableName = "")
{
    /// <summary>Seconds of game time between two actions; 0 acts on every frame.</summary>
    public double ThinkSeconds { get; init; }

    /// <summary>The chance that the bot approves a loser's task.</summary>
    public double ApproveChance { get; init; } = 0.5;

    /// <summary>How long the bot holds the microphone when it records, in seconds.</summary>
    public double RecordSeconds { get; init; } = 2.5;

    /// <summary>Games after which the bot stops continuing at the table; 0 plays on.</summary>
    public int Games { get; init; }
}

/// <summary>
/// A player without a person: it looks at what the device's screen shows and taps it through the input
/// router, as a person would — the lobby's table buttons, the label and finger menus, the punishment's
/// controls, the votes, and the final panel.
/// </summary>
public sealed class TableBot : Component
{
    private static readonly string[] PunishmentChoices = ["YouLosePhotoButton", "YouLoseVoiceButton"];
    private const string Microphone = "RecordAudioMicButton";

    /// <summary>Buttons that only move the game on, tapped whenever they are shown, in this order.</summary>
    public static readonly IReadOnlyList<string> ContinueButtons =
        ["DemoSkip", "ErrorOk", "TakePhotoButton", "LoserDoneButton", "LoserCoinsContinueButton", "WonPositionContinueBtn"];

    private double nextAction;
    private double? releaseMicrophoneAt;
    private bool reachedTable;
    private TableNotifications? events;
    private InventoryState? inventory;

    public BotPlan Plan { get; private set; } = new(BotRole.CreateTable);

    /// <summary>The frame on which the bot last showed fingers, for measuring how long the echo takes.</summary>
    public long? LastFingerFrame { get; private set; }

    /// <summary>Games the bot has seen finish at its table.</summary>
    public int GamesFinished { get; private set; }

    /// <summary>Every vote the bot cast, in order.</summary>
    public List<LoserTaskStatus> Votes { get; } = [];

    /// <summary>The bot has been at a table and is back in the lobby: it is done.</summary>
    public bool IsDone { get; private set; }

    /// <param name="plan">What the bot does.</param>
    /// <param name="tableEvents">Its device's table notifications: the bot counts the games that restart.</param>
    /// <param name="profile">Its device's cached profile: the bot waits in the lobby until it has arrived.</param>
    public void Initialize(BotPlan plan, TableNotifications tableEvents, InventoryState profile)
    {
        ArgumentNullException.ThrowIfNull(plan);
        ArgumentNullException.ThrowIfNull(tableEvents);
        ArgumentNullException.ThrowIfNull(profile);
        Plan = plan;
        events = tableEvents;
        inventory = profile;
    }

    protected override void Start() =>
        Subscribe(this.Required(events).OnRestartGame, () => GamesFinished++);

    protected override void Update()
    {
        if (IsDone) return;
        if (releaseMicrophoneAt is { } release && Device.Clock.HasReached(release))
        {
            releaseMicrophoneAt = null;
            Device.Input.Release(Microphone);
        }
        if (!Device.Clock.HasReached(nextAction)) return;
        if (Act()) nextAction = Device.Time + Plan.ThinkSeconds;
    }

    private bool Act()
    {
        foreach (var name in ContinueButtons)
        {
            if (name == "WonPositionContinueBtn" && Plan.Games > 0 && GamesFinished + 1 >= Plan.Games)
            {
                if (TryClick("WonPositionQuitBtn") || TryClick("AreYouSureExitPanelYes")) return true;
                continue;
            }
            if (TryClick(name)) return true;
        }
        if (InTable()) return ActAtTable();
        if (reachedTable)
        {
            IsDone = true;
            return false;
        }
        return ActInLobby();
    }

    private bool ActAtTable()
    {
        reachedTable = true;
        if (ClickAny(Enumerable.Range(0, 5).Select(i => "ZelmoBrontOption" + i.ToString(CultureInfo.InvariantCulture)))) return true;
        if (TryClick("FingersOption" + Device.Random.Next(1, 6).ToString(CultureInfo.InvariantCulture)))
        {
            LastFingerFrame = Device.Clock.FrameCount;
            return true;
        }
        if (ClickAny(PunishmentChoices)) return true;
        if (releaseMicrophoneAt is null && Device.Input.Press(Microphone))
        {
            releaseMicrophoneAt = Device.Time + Plan.RecordSeconds;
            return true;
        }
        // A person judges what they saw or heard: the review's ring starts once the photo or clip is in.
        if (Device.Ui.FindShown("ReviewTimeIndicator") is not Picture { FillAmount: > 0 }) return false;
        var approve = Device.Random.NextDouble() < Plan.ApproveChance;
        if (TryClick(approve ? "ApproveButton" : "DisapproveButton"))
        {
            Votes.Add(approve ? LoserTaskStatus.Approved : LoserTaskStatus.Disapproved);
            return true;
        }
        return false;
    }

    private bool ActInLobby()
    {
        if (Device.Ui.FindShown("LobbyMain") is null || this.Required(inventory).MyUserData is null) return false;
        if (Device.Ui.FindShown("LoadingPopup") is not null) return false;
        switch (Plan.Role)
        {
            case BotRole.CreateTable:
                if (TryClick("NumberOfPlayers" + Plan.Seats.ToString(CultureInfo.InvariantCulture))) return true;
                return TryClick(Plan.TableType == TableType.PrivateTable ? "CreatePrivateTableBtn" : "CreatePublicTableBtn");
            case BotRole.JoinPrivate:
                if (Device.Ui.FindShown("PrivateTableIdInput") is TextInput input && input.Text != Plan.TableName)
                    return Device.Input.TypeInto("PrivateTableIdInput", Plan.TableName);
                if (TryClick("PrivateTableJoinButton")) return true;
                return TryClick("JoinPrivateTableBtn");
            default:
                if (FindListedRow() is { } row) return TryClick(row + "Join");
                return Device.Ui.FindShown("OnlineTablesPopup") is null && TryClick("OpenTablesBtn");
        }
    }

    private string? FindListedRow()
    {
        if (Device.Ui.FindShown("OnlineTablesContent") is not { } list) return null;
        return list.Children
            .Where(r => r.Visible && r.Name.StartsWith("OnlineTablesRow", StringComparison.Ordinal))
            .FirstOrDefault(r => Plan.TableName.Length == 0 || r.Find<Label>(r.Name + "Title")?.Text == Plan.TableName)?.Name;
    }

    private bool InTable() => Device.Scenes.Current?.Name == Scenes.TableScene.Name;

    private bool ClickAny(IEnumerable<string> names)
    {
        var clickable = names.Where(IsClickable).ToList();
        return clickable.Count > 0 && Device.Input.Click(clickable[Device.Random.Next(clickable.Count)]);
    }

    private bool TryClick(string name) => IsClickable(name) && Device.Input.Click(name);

    private bool IsClickable(string name) => Device.Ui.FindShown(name) is Button { Clickable: true };
}
