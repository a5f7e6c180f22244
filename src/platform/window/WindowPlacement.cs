namespace Blueline.Platform.Window;

/// <summary>A window's place on the desktop, as remembered between runs.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height)
{
    public const int MinWidth = 640, MinHeight = 360;
    /// <summary>How much of the window must stay on the monitor so it can still be grabbed.</summary>
    const int Grab = 80;

    /// <summary>
    /// Fits a remembered placement onto the monitor it will open on: the size is kept within
    /// the minimum and the monitor, and a window that would open off screen (a monitor that is gone,
    /// a smaller resolution) is centred instead. Null input means "nothing remembered".
    /// </summary>
    /// <summary>Dots per inch from a monitor's width in pixels and in millimetres; 96 when the size is unknown or implausible.</summary>
    public static float Dpi(int widthPixels, int widthMillimetres)
    {
        if (widthPixels <= 0 || widthMillimetres <= 0) return 96f;
        var dpi = widthPixels / (widthMillimetres / 25.4f);
        return dpi is >= 50f and <= 1000f ? dpi : 96f;
    }

    public static WindowPlacement Sanitize(WindowPlacement? saved, int monitorX, int monitorY, int monitorW, int monitorH, int defaultW, int defaultH)
    {
        if (monitorW <= 0 || monitorH <= 0) { monitorX = monitorY = 0; monitorW = Math.Max(defaultW, MinWidth); monitorH = Math.Max(defaultH, MinHeight); }
        int w = saved?.Width ?? defaultW, h = saved?.Height ?? defaultH;
        if (w <= 0 || h <= 0) { w = defaultW; h = defaultH; }
        w = Math.Clamp(w, Math.Min(MinWidth, monitorW), monitorW);
        h = Math.Clamp(h, Math.Min(MinHeight, monitorH), monitorH);
        int cx = monitorX + (monitorW - w) / 2, cy = monitorY + (monitorH - h) / 2;
        if (saved is not WindowPlacement s) return new WindowPlacement(cx, cy, w, h);
        bool visible = s.X + w >= monitorX + Grab && s.X <= monitorX + monitorW - Grab
                       && s.Y >= monitorY && s.Y <= monitorY + monitorH - Grab;
        return visible ? new WindowPlacement(s.X, s.Y, w, h) : new WindowPlacement(cx, cy, w, h);
    }
}
