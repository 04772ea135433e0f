using Featherfall.Desktop.Canvas;
using Featherfall.Platform;
using Raylib_cs;

namespace Featherfall.Desktop;

/// <summary>A band across the top of the window while progress (or another saved file) cannot be written, so the
/// player knows before quitting that what they earn is not kept. It goes once a write works again.</summary>
public sealed class SaveWarningBanner
{
    static readonly Raylib_cs.Color Band = new(150, 20, 20, 235);
    static readonly Raylib_cs.Color Words = new(255, 255, 255, 255);

    string? shownProblem;
    string text = "";

    public void Draw(Engine engine, TextPainter painter, int width, int height)
    {
        var failing = engine.Saves.Failing;
        if (failing is null) { shownProblem = null; return; }
        if (failing.Problem != shownProblem)
        {
            // rebuilt only when the reason changes
            shownProblem = failing.Problem;
            // the system's words without the path it appends; the folder is named once, at the end
            var reason = shownProblem ?? "";
            int path = reason.IndexOf(" : '", StringComparison.Ordinal);
            if (path > 0) reason = reason[..path];
            text = $"Your {failing.What} cannot be saved ({reason.TrimEnd('.')}). The game keeps trying: free some disk space, or fix the folder {Path.GetDirectoryName(failing.Path)}.";
        }
        float bandHeight = Math.Clamp(height * 0.09f, 40f, 90f);
        Raylib.DrawRectangle(0, 0, width, (int)bandHeight, Band);
        painter.Draw(this, text, new Rectangle(12f, 4f, width - 24f, bandHeight - 8f), bandHeight * 0.3f, TextAlign.Center, Words, outline: false);
    }
}
