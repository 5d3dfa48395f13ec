namespace Client.Tests.TestSupport;

/// <summary>
/// Where a point of the 1280 x 720 layout shows in a 1280 x 720 window while the desktop build's banner takes the
/// bottom strip: the display and the pages keep above it, shrunk uniformly to the height left.
/// </summary>
public static class BannerLayout
{
    public const int Width = 1280, Height = 720;
    /// <summary>The desktop banner's height in pixels.</summary>
    public const float Banner = 56;
    public const float Scale = (Height - Banner) / Height;

    /// <summary>The side an element is anchored to; <see cref="Stretch"/>: a share of the width (footer slots).</summary>
    public enum Side { Left, Centre, Right, Stretch }

    /// <summary>A point given from the window's top left, on an element anchored to the given side.</summary>
    public static (int X, int Y) At(int x, int y, Side side = Side.Left)
    {
        var sx = side switch
        {
            Side.Left => Scale * x,
            Side.Right => Width - Scale * (Width - x),
            Side.Stretch => x,
            _ => Width / 2f + Scale * (x - Width / 2f),
        };
        return ((int)MathF.Round(sx), (int)MathF.Round(Scale * y));
    }
}
