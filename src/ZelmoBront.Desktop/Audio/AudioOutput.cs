/*
 * Turns the engine's audio player state into sound by polling: Update runs once a frame and Follow
 * brings each player's voice in line with it. The voices dictionary, keyed by player, is the state
 * they share; a voice is made when its player first plays and disposed when the player leaves the
 * audio system. Within a voice, Restart must place the cursor before Feed reads samples from it,
 * and Feed queues them before the instance is played. An audio failure ends output for good, while
 * the game runs on in silence.
 */
using Microsoft.Xna.Framework.Audio;
using ZelmoBront.Engine.Audio;
using ZelmoBront.Engine.Logging;

namespace ZelmoBront.Desktop.Audio;

/// <summary>
/// Plays what a device's audio players say they play. Each frame it starts, stops, pauses and resumes one
/// streaming voice per player, restarts it when the player's play count changes, sets its volume, and
/// keeps a few short buffers of the clip's samples queued.
/// </summary>
internal sealed class AudioOutput : IDisposable
{
    /// <summary>
    /// Three buffers of 50 ms keep about 150 ms queued, so a frame that stalls longer than that can
    /// leave a gap in the sound.
    /// </summary>
    private const int QueuedBuffers = 3;
    private const int BufferMilliseconds = 50;

    private readonly Dictionary<AudioPlayer, Voice> voices = [];
    private readonly IEngineLog log;
    private bool failed;

    private AudioOutput(IEngineLog log) => this.log = log;

    /// <summary>An output on the default sound device, or null (logged) when the machine has none.</summary>
    public static AudioOutput? TryCreate(IEngineLog log)
    {
        try
        {
            SoundEffect.Initialize();
            return new AudioOutput(log);
        }
        catch (Exception e) when (e is NoAudioHardwareException or DllNotFoundException or TypeInitializationException or InvalidOperationException)
        {
            log.Warning($"no sound output: {e.Message}");
            return null;
        }
    }

    public void Update(AudioSystem audio)
    {
        if (failed) return;
        try
        {
            foreach (var player in audio.Players) Follow(player, audio.MasterVolume);
            // The departed players are copied to a list first, because the loop removes from the
            // dictionary being searched.
            foreach (var gone in voices.Keys.Where(p => !audio.Players.Contains(p)).ToList())
            {
                voices[gone].Dispose();
                voices.Remove(gone);
            }
        }
        catch (Exception e) when (e is NoAudioHardwareException or InstancePlayLimitException or InvalidOperationException or ArgumentException)
        {
            // Nothing resets this flag, so later updates return at once instead of failing and
            // logging again every frame.
            failed = true;
            log.Warning($"sound output stopped: {e.Message}");
            Dispose();
        }
    }

    private void Follow(AudioPlayer player, float masterVolume)
    {
        voices.TryGetValue(player, out var voice);
        // An empty clip counts as not playing; Restart relies on this, since its clamp needs a
        // last frame of at least 0.
        if (!player.IsPlaying || player.Clip is not { Frames: > 0 } clip)
        {
            voice?.Stop();
            return;
        }
        // A voice's sample rate, channel count and buffer size are fixed from its clip, so another
        // clip needs a new voice.
        if (voice is null || !ReferenceEquals(voice.Clip, clip))
        {
            voice?.Dispose();
            voice = new Voice(clip);
            voices[player] = voice;
        }
        // A new voice has play count -1 and is marked stopped, so it always passes through Restart
        // before its first Feed.
        if (voice.PlayCount != player.PlayCount || voice.Stopped) voice.Restart(player.PlayCount, player.Time);
        voice.Instance.Volume = player.Mute ? 0f : Math.Clamp(player.Volume * masterVolume, 0f, 1f);
        if (player.IsPaused)
        {
            if (voice.Instance.State == SoundState.Playing) voice.Instance.Pause();
            return;
        }
        voice.Feed(player.Loop);
        if (voice.Instance.State == SoundState.Paused) voice.Instance.Resume();
        else if (voice.Instance.State == SoundState.Stopped) voice.Instance.Play();
    }

    public void Dispose()
    {
        foreach (var voice in voices.Values) voice.Dispose();
        voices.Clear();
    }

    private sealed class Voice : IDisposable
    {
        private readonly byte[] buffer;
        private readonly int framesPerBuffer;
        private long cursor;
        private bool ended;

        public Voice(AudioClip clip)
        {
            Clip = clip;
            Instance = new DynamicSoundEffectInstance(Math.Clamp(clip.SampleRate, 8000, 48000), clip.Channels == 1 ? AudioChannels.Mono : AudioChannels.Stereo);
            // At 44100 Hz this gives 44100 * 50 / 1000 = 2205 frames, and a stereo buffer of 2205
            // * 2 * 2 = 8820 bytes.
            framesPerBuffer = Math.Max(1, clip.SampleRate * BufferMilliseconds / 1000);
            buffer = new byte[framesPerBuffer * Math.Min(clip.Channels, 2) * 2];
        }

        public AudioClip Clip { get; }

        public DynamicSoundEffectInstance Instance { get; }

        public int PlayCount { get; private set; } = -1;

        public bool Stopped { get; private set; } = true;

        public void Restart(int playCount, double atSeconds)
        {
            Instance.Stop();
            PlayCount = playCount;
            // Starting 1.5 s into a 44100 Hz clip gives frame 66150; a time past the end lands on
            // the last frame.
            cursor = Math.Clamp((long)(atSeconds * Clip.SampleRate), 0, Clip.Frames - 1);
            ended = false;
            Stopped = false;
        }

        public void Stop()
        {
            if (Stopped) return;
            Instance.Stop();
            Stopped = true;
        }

        /// <summary>Queues buffers until a few are waiting; a clip that does not loop stops at its end.</summary>
        public void Feed(bool loop)
        {
            var channels = Math.Min(Clip.Channels, 2);
            while (!ended && Instance.PendingBufferCount < QueuedBuffers)
            {
                var frames = 0;
                while (frames < framesPerBuffer)
                {
                    if (cursor >= Clip.Frames)
                    {
                        if (!loop)
                        {
                            // Buffers already queued still play out; only Restart clears this
                            // flag.
                            ended = true;
                            break;
                        }
                        cursor = 0;
                    }
                    for (var c = 0; c < channels; c++)
                    {
                        // Samples are interleaved by the clip's own channel count, so channels
                        // beyond the second are skipped.
                        var v = Math.Clamp(Clip.Samples[cursor * Clip.Channels + c], -1f, 1f);
                        // Converts to 16-bit, low byte first: 0.5 becomes 16383, stored as FF 3F.
                        var s = (short)(v * 32767f);
                        var at = (frames * channels + c) * 2;
                        buffer[at] = (byte)s;
                        buffer[at + 1] = (byte)(s >> 8);
                    }
                    frames++;
                    cursor++;
                }
                // The last buffer may be partly filled, so only its filled bytes go out, and none
                // when the clip ended exactly on a buffer boundary.
                if (frames > 0) Instance.SubmitBuffer(buffer, 0, frames * channels * 2);
            }
        }

        public void Dispose()
        {
            Instance.Stop();
            Instance.Dispose();
        }
    }
}
