using ZelmoBront.Engine.Scenes;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Round;
using ZelmoBront.Game.Ui;

namespace ZelmoBront.Game.Punishment;

/// <summary>
/// The punishment tasks of the database: picture tasks (imageTasks) and voice tasks (the children of
/// tasks marked isVoice), loaded once when the catalogue is initialized. It draws the loser's task indexes
/// and remembers the picture task every device was told, so all of them show the same one.
/// </summary>
public sealed class TasksCatalogue : Component, ITasksCatalogue
{
    public const string TasksPath = "tasks";
    public const string ImageTasksPath = "imageTasks";

    public List<TaskData> ImageTasksDataList { get; } = [];

    public List<TaskData> VoiceTasksDataList { get; } = [];

    public int LastKnownImageTaskIndex { get; private set; }

    private TableNotifications? events;

    /// <summary>Starts the two reads.</summary>
    /// <param name="tableEvents">the task indexes every device is told, whose picture task it remembers</param>
    /// <param name="database">the cloud database the tasks are read from, or none on a device without cloud (both reads then fail, errors 22 and 77)</param>
    public void Initialize(TableNotifications tableEvents, IRealtimeDatabase? database)
    {
        events = tableEvents;
        Subscribe(events.OnReceivedTaskIndexesForAllTasks, SetLastKnownTaskIndex);
        GetVoiceTasksFromDatabase(database);
        GetImageTasksFromDatabase(database);
    }

    protected override void Start() => this.Required(events);

    public int GetARandomImageTaskIndex()
    {
        LastKnownImageTaskIndex = ImageTasksDataList.Count == 0 ? 0 : Device.Random.Next(ImageTasksDataList.Count);
        return LastKnownImageTaskIndex;
    }

    public int GetARandomVoiceTaskIndex() => VoiceTasksDataList.Count == 0 ? 0 : Device.Random.Next(VoiceTasksDataList.Count);

    public void SetLastKnownTaskIndex(int imageTaskIndex, int videoTaskIndex, int voiceTaskIndex) => LastKnownImageTaskIndex = imageTaskIndex;

    public TaskData? GetImageTask()
    {
        if (ImageTasksDataList.Count == 0)
        {
            Device.CrashLog.LogException("error 79: TasksCatalogue -> GetImageTask -> imageTasksDataList is empty");
            return null;
        }
        return LastKnownImageTaskIndex >= 0 && LastKnownImageTaskIndex < ImageTasksDataList.Count ? ImageTasksDataList[LastKnownImageTaskIndex] : null;
    }

    public TaskData? GetVoiceTask(int voiceTaskIndex)
    {
        if (VoiceTasksDataList.Count == 0)
        {
            Device.CrashLog.LogException("error 44: TasksCatalogue -> GetVoiceTask -> voiceTasksDataList is empty");
            return null;
        }
        return voiceTaskIndex >= 0 && voiceTaskIndex < VoiceTasksDataList.Count ? VoiceTasksDataList[voiceTaskIndex] : null;
    }

    private async void GetVoiceTasksFromDatabase(IRealtimeDatabase? database)
    {
        var snapshot = await ReadOnce(database, TasksPath,
            "error 22: TasksCatalogue -> GetVoiceTasksFromDatabase -> task.IsFaulted",
            "error 21: TasksCatalogue -> GetVoiceTasksFromDatabase -> snapshot not exists");
        if (snapshot is null) return;
        foreach (var child in snapshot.Children)
            if (TaskData.FromJson(child.GetRawJsonValue()) is { IsVoice: true } task) VoiceTasksDataList.Add(task);
    }

    private async void GetImageTasksFromDatabase(IRealtimeDatabase? database)
    {
        var snapshot = await ReadOnce(database, ImageTasksPath,
            "error 77: TasksCatalogue -> GetImageTasksFromDatabase -> task.IsFaulted",
            "error 78: TasksCatalogue -> GetImageTasksFromDatabase -> snapshot not exists");
        if (snapshot is null) return;
        foreach (var child in snapshot.Children)
            if (TaskData.FromJson(child.GetRawJsonValue()) is { } task) ImageTasksDataList.Add(task);
    }

    /// <summary>The node as read, or none (with its numbered line) when the read failed or the node is absent.</summary>
    private async Task<DataSnapshot?> ReadOnce(IRealtimeDatabase? database, string path, string faulted, string missing)
    {
        DataSnapshot snapshot;
        try
        {
            snapshot = await (database ?? throw new CloudException("the device has no cloud database")).GetReference(path).GetValueAsync();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            if (IsDestroyed) return null;
            Device.Log.Error("error");
            Device.CrashLog.LogException(faulted);
            return null;
        }
        if (IsDestroyed) return null;
        if (!snapshot.Exists)
        {
            Device.CrashLog.LogException(missing);
            return null;
        }
        return snapshot;
    }
}
