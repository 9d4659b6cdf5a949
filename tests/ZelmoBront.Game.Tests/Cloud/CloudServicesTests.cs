/*
 * Checks the cloud services beside the database: file uploads with their download addresses,
 * function calls that send push messages, and crash report lines. Each test runs once per kind of
 * cloud and drives its devices through their scenarios. Every group also has refusals, and these
 * change one thing at a time so that the reason is clear. Where the kind is remote, the tests go
 * further and fetch the files over HTTP or read the stored rows from the host.
 */
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Game.Cloud;
using ZelmoBront.TestSupport;
using ZelmoBront.TestSupport.Cloud;

namespace ZelmoBront.Game.Tests.Cloud;

/// <summary>Storage, functions, push and crash reports, the same on the in-memory cloud and through the real client.</summary>
public sealed class CloudServicesTests
{
    public static TheoryData<string> Kinds => TestClouds.Kinds;

    /// <summary>
    /// Gives bytes that look like a JPEG by their first three only; the rest is noise. The fixed
    /// seed makes each call with the same size return the same bytes, which lets the test compare a
    /// download with a new call. A size below 3 would fail at the header.
    /// </summary>
    public static byte[] Jpeg(int size = 300)
    {
        var bytes = new byte[size];
        new Random(3).NextBytes(bytes);
        bytes[0] = 0xFF;
        bytes[1] = 0xD8;
        bytes[2] = 0xFF;
        return bytes;
    }

