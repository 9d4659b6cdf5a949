using System.Text.Json;
using ZelmoBront.Engine.Audio;

namespace ZelmoBront.Game.Ui;

/// <summary>
/// The game's own voice lines and sounds, read from the audio folder's manifest.json: each role names
/// one WAV file or an array of them in a fixed order. Files are read when a role is first asked for and
/// kept. A missing or unreadable file gives no clip (and a problem line), never an exception.
/// </summary>
public sealed class GameAudioAssets
{
    private readonly string folder;
    private readonly Dictionary<string, string[]> roles;
    private readonly Dictionary<string, AudioClip?> loaded = new(StringComparer.Ordinal);
    private readonly List<string> problems = [];

    private GameAudioAssets(string folder, Dictionary<string, string[]> roles)
    {
        this.folder = folder;
        this.roles = roles;
    }

    /// <summary>What could not be read, one line per file.</summary>
    public IReadOnlyList<string> Problems => problems;

    public IReadOnlyCollection<string> Roles => roles.Keys;

    public static GameAudioAssets Load(string audioFolder)
    {
        var full = Path.GetFullPath(audioFolder);
        using var manifest = JsonDocument.Parse(File.ReadAllText(Path.Combine(full, "manifest.json")));
        var roles = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var role in manifest.RootElement.GetProperty("roles").EnumerateObject())
        {
            roles[role.Name] = role.Value.ValueKind switch
            {
                JsonValueKind.String => [role.Value.GetString()!],
                JsonValueKind.Array => role.Value.EnumerateArray().Select(e => e.GetString() ?? "").ToArray(),
                _ => [],
            };
        }
        return new GameAudioAssets(full, roles);
    }

    /// <summary>
    /// Reads every file of every role now. Afterwards the instance only reads what it holds, so devices on
    /// different threads may share it (bots, load runs): one copy of the sounds instead of one per device.
    /// </summary>
    public GameAudioAssets LoadAll()
    {
        foreach (var files in roles.Values)
            foreach (var file in files) Read(file);
        return this;
    }

    /// <summary>The clip of a one-file role (the first file of an array role); none for an unknown role.</summary>
    public AudioClip? Clip(string role) => roles.TryGetValue(role, out var files) && files.Length > 0 ? Read(files[0]) : null;

    /// <summary>The clips of an array role in their order, padded with none up to <paramref name="count"/>.</summary>
    public AudioClip?[] Clips(string role, int count = 5)
    {
        var files = roles.GetValueOrDefault(role) ?? [];
        var clips = new AudioClip?[Math.Max(count, files.Length)];
        for (var i = 0; i < files.Length; i++) clips[i] = Read(files[i]);
        return clips;
    }

    /// <summary>Gives the sound manager its feedback and start-of-game clips.</summary>
    public void ApplyTo(SoundManager soundManager)
    {
        var feedback = Clips("buttonFeedbackAudioClips", Enum.GetValues<FeedbackSoundType>().Length);
        for (var i = 0; i < soundManager.ButtonFeedbackAudioClips.Length; i++) soundManager.ButtonFeedbackAudioClips[i] = feedback[i];
        soundManager.SoundAtStartOfGameAudioClip = Clip("soundAtStartOfGameAudioClip");
    }

    public void ApplyTo(CommonSoundsComponent commonSounds)
    {
        var labels = Clips("zelmoBrontAudioClips");
        for (var i = 0; i < commonSounds.ZelmoBrontAudioClips.Length; i++) commonSounds.ZelmoBrontAudioClips[i] = labels[i];
    }

    private AudioClip? Read(string relative)
    {
        if (loaded.TryGetValue(relative, out var known)) return known;
        AudioClip? clip = null;
        var path = Path.GetFullPath(Path.Combine(folder, relative));
        // Manifest entries name files inside the audio folder; anything reaching outside it is refused.
        if (relative.Length == 0 || Path.IsPathRooted(relative) || !path.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            problems.Add($"'{relative}' is not a file inside the audio folder");
        }
        else
        {
            try
            {
                using var stream = File.OpenRead(path);
                clip = WavReader.Read(stream, Path.GetFileNameWithoutExtension(relative));
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                problems.Add($"'{relative}': {e.Message}");
            }
        }
        loaded[relative] = clip;
        return clip;
    }
}
