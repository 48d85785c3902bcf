namespace DoodleRelay.Game.Drawing.Painting;

/// <summary>
/// The points of a brush segment: a four-connected line walk (one axis per step, never both),
/// stamping every point after <c>spacing</c> skipped ones. A spacing of 0 stamps every point;
/// otherwise the first point is skipped, so a segment whose ends coincide stamps nothing.
/// </summary>
internal ref struct SegmentWalk
{
    private readonly int endX;
    private readonly int endY;
    private readonly int dx;
    private readonly int dy;
    private readonly int sx;
    private readonly int sy;
    private readonly int spacing;
    private int x;
    private int y;
    private int err;
    private int counter;
    private bool done;

    public SegmentWalk(int x0, int y0, int x1, int y1, int spacing)
    {
        x = x0;
        y = y0;
        endX = x1;
        endY = y1;
        dx = Math.Abs(x1 - x0);
        dy = Math.Abs(y1 - y0);
        sx = x1 > x0 ? 1 : -1;
        sy = y1 > y0 ? 1 : -1;
        err = dx - dy;
        this.spacing = spacing;
    }

    /// <summary>Moves to the next point; false once the end point has been given.</summary>
    public bool Next(out int px, out int py, out bool stamp)
    {
        if (done)
        {
            px = py = 0;
            stamp = false;
            return false;
        }
        px = x;
        py = y;
        counter++;
        stamp = counter > spacing;
        if (stamp)
        {
            counter = 0;
        }
        if (x == endX && y == endY)
        {
            done = true;
            return true;
        }
        var e2 = 2 * err;
        if (e2 > -dy)
        {
            err -= dy;
            x += sx;
        }
        else if (e2 < dx)
        {
            err += dx;
            y += sy;
        }
        return true;
    }
}
