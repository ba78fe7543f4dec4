/*
 * Keeps recent frame times in a ring buffer and draws them as a bar graph under three lines of
 * text. Record fills the ring even while the overlay is hidden, so the graph already has history
 * when it is shown. Draw rebuilds the text through Refresh at most every half second, but reads
 * the ring afresh for the bars.
 */
using System.Globalization;
using Raylib_cs;
using Rollway.Desktop.Rendering;
using Rollway.Desktop.UI;

namespace Rollway.Desktop.Overlay;

/// <summary>
/// F3: frames per second, frame time and a graph of the last few seconds of frame times, with the renderer's
/// counts. Its text is remade twice a second, and only while it is shown.
/// </summary>
internal sealed class DebugOverlay
{
    private const int History = 240;
    private readonly float[] frameMs = new float[History];
    /// <summary>
    /// The next slot to write, so the newest sample sits just before it; once the ring is full it
    /// is also the oldest.
    /// </summary>
    private int head;
    private int filled;
    private double refreshAt;
    private string line1 = "";
    private string line2 = "";
    private string line3 = "";

    public bool Visible { get; set; }

    /// <summary>Records one frame's duration; cheap enough to run while hidden.</summary>
    public void Record(float seconds)
    {
        frameMs[head] = seconds * 1000f;
        head = (head + 1) % History;
        filled = Math.Min(filled + 1, History);
    }

    public void Draw(UIRenderer ui, RenderStats stats, int width, int height, double now)
    {
        if (!Visible)
        {
            return;
        }
        // The deadline starts at 0 and stands still while hidden, so the text is rebuilt at once
        // when the overlay appears after a longer break.
        if (now >= refreshAt)
        {
            refreshAt = now + 0.5;
            Refresh(stats);
        }
        _ = width;
        const int x = 12;
        const int y = 12;
        const int graphW = History;
        const int graphH = 60;
        Raylib.DrawRectangle(x - 6, y - 6, graphW + 12, graphH + 84, new Color(10, 14, 22, 190));
        ui.BeginOverlay(height);
        ui.DrawOverlayText(line1, x, y, 18, Color.White);
        ui.DrawOverlayText(line2, x, y + 22, 14, new Color(200, 210, 225, 255));
        ui.DrawOverlayText(line3, x, y + 40, 14, new Color(200, 210, 225, 255));
        int gy = y + 64;
        // Guides at 16.7 ms (60 Hz) and 33.3 ms.
        int g60 = gy + graphH - (int)(16.7f / 40f * graphH);
        // The graph spans 40 ms over 60 pixels, so 33.3 ms lands 49 pixels above the bottom.
        int g30 = gy + graphH - (int)(33.3f / 40f * graphH);
        Raylib.DrawRectangle(x, gy, graphW, graphH, new Color(255, 255, 255, 18));
        Raylib.DrawLine(x, g60, x + graphW, g60, new Color(120, 220, 140, 120));
        Raylib.DrawLine(x, g30, x + graphW, g30, new Color(240, 180, 90, 120));
        for (int i = 0; i < filled; i++)
        {
            // Walks from oldest to newest. Adding History keeps the index from going negative:
            // head 5 with a full ring starts at slot 5.
            float ms = frameMs[(head - filled + i + History) % History];
            // At least one pixel shows for a near-zero frame, and 40 ms or more fills the height.
            int h = Math.Clamp((int)(ms / 40f * graphH), 1, graphH);
            // The limits sit just above 16.7 and 33.3 ms, so slight jitter does not change the
            // colour.
            var c = ms <= 17.5f ? new Color(110, 220, 140, 255) : ms <= 34f ? new Color(240, 190, 90, 255) : new Color(240, 90, 80, 255);
            // Bars are right-aligned: a part-filled ring leaves its gap on the left.
            Raylib.DrawRectangle(x + (History - filled) + i, gy + graphH - h, 1, h, c);
        }
    }

    private void Refresh(RenderStats stats)
    {
        float sum = 0;
        float worst = 0;
        int n = Math.Min(filled, 60);
        for (int i = 0; i < n; i++)
        {
            float ms = frameMs[(head - 1 - i + History) % History];
            sum += ms;
            worst = MathF.Max(worst, ms);
        }
        float avg = n > 0 ? sum / n : 0;
        // Taken from the mean time, not from averaged rates: frames of 10 and 30 ms give 50 FPS.
        float fps = avg > 0 ? 1000f / avg : 0;
        line1 = string.Create(CultureInfo.InvariantCulture, $"{fps:F0} FPS   {avg:F2} ms   worst {worst:F1} ms");
        line2 = string.Create(CultureInfo.InvariantCulture, $"draw calls {stats.TotalDrawCalls} (world {stats.DrawCalls}, shadow {stats.ShadowDrawCalls}, ui {stats.UIDrawCalls})");
        line3 = string.Create(CultureInfo.InvariantCulture, $"batches {stats.Batches} of {stats.BatchedObjects} objects   culled {stats.CulledObjects}   particles {stats.Particles}");
    }
}
