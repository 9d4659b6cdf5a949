using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Ui;

namespace ZelmoBront.Game.Round;

/// <summary>
/// The counting arrow: hops along the finger points of the round's hands, one hop per finger, and
/// announces every finger it lands on; one second after the last it announces the end of the count.
/// </summary>
public sealed class JumpAndMoveTowardsPoints : Component
{
    private const string FinishName = "FinishArrow";

    /// <summary>The counting path, set by the round engine.</summary>
    public List<Widget> PointsTransforms { get; set; } = [];

    /// <summary>Height of a hop's arc, in canvas units.</summary>
    public float JumpHeight { get; set; } = 20;

    /// <summary>Hops per second.</summary>
    public float Speed { get; set; } = 1;

    /// <summary>Start, control point and end of the current hop.</summary>
    public (float X, float Y)[] PointsVectors { get; } = new (float X, float Y)[3];

    public float Count { get; private set; }

    public int DestPoint { get; private set; } = -1;

    public bool FirstTime { get; private set; } = true;

    /// <summary>The arrow's picture, when the scene binds one.</summary>
    public Widget? ArrowPicture { get; private set; }

    /// <summary>Where the arrow is, in canvas units.</summary>
    public (float X, float Y) Position { get; private set; }

    /// <summary>Between the start and the finish of a count.</summary>
    public bool IsRunning { get; private set; }

    /// <summary>Every point landed on has been announced; only the closing second is left.</summary>
    private bool finishing;

    private TableNotifications? events;

    private TableNotifications Events => this.Required(events);

    /// <param name="tableEvents">where the landings and the end of the count are announced</param>
    /// <param name="arrowPicture">the arrow's picture, when the scene draws one</param>
    public void Initialize(TableNotifications tableEvents, Widget? arrowPicture = null)
    {
        events = tableEvents;
        ArrowPicture = arrowPicture;
    }

    protected override void Start() => _ = Events;

    /// <summary>Starts a count over <see cref="PointsTransforms"/>.</summary>
    public void StartArrow()
    {
        CancelInvoke(FinishName);
        ArrowPicture?.Show();
        IsRunning = true;
        finishing = false;
        FirstTime = true;
        Count = 0;
        DestPoint = -1;
        GoToNextPoint();
    }

    protected override void Update()
    {
        if (!IsRunning || finishing) return;
        if (Count < 1)
        {
            Count += Speed * (float)Device.Clock.DeltaTime;
            var c = Math.Clamp(Count, 0f, 1f);
            var (s, m, e) = (PointsVectors[0], PointsVectors[1], PointsVectors[2]);
            var a = Lerp(s, m, c);
            var b = Lerp(m, e, c);
            Place(Lerp(a, b, c));
            return;
        }
        GoToNextPoint();
    }

    private void GoToNextPoint()
    {
        DestPoint++;
        var n = PointsTransforms.Count;
        if (DestPoint < n)
        {
            if (FirstTime) FirstTime = false;
            else Events.OnArrowFingerChanged.Raise(PointsTransforms[DestPoint - 1]);
            Count = 0;
            var start = Position;
            var end = PointPosition(PointsTransforms[DestPoint]) ?? PointsVectors[2];
            PointsVectors[0] = start;
            PointsVectors[2] = end;
            // Canvas y grows downwards, so up is towards smaller y.
            PointsVectors[1] = (start.X + (end.X - start.X) / 2, start.Y + (end.Y - start.Y) / 2 - JumpHeight);
            return;
        }
        finishing = true;
        if (n > 0) Events.OnArrowFingerChanged.Raise(PointsTransforms[n - 1]);
        Invoke(FinishName, 1, Finish);
    }

    private void Finish()
    {
        IsRunning = false;
        finishing = false;
        Events.OnRoundCompleted.Raise();
        ArrowPicture?.Hide();
    }

    private void Place((float X, float Y) at)
    {
        Position = at;
        if (ArrowPicture is { } picture)
        {
            var parent = picture.Parent?.ScreenBounds ?? default;
            picture.Bounds = Rect.Centered(at.X - parent.X, at.Y - parent.Y, picture.Bounds.Width, picture.Bounds.Height);
        }
    }

    private static (float X, float Y)? PointPosition(Widget? point) => point?.ScreenBounds.Center;

    private static (float X, float Y) Lerp((float X, float Y) a, (float X, float Y) b, float t) =>
        (a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);
}
