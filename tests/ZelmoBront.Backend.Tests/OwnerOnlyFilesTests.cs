/*
 * Starts a backend on a data folder whose modes let group and others read, then makes it write by
 * signing in and uploading an image and a sound. While the host still runs, the test walks the
 * folder and compares each entry's Unix mode with the one OwnerOnly gives for its kind. That
 * covers both what existed before the start and what the backend creates itself.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Runtime.Versioning;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend.Tests;

/// <summary>The backend's data folder, store, keys and uploaded media are readable by their owner only, including those an older run left open.</summary>
public sealed class OwnerOnlyFilesTests
{
    /// <summary>
    /// Mode 644: others may read but not write. 755 for folders adds the three execute bits,
    /// without which a folder cannot be entered.
    /// </summary>
    private const UnixFileMode Open = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
    private const UnixFileMode OpenFolder = Open | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;

    [SkippableFact]
    [UnsupportedOSPlatform("windows")]
    public async Task Every_file_and_folder_the_backend_keeps_is_the_owners_only()
    {
        Skip.If(OperatingSystem.IsWindows(), "file modes are a Unix matter");
        using var temp = new TempFolder("zb-modes");
        var data = temp.Sub("data");
        // What an older run left: a world-readable folder, store and write-ahead log.
        Directory.CreateDirectory(data, OpenFolder);
        // The mode given to CreateDirectory is cut by the process umask (755 becomes 700 under
        // umask 077), so it is set again outright. Otherwise the folder could start out closed and
        // prove nothing.
        File.SetUnixFileMode(data, OpenFolder);
        await File.WriteAllBytesAsync(Path.Combine(data, "store.db"), []);
        File.SetUnixFileMode(Path.Combine(data, "store.db"), Open);

        await using (var host = await BackendHost.StartAsync(data))
        {
            using var http = new HttpClient { BaseAddress = host.Address };
            using var signInResponse = await http.PostAsync(CloudRoutes.AnonymousSignIn, null);
            var signIn = (await signInResponse.Content.ReadFromJsonAsync<SignInResponse>(CloudJson.Options))!;
            http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", signIn.IdToken);
            using var upload = await http.PutAsync(CloudRoutes.Storage + "/images/" + signIn.User.UserId, new ByteArrayContent(StorageTests.Jpeg()));
            Assert.True(upload.IsSuccessStatusCode);
            using var voice = await http.PutAsync(CloudRoutes.Storage + "/audios/" + signIn.User.UserId + ".wav", new ByteArrayContent(StorageTests.Wav()));
            Assert.True(voice.IsSuccessStatusCode);

            // Looked at before the host is disposed, because SQLite normally deletes the log when
            // its last connection closes.
            Assert.True(File.Exists(Path.Combine(data, "store.db-wal")), "the store runs in WAL mode");
            // The enumeration yields only what is inside the folder, so the folder itself is put
            // in front; it shows up as "." in a failure.
            var open = Directory.EnumerateFileSystemEntries(data, "*", SearchOption.AllDirectories).Prepend(data)
                .Select(path => (Path: Path.GetRelativePath(data, path), Mode: File.GetUnixFileMode(path), Folder: Directory.Exists(path)))
                .Where(e => e.Mode != (e.Folder ? OwnerOnly.FolderMode : OwnerOnly.FileMode))
                .Select(e => $"{e.Path}: {e.Mode}")
                .ToList();
            Assert.Empty(open);
            // The list above would also be empty if nothing had been written, so the expected
            // entries are looked up by name.
            foreach (var kept in new[] { "store.db", "store.db-shm", "keys", "files/images/" + signIn.User.UserId, "files/audios/" + signIn.User.UserId + ".wav" })
            {
                Assert.True(Path.Exists(Path.Combine(data, kept)), kept);
            }
        }
    }
}
