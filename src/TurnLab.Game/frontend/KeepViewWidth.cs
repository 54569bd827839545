namespace TurnLab.Game.Frontend;

/// <summary>
/// Widens the orthographic camera on its object for tall or narrow windows: the view keeps its
/// height in a wide window, but never shows less than <see cref="minimumHalfWidth"/> to either
/// side, so the path ahead, which wanders left and right, stays in sight.
/// </summary>
public sealed class KeepViewWidth : Behaviour
{
    /// <summary>Half the view's height in a wide window (world units).</summary>
    [Serialized]
    internal float halfHeight = 7.5f;

    /// <summary>The least half-width shown, whatever the window's shape (world units).</summary>
    [Serialized]
    internal float minimumHalfWidth = 8f;

    internal Camera? targetCamera;

    protected override void OnCreate()
    {
        targetCamera = GetComponent<Camera>();
        Fit();
    }

    // After the frame's updates, so the size is right for the picture drawn after them.
    protected override void OnAfterFrame() => Fit();

    private void Fit()
    {
        if (targetCamera is null || World.Current is not { } world)
        {
            return;
        }

        var screen = world.ScreenSize;
        var aspect = screen.X / MathF.Max(1f, screen.Y);
        targetCamera.OrthographicSize = MathF.Max(halfHeight, minimumHalfWidth / MathF.Max(aspect, 0.01f));
    }
}
