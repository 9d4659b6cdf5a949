namespace ZelmoBront.Engine.Audio;

/// <summary>The audio players of one device. No sound device stands behind it; an output may follow it.</summary>
public sealed class AudioSystem
{
    private readonly List<AudioPlayer> players = [];

    public IReadOnlyList<AudioPlayer> Players => players;

    /// <summary>Overall volume from 0 to 1, applied on top of each player's own.</summary>
    public float MasterVolume { get; set; } = 1f;

    public AudioPlayer CreatePlayer(string name)
    {
        var player = new AudioPlayer(name);
        players.Add(player);
        return player;
    }

    public void Release(AudioPlayer player)
    {
        player.Stop();
        players.Remove(player);
    }

    internal void Advance(double seconds)
    {
        foreach (var p in players.ToArray()) p.Advance(seconds);
    }
}
