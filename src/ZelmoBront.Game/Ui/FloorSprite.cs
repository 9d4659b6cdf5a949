using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Widgets;

namespace ZelmoBront.Game.Ui;

/// <summary>Stretches a picture over the whole screen when it starts, whatever the picture's own size.</summary>
public sealed class FloorSprite : Component
{
    private Widget? sprite;

    /// <summary>The view's half height in canvas units: the canvas is the whole view.</summary>
    public const float CameraHalfHeight = Canvas.Height / 2;

    /// <param name="picture">The picture to stretch, laid out at its own size.</param>
    public void Initialize(Widget picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        sprite = picture;
    }

    /// <summary>The horizontal and vertical scales that make a picture of that size cover a screen of that size.</summary>
    public static (float X, float Y) CoverScale(float cameraHalfHeight, float screenWidth, float screenHeight, float spriteWidth, float spriteHeight) =>
        (2 * cameraHalfHeight / screenHeight * screenWidth / spriteWidth, 2 * cameraHalfHeight / spriteHeight);

    protected override void Start()
    {
        var picture = this.Required(sprite);
        picture.Scale = 1;
        var size = picture.Bounds;
        var (x, y) = CoverScale(CameraHalfHeight, Canvas.Width, Canvas.Height, size.Width, size.Height);
        picture.Bounds = new Rect(0, 0, size.Width * x, size.Height * y);
    }
}

/// <summary>Turns a picture about its centre every frame, by <see cref="Speed"/> degrees a second.</summary>
public sealed class MyRotate : Component
{
    private Widget? picture;

    /// <summary>Degrees a second; negative turns clockwise.</summary>
    public float Speed { get; set; } = -100;

    public void Initialize(Widget rotated)
    {
        ArgumentNullException.ThrowIfNull(rotated);
        picture = rotated;
    }

    protected override void Start() => this.Required(picture);

    protected override void Update()
    {
        var target = this.Required(picture);
        // A hidden picture is not seen turning; it keeps its angle until it shows again.
        if (!target.IsShown) return;
        target.Rotation = (target.Rotation + Speed * (float)Device.Clock.DeltaTime) % 360;
    }
}
