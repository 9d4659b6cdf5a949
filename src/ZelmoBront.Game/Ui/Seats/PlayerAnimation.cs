using ZelmoBront.Engine.Timing;
using ZelmoBront.Engine.Widgets;

namespace ZelmoBront.Game.Ui.Seats;

/// <summary>
/// A seat's slides: each frame the seat moves by <see cref="Speed"/> × the frame's length towards its
/// destination and snaps onto it on the frame it would reach or pass it. The other coordinate is kept.
/// </summary>
public sealed class PlayerAnimation(PlayerUIManager seat)
{
    /// <summary>Layout units per second.</summary>
    public float Speed { get; set; } = 600;

    /// <summary>The width and height of the layer the seats sit in.</summary>
    public float RootWidth => seat.Root?.Canvas is not null ? Canvas.Width : seat.RootLayerSize.Width;

    public float RootHeight => seat.Root?.Canvas is not null ? Canvas.Height : seat.RootLayerSize.Height;

    public IEnumerable<Wait> AnimateMoveRight(float destination)
    {
        while (true)
        {
            var step = Step();
            if (seat.AnchoredPosition.X + step < destination)
            {
                seat.SetAnchoredPosition(seat.AnchoredPosition.X + step, seat.AnchoredPosition.Y);
                yield return Wait.NextFrame;
                continue;
            }
            seat.SetAnchoredPosition(destination, seat.AnchoredPosition.Y);
            yield break;
        }
    }

    public IEnumerable<Wait> AnimateMoveLeft(float destination)
    {
        while (true)
        {
            var step = Step();
            if (seat.AnchoredPosition.X - step > destination)
            {
                seat.SetAnchoredPosition(seat.AnchoredPosition.X - step, seat.AnchoredPosition.Y);
                yield return Wait.NextFrame;
                continue;
            }
            seat.SetAnchoredPosition(destination, seat.AnchoredPosition.Y);
            yield break;
        }
    }

    public IEnumerable<Wait> AnimatePlayerDown(float destination)
    {
        while (true)
        {
            var step = Step();
            if (seat.AnchoredPosition.Y - step > destination)
            {
                seat.SetAnchoredPosition(seat.AnchoredPosition.X, seat.AnchoredPosition.Y - step);
                yield return Wait.NextFrame;
                continue;
            }
            seat.SetAnchoredPosition(seat.AnchoredPosition.X, destination);
            yield break;
        }
    }

    /// <summary>An instant move just off the right edge, at the height of the win position.</summary>
    public void DecreaseSizeAndChangePositionToRightSideStartTransform(int winPosition, float distanceToMoveUp, float newScale)
    {
        seat.SetScale(newScale);
        seat.SetAnchoredPosition(RootWidth, distanceToMoveUp * newScale * winPosition + (-0.5f * RootHeight + 76));
    }

    private float Step() => Speed * (float)seat.Device.Clock.DeltaTime;
}
