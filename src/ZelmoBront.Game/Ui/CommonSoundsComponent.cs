using ZelmoBront.Engine.Audio;
using ZelmoBront.Engine.Scenes;

namespace ZelmoBront.Game.Ui;

/// <summary>The five label voices, in label order; whoever builds the scene gives them their clips.</summary>
public sealed class CommonSoundsComponent : Singleton<CommonSoundsComponent>
{
    public AudioClip?[] ZelmoBrontAudioClips { get; } = new AudioClip?[5];
}
