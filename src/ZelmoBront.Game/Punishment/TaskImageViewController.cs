using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Ui;

namespace ZelmoBront.Game.Punishment;

/// <summary>A picture view that loads from an address and forgets the picture when hidden.</summary>
public sealed class TaskImageViewController : Component
{
    public Picture? Image { get; private set; }

    public void Bind(Picture picture)
    {
        Image = picture;
        picture.Hidden.Subscribe(() => picture.Image = null);
    }

    public void SetImage(string imageUrl)
    {
        if (Image is { } picture && picture.Canvas is not null) picture.StartRoutine(OtherHelper.SetImage(Device, imageUrl, picture));
    }
}
