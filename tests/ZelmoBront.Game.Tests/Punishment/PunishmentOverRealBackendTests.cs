/*
 * Joins simulated devices to a running backend, so that sign-in, upload, download and coin writes
 * travel over real HTTP. Two kinds of time are involved: game time moves by frames of the table's
 * clock, while I/O completes on other threads in real time. During set-up Pump ticks a device
 * without game time until a request is done; afterwards a Scenario made for real I/O runs frames
 * and waits for results. Coins leave the punishment through each seat's WriteCoins, which the test
 * connects to the database, and are read back from the backend at the end.
 */
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine;
using ZelmoBront.Engine.Platform;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Cloud.Remote;
using ZelmoBront.Game.Punishment;
using ZelmoBront.Game.Tests.Cloud;
using ZelmoBront.Simulation;
using ZelmoBront.TestSupport;

namespace ZelmoBront.Game.Tests.Punishment;

/// <summary>A whole punishment at a table of three over the real backend: record, upload, fetch, vote, coins.</summary>
public sealed class PunishmentOverRealBackendTests
{
    [Fact]
    public async Task The_loser_records_uploads_the_winners_fetch_and_vote_and_every_players_coins_are_stored()
    {
        await using var backend = await RemoteCloud.StartAsync();
        // Serves the sample clip from an address of its own, so the loser's device has to fetch it
        // like any file on the web.
        await using var media = await StaticHttpServer.StartAsync(new Dictionary<string, (byte[], string)>
        {
            ["/cat.mp3"] = (await File.ReadAllBytesAsync(RepoPaths.Assets("seed", "media", "voice-task-1.mp3")), "audio/mpeg"),
        });
        // The tasks are written before any device exists, so each catalogue can find them when it
        // loads. With three dollar signs only triple braces insert a value, and the single ones
        // stay part of the JSON.
        await backend.OperatorWriteAsync("tasks", $$$"""{"0":{"taskText":"Mimic this cat","taskUrl":"{{{media.Url("/cat.mp3")}}}","isVoice":true}}""");
        await backend.OperatorWriteAsync("imageTasks", """{"0":{"taskText":"owl","taskUrl":""}}""");
        // Collected so that the clients can be disposed at the end.
        var clients = new List<CloudServices>();
        var uids = new Dictionary<Device, string>();

        // The preparation step gives each device its own client and profile folder, so the three
        // sign in as different users.
        var table = PunishmentTable.Start(3, scriptedCloud: false, prepare: (d, _) =>
        {
            var services = CloudClient.Create(new CloudClientOptions
            {
                BaseAddress = backend.Host.Address,
                ProfileFolder = Path.Combine(backend.Folder, d.Device.Name),
                MainThread = d.Device.MainThread,
            });
            clients.Add(services);
            d.Parts.Cloud = services;
            // The user id is needed for the record and its path, so the sign-in must complete
            // before anything else is prepared.
            var uid = Pump(d.Device, services.Auth.SignInAnonymouslyAsync(), "the sign-in of " + d.Device.Name).UserId;
            var record = UserData.Guest(uid, "Guest " + d.Device.Name);
            Pump(d.Device, services.Database.GetReference("users/" + uid).SetRawJsonValueAsync(UserDataJson.ToJson(record)), "the profile write of " + d.Device.Name);
            // The same record is kept in the inventory, which the coin writer below uses as its
            // starting value.
            d.Parts.Inventory.MyUserData = record;
            uids[d.Device] = uid;
            ((ScriptedMicrophone)d.Device.Platform.Microphone).PlayTone(330, 0.4f);
        });
        foreach (var seat in table.Seats)
        {
            var device = seat.Device;
            var services = seat.Simulated.Parts.Cloud!;
            // The coin writer of the round engine: the cached record plus the change, written to users/<uid>/Coins.
            seat.HandOver.WriteCoins = amount =>
            {
                var inventory = seat.Simulated.Parts.Inventory;
                var before = inventory.MyUserData!;
                var mine = before with { Coins = before.Coins + amount };
                // The cached record is replaced before the write is sent, so a further change
                // would start from the new total without waiting for the backend.
                inventory.MyUserData = mine;
                // The write is not awaited, which is why the end of the test polls the backend for
                // the stored value.
                MainThreadTasks.Forget(services.Database.GetReference($"users/{uids[device]}/Coins").SetValueAsync(mine.Coins));
            };
        }
        // Real I/O completes on other threads: frames with real time between them.
        var scenario = Scenario.WithRealIo(table.Table.Clock, defaultSeconds: 60);
        try
        {
            // The game the loser is punished for started at a table the matchmaker seated the three at, and each device counted it.
            await backend.SeatAsync(3, [.. uids.Values]);
            foreach (var seat in table.Seats)
            {
                await scenario.Done(seat.Simulated.Parts.Cloud!.Database.GetReference($"users/{uids[seat.Device]}/GamesPlayed").SetValueAsync(1),
                    "the game start of " + seat.Device.Name);
            }
            // The voice task is drawn from the catalogue, which arrives over the network, so the
            // punishment must not start before each seat has it.
            await scenario.WaitUntilAsync("every catalogue has the voice task",
                () => table.Seats.All(s => s.Panels.TasksCatalogue.VoiceTasksDataList.Count == 1));
            table.StartPunishment(LoserTask.MimicVoice);
            var loser = table.Loser;
            await scenario.WaitUntilAsync("the recording popup opens", () => loser.Shows("RecordAudioMicButton"));
            await scenario.WaitUntilAsync("the loser hears the sample fetched from its address", () => loser.Panels.RecordAudioPopup.SamplePlayer.AudioSource.Clip is not null);

            Assert.True(loser.Device.Input.Press("RecordAudioMicButton"));
            // Exactly three seconds of game time pass between press and release; the sizes and
            // lengths checked below rest on this.
            table.Table.Clock.Advance(3);
            loser.Device.Input.Release("RecordAudioMicButton");

            await scenario.WaitUntilAsync("every device reviews the uploaded clip",
                () => table.Seats.All(s => s.ShownPanel == "UserUploadedImageAudioPanel"));
            // The loser's screen must have been given the review once. The address is what stands
            // between the opening bracket and the last two arguments.
            var call = loser.Screen.Calls.Single(c => c.StartsWith("ShowAndSetUserUploadedImagePanelAndHideSomeOthers(", StringComparison.Ordinal));
            var url = call["ShowAndSetUserUploadedImagePanelAndHideSomeOthers(".Length..call.IndexOf(", Audio, True)", StringComparison.Ordinal)];
            Assert.StartsWith(backend.Host.Address.GetLeftPart(UriPartial.Authority), url, StringComparison.Ordinal);
            // A WAV header of 44 bytes is followed by 3 s of 8000 samples at 2 bytes each: 44 +
            // 48000 = 48044 bytes.
            using (var http = new HttpClient())
                Assert.Equal(44 + 3 * 8000 * 2, (await http.GetByteArrayAsync(new Uri(url))).Length);

            var winners = table.Winners.ToList();
            await scenario.WaitUntilAsync("the winners have fetched the clip", () => winners.All(w => w.Panels.UserUploadedImageAudioPanel.AudioSource.Clip is not null));
            // The fetched clip must last as long as the hold, which shows that it was decoded and
            // not only downloaded.
            Assert.All(winners, w => Assert.Equal(3.0, w.Panels.UserUploadedImageAudioPanel.AudioSource.Clip!.Length, 3));
            // Two approvals at 50 coins each make the 100 in the message below. The loser does not
            // vote and confirms with a separate button.
            Assert.True(winners[0].Device.Input.Click("ApproveButton"));
            Assert.True(winners[1].Device.Input.Click("ApproveButton"));
            Assert.True(loser.Device.Input.Click("LoserDoneButton"));

            await scenario.WaitUntilAsync("every device shows the outcome", () => table.Seats.All(s => s.ShownPanel == "LoserCoinsForTaskPanel"));
            Assert.All(table.Seats, s => Assert.Equal("Loser has been awarded 100 coins for performing correct task", s.Text("LoserCoinsMessage")));
            // The guest record starts with 500 coins, so the loser ends at 500 + 100 = 600 while
            // the winners stay at 500.
            await scenario.WaitUntilAsync("the loser's coins are stored", async () => await backend.PeekAsync($"users/{uids[loser.Device]}/Coins") == "600");
            foreach (var w in winners) Assert.Equal("500", await backend.PeekAsync($"users/{uids[w.Device]}/Coins"));
            Assert.All(table.Seats, s => Assert.Empty(s.Device.CrashLog.Errors));
        }
        finally
        {
            // Runs after a failed assertion too, and while the backend is still up, since that is
            // only disposed when the method is left.
            foreach (var c in clients) await c.DisposeAsync();
        }
    }

    /// <summary>Drains the device's queue in real time, without game time passing, until the task is done.</summary>
    private static T Pump<T>(Device device, Task<T> task, string label)
    {
        // Work queued for the device's main thread runs only when the device ticks, so blocking on
        // the task here could wait forever.
        Scenario.InRealTime(() => device.Tick(0)).WaitUntil(label + " completes", () => task.IsCompleted);
        // One more tick runs what was queued between the last tick and the task's completion.
        device.Tick(0);
        // The task is already complete, so this does not block; a failed one throws its own
        // exception here, not one wrapped in an AggregateException.
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// The continuation turns a task without a result into one with a bool, so that the generic
    /// overload can wait for it.
    /// </summary>
    private static void Pump(Device device, Task task, string label) => Pump(device, task.ContinueWith(_ => true, TaskScheduler.Default), label);
}