    /// <summary>
    /// Builds 204 bytes that are zero except for RIFF at 0 and WAVE at 8. The other header fields
    /// stay empty, and that is enough for the upload here.
    /// </summary>
    private static byte[] Wav()
    {
        var bytes = new byte[44 + 160];
        "RIFF"u8.CopyTo(bytes);
        "WAVE"u8.CopyTo(bytes.AsSpan(8));
        return bytes;
    }

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public async Task Photos_and_voice_files_upload_under_the_users_names_and_give_a_download_address(string kind)
    {
        await using var cloud = await TestClouds.CreateAsync(kind);
        var device = await cloud.NewDeviceAsync();
        var q = device.Queue;
        var storage = device.Services.Storage;
        var photo = storage.GetReference("images").Child(device.Uid);
        await q.Scenario.Done(photo.PutBytesAsync(Jpeg()), "photo upload");
        var photoUrl = await q.Scenario.ResultOf(photo.GetDownloadUrlAsync(), "photo address");
        Assert.True(Uri.IsWellFormedUriString(photoUrl, UriKind.Absolute));

        using var folder = new TempFolder("zb-upload");
        var wav = folder.Sub("voice.wav");
        await File.WriteAllBytesAsync(wav, Wav());
        var voice = storage.GetReference("audios/" + device.Uid + ".wav");
        // The upload takes the address of a local file, so the path is turned into a file URI
        // first.
        await q.Scenario.Done(voice.PutFileAsync(new Uri(wav).AbsoluteUri), "voice upload from a file address");
        var voiceUrl = await q.Scenario.ResultOf(voice.GetDownloadUrlAsync(), "voice address");
        // For the in-memory kind only the form of the address is checked. For the remote kind a
        // plain HttpClient without the user's sign-in fetches both files, so the address must work
        // by itself.
        if (kind == "remote")
        {
            using var http = new HttpClient();
            Assert.Equal(Jpeg(), await http.GetByteArrayAsync(photoUrl));
            Assert.Equal(Wav(), await http.GetByteArrayAsync(voiceUrl));
        }

        var other = await q.Scenario.FailureOf(storage.GetReference("images/someoneelse").PutBytesAsync(Jpeg()), "another user's name");
        Assert.Contains("Permission denied", other.Message, StringComparison.Ordinal);
        // The name is the user's own, so the refusal must come from the content, which starts with
        // RIFF and not with the JPEG bytes.
        await q.Scenario.FailureOf(storage.GetReference("images/" + device.Uid).PutBytesAsync(Wav()), "a WAV as a photo");
        await q.Scenario.FailureOf(voice.PutFileAsync(new Uri(folder.Sub("missing.wav")).AbsoluteUri), "a missing file");
        await q.Scenario.FailureOf(storage.GetReference("images/nobodyuploaded").GetDownloadUrlAsync(), "the address of nothing");
    }

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public async Task A_function_call_delivers_a_push_message_to_the_device_holding_the_token(string kind)
    {
        await using var cloud = await TestClouds.CreateAsync(kind);
        var receiver = await cloud.NewDeviceAsync();
        var sender = await cloud.NewDeviceAsync();
        var tokens = new List<string>();
        var messages = new List<CloudMessage>();
        var onMainThread = true;
        // Both handlers note the thread they run on, and onMainThread is checked at the end, after
        // all deliveries.
        receiver.Services.Messaging.TokenReceived += t =>
        {
            onMainThread &= receiver.Queue.IsOnMainThread;
            tokens.Add(t);
        };
        receiver.Services.Messaging.MessageReceived += m =>
        {
            onMainThread &= receiver.Queue.IsOnMainThread;
            messages.Add(m);
        };
        // The token comes through the event and is the address for the messages below, so nothing
        // can be sent before it arrives.
        await receiver.Queue.Scenario.WaitUntilAsync("the registration token", () => tokens.Count > 0);
        var token = tokens[0];

        var body = "Ann has sent you a friend request in Zelmo Bront Game";
        await sender.Queue.Scenario.Done(sender.Services.Functions.CallAsync(CloudFunctionNames.SendPushNotificationWithBodyToUser,
            new Dictionary<string, string> { ["receiverTokenId"] = token, ["body"] = body, ["userId"] = sender.Uid }), "the call");
        await receiver.Queue.Scenario.WaitUntilAsync("the push message", () => messages.Count == 1);
        Assert.Equal(body, messages[0].Notification!.Body);
        Assert.False(string.IsNullOrEmpty(messages[0].Notification!.Title));
        Assert.False(string.IsNullOrEmpty(messages[0].MessageType));
        Assert.Equal(sender.Uid, messages[0].Data["userId"]);

        // An empty userId is accepted and arrives as empty text, unlike a foreign one, which is
        // refused further down.
        await sender.Queue.Scenario.Done(sender.Services.Functions.CallAsync(CloudFunctionNames.SendPushNotificationWithBodyToUser,
            new Dictionary<string, string> { ["receiverTokenId"] = token, ["body"] = "accepted", ["userId"] = "" }), "the call with an empty sender");
        await sender.Queue.Scenario.Done(sender.Services.Functions.CallAsync(CloudFunctionNames.SendPlayMatchPushNotificationToUser,
            new Dictionary<string, string> { ["userToken"] = token, ["DisplayName"] = "Ann" }), "the play-match call");
        // The count includes the first message. Each call was awaited before the next, so index 1
        // is the empty sender's message and index 2 the play-match one.
        await receiver.Queue.Scenario.WaitUntilAsync("both messages", () => messages.Count == 3);
        Assert.Equal("", messages[1].Data["userId"]);
        Assert.Contains("Ann", messages[2].Notification!.Body, StringComparison.Ordinal);

        // The userId must be the caller's own. The sender gives the receiver's id here, and the
        // error names that field.
        var spoofed = await sender.Queue.Scenario.FailureOf(sender.Services.Functions.CallAsync(CloudFunctionNames.SendPushNotificationWithBodyToUser,
            new Dictionary<string, string> { ["receiverTokenId"] = token, ["body"] = "x", ["userId"] = receiver.Uid }), "speaking for another user");
        Assert.Contains("userId", spoofed.Message, StringComparison.Ordinal);
        await sender.Queue.Scenario.FailureOf(sender.Services.Functions.CallAsync(CloudFunctionNames.SendPushNotificationWithBodyToUser,
            new Dictionary<string, string> { ["receiverTokenId"] = "no-such-token", ["body"] = "x" }), "an unknown token");
        await sender.Queue.Scenario.FailureOf(sender.Services.Functions.CallAsync("deleteEverything", new Dictionary<string, string>()), "an unknown function");
        // The token is valid and the function exists, so the lack of a signed-in user is what
        // makes this call fail.
        var anonymous = await cloud.NewDeviceAsync(signIn: false);
        await anonymous.Queue.Scenario.FailureOf(anonymous.Services.Functions.CallAsync(CloudFunctionNames.SendPushNotificationWithBodyToUser,
            new Dictionary<string, string> { ["receiverTokenId"] = token, ["body"] = "x" }), "a call without a user");
        Assert.True(onMainThread);
        // None of the four refused calls added a message to the three that were delivered.
        Assert.Equal(3, messages.Count);
    }

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public async Task Crash_report_lines_upload_for_the_signed_in_user(string kind)
    {
        await using var cloud = await TestClouds.CreateAsync(kind);
        var device = await cloud.NewDeviceAsync();
        await device.Queue.Scenario.Done(device.Services.CrashReports.UploadAsync(["error 3: guest name generation is faulted"]), "upload");
        var signedOut = await cloud.NewDeviceAsync(signIn: false);
        await signedOut.Queue.Scenario.FailureOf(signedOut.Services.CrashReports.UploadAsync(["error 4: x"]), "upload without a user");
        if (cloud is RemoteCloud remote)
        {
            var rows = await remote.Host.CrashReports.ReadCrashReportsAsync(device.Uid, 5);
            // One uploaded line must give exactly one stored row for this user, with its text
            // unchanged.
            Assert.Equal("error 3: guest name generation is faulted", Assert.Single(rows).Line);
        }
    }
}
