using ZelmoBront.Engine.Audio;
using ZelmoBront.Engine.Scenes;

namespace ZelmoBront.Game.Ui;

/// <summary>
/// The five label voices, in label order; whoever builds the scene gives them their clips. The first table
/// makes it and later tables are handed the same one, so it lives across scene changes.
/// </summary>
public sealed class CommonSoundsComponent : Component
{
    public AudioClip?[] ZelmoBrontAudioClips { get; } = new AudioClip?[5];

    protected override void Awake() => GameObject.DontDestroyOnLoad();
}
