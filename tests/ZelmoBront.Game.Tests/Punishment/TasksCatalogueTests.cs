/*
 * Checks how the catalogue fills its voice and picture task lists from the cloud database, and how
 * it draws and looks up tasks by index. A shared helper seeds a scripted cloud, attaches a
 * catalogue to a device and runs one frame; the tests then read the lists and the device's crash
 * log. Bad or missing content must leave empty lists and null lookups, never an exception.
 */
using ZelmoBront.Engine;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Game.Punishment;
using ZelmoBront.Game.Round;
using ZelmoBront.Simulation.Cloud;
using ZelmoBront.TestSupport.Cloud;

namespace ZelmoBront.Game.Tests.Punishment;

public sealed class TasksCatalogueTests
{
    /// <summary>
    /// Seeding comes before the catalogue receives the database, so the content or the failure is
    /// in place when it reads. The single frame matters too: the tests look at the lists right
    /// after this returns. The fixed random seed makes the draws repeatable.
    /// </summary>
    private static (Device Device, TasksCatalogue Catalogue, TableNotifications Events) Catalogue(Action<InMemoryCloud> seed)
    {
        var device = new Device(new DeviceOptions { RandomSeed = 7 });
        var cloud = InMemoryCloud.Scripted();
        seed(cloud);
        var events = new TableNotifications();
        var catalogue = device.CreateObject("catalogue").AddComponent<TasksCatalogue>();
        catalogue.Initialize(events, cloud.CreateDevice(device.MainThread, "uid-loser").Services.Database);
        new ManualClock(0.02, device).Frame();
        return (device, catalogue, events);
    }

    [Fact]
    public void Voice_tasks_are_the_tasks_marked_as_voice_and_every_picture_task_counts()
    {
        var (device, catalogue, events) = Catalogue(cloud =>
        {
            // Only "a" and "d" qualify: a missing flag counts as not voice, just like false. "d"
            // also shows that a missing text becomes an empty string and that an unknown field
            // does no harm.
            cloud.SeedJson("tasks", """
                {"a":{"taskText":"rooster","taskUrl":"https://x.test/r.mp3","isVoice":true},
                 "b":{"taskText":"no flag","taskUrl":"https://x.test/n.mp3"},
                 "c":{"taskText":"not voice","taskUrl":"https://x.test/c.mp3","isVoice":false},
                 "d":{"taskUrl":"https://x.test/d.mp3","isVoice":true,"extra":5}}
                """);
            cloud.SeedJson("imageTasks", """{"0":{"taskText":"owl","taskUrl":"https://x.test/owl.jpg"},"1":{"taskUrl":"https://x.test/dog.jpg"}}""");
        });

        Assert.Equal(["https://x.test/r.mp3", "https://x.test/d.mp3"], catalogue.VoiceTasksDataList.Select(t => t.TaskUrl));
        Assert.Equal("", catalogue.VoiceTasksDataList[1].TaskText);
        Assert.Equal(2, catalogue.ImageTasksDataList.Count);
        // A draw also stores its index, which is what the parameterless lookup uses afterwards.
        var drawn = catalogue.GetARandomImageTaskIndex();
        Assert.Equal(drawn, catalogue.LastKnownImageTaskIndex);
        Assert.Same(catalogue.ImageTasksDataList[drawn], catalogue.GetImageTask());
        Assert.InRange(catalogue.GetARandomVoiceTaskIndex(), 0, 1);

        // Every device keeps the index it was told; one beyond its own list gives nothing and no error line.
        events.OnReceivedTaskIndexesForAllTasks.Raise(5, 0, 0);
        // The raised event replaced the drawn index with 5, beyond the two pictures, so the lookup
        // must give null instead of failing.
        Assert.Null(catalogue.GetImageTask());
        Assert.Null(catalogue.GetVoiceTask(9));
        Assert.Empty(device.CrashLog.Lines);
    }

    /// <summary>
    /// "absent" seeds nothing. "unusable" is readable content without a usable task, a voice entry
    /// lacking its flag and a picture entry that is plain text, so it expects no error line.
    /// </summary>
    [Theory]
    [InlineData("failed", "error 22:", "error 77:")]
    [InlineData("absent", "error 21:", "error 78:")]
    [InlineData("unusable", null, null)]
    public void A_failed_or_missing_read_leaves_its_list_empty_with_its_numbered_line(string kind, string? tasksLine, string? imagesLine)
    {
        var (device, catalogue, events) = Catalogue(cloud =>
        {
            if (kind == "failed") cloud.ReadFailure = "offline";
            if (kind == "unusable")
            {
                cloud.SeedJson("tasks", """{"a":{"taskUrl":"u"}}""");
                cloud.SeedJson("imageTasks", """{"0":"not a task"}""");
            }
        });

        Assert.Empty(catalogue.VoiceTasksDataList);
        Assert.Empty(catalogue.ImageTasksDataList);
        var expected = new[] { tasksLine, imagesLine }.OfType<string>().ToList();
        // Nine characters cover "error 22:" and leave out the message text. The null lines of the
        // "unusable" case were filtered out, so its expected list is empty.
        Assert.Equal(expected, device.CrashLog.Errors.Select(e => e[..9]));
        Assert.Equal(kind == "failed", device.Log.Recent.Any(e => e.Message == "error"));

        // Drawing from an empty list gives 0, not an exception, and looking up that 0 gives null.
        // Together the four calls add just two lines, 79 and then 44, after those of the reads.
        Assert.Equal(0, catalogue.GetARandomImageTaskIndex());
        Assert.Equal(0, catalogue.GetARandomVoiceTaskIndex());
        Assert.Null(catalogue.GetImageTask());
        Assert.Null(catalogue.GetVoiceTask(0));
        Assert.Equal([.. expected, "error 79:", "error 44:"], device.CrashLog.Errors.Select(e => e[..9]));
    }
}
