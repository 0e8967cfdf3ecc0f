/*
 * Checks the native window from outside: a test registers a drawing callback on a WindowTestHost,
 * runs frames, and reads pixels back from a screenshot file. Drawing happens only while frames
 * run, so each screenshot follows a RunFrames call. Other tests cover input, a second window, a
 * screenshot that cannot be saved and a missing display. The last one is a plain Fact because it
 * takes the display away itself.
 */
using System.Numerics;
using Platform.Engine.Rendering;
using Platform.Window;

namespace Window.Tests;

public sealed class GameWindowTests
{
    private static readonly Color Background = Color.Black;

    [WindowFact]
    public void Rectangles_images_and_triangles_land_on_their_pixels_and_clips_cut_them()
    {
        using var w = new WindowTestHost();
        var red = new Color(255, 0, 0);
        // Four bytes a pixel in the order red, green, blue, alpha.
        var checker = new Image(2, 1, new byte[] { 0, 255, 0, 255, 0, 0, 255, 255 }); // green, blue
        w.Draw(s =>
        {
            s.FillRect(new RectF(10, 10, 40, 30), red);
            // Two source pixels stretched over 40 give 20 each, green for x 100 to 120 and blue
            // for 120 to 140. The samples at 105 and 135 keep clear of the seam, where filtering
            // could mix the colours.
            s.DrawImage(checker, new RectF(0, 0, 2, 1), new RectF(100, 10, 40, 20), Color.White);
            ReadOnlySpan<Vector2> quad = new[] { new Vector2(200, 10), new Vector2(260, 10), new Vector2(260, 70), new Vector2(200, 70) };
            s.DrawTriangles(quad, default, new[] { 0, 1, 2, 0, 2, 3 }, null, new Color(255, 255, 0));
            ReadOnlySpan<Vector2> textured = new[] { new Vector2(200, 160), new Vector2(260, 160), new Vector2(260, 220), new Vector2(200, 220) };
            ReadOnlySpan<Vector2> uvs = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) };
            // Reversed index order: with back-face culling on, this quad would vanish while the
            // one above still showed.
            s.DrawTriangles(textured, uvs, new[] { 0, 2, 1, 0, 3, 2 }, checker, Color.White); // the other winding
            s.PushClip(new RectF(10, 100, 50, 50));
            s.PushClip(new RectF(30, 100, 100, 100)); // nested: only x 30..60 survives
            s.FillRect(new RectF(0, 100, 200, 50), Color.White);
            s.PopClip();
            s.PopClip();
        });
        w.RunFrames(2);
        var shot = w.Screenshot();

        Assert.Equal((320, 240), (shot.Width, shot.Height));
        Assert.Equal(red, shot.At(20, 20));
        Assert.Equal(Background, shot.At(60, 20));
        Assert.Equal(new Color(0, 255, 0), shot.At(105, 20)); // left half of the image: its first pixel
        Assert.Equal(new Color(0, 0, 255), shot.At(135, 20));
        Assert.Equal(new Color(255, 255, 0), shot.At(230, 40));
        Assert.Equal(new Color(0, 255, 0), shot.At(205, 190));
        Assert.Equal(new Color(0, 0, 255), shot.At(255, 190));
        Assert.Equal(Background, shot.At(20, 120)); // cut by the inner clip
        Assert.Equal(Color.White, shot.At(45, 120));
        // x 80 lies inside the inner clip (30 to 130) and the filled area, so it stays black only
        // if nested clips intersect rather than replace one another.
        Assert.Equal(Background, shot.At(80, 120)); // cut by the outer clip
    }

    [WindowFact]
    public void Chinese_text_draws_with_the_fontconfig_face_and_new_characters_are_added_as_texts_appear()
    {
        using var w = new WindowTestHost();
        string text = "网络连接";
        // The lambda captures the variable, not its value, so assigning a new text below changes
        // what the same layer draws in the next frame.
        w.Draw(s => s.DrawText(text, 10, 10, 40, Color.White));
        w.RunFrames(1);
        var face = w.Window.Surface.FontFace;
        Assert.NotNull(face);
        Assert.Contains("CJK", face!.Family);
        Assert.Empty(w.Host.Log.Messages(Platform.Engine.Logging.LogLevel.Warning));

        var first = w.Screenshot("first.png");
        Assert.True(first.CountDifferent(new RectF(10, 10, 170, 45), Background) > 200, "glyph pixels drawn");

        Vector2 four = w.Window.Surface.MeasureText(text, 40);
        Vector2 narrow = w.Window.Surface.MeasureText("iiii", 40);
        Assert.True(four.X > 2 * narrow.X, $"four full-width glyphs ({four.X}) against four narrow ones ({narrow.X})");
        Assert.Equal(40, four.Y); // the size is the line height
        text = "重试下载";
        w.RunFrames(1);
        var second = w.Screenshot("second.png");
        Assert.True(second.CountDifferent(new RectF(10, 10, 170, 45), Background) > 200);
        Assert.NotEqual(CountRow(first), CountRow(second)); // other glyphs, so the atlas took the new characters
    }

    /// <summary>
    /// Counts the inked pixels of the whole 170 by 45 text box, not of one row. Differing counts
    /// prove that the two pictures differ.
    /// </summary>
    private static int CountRow(ScreenshotPixels shot) => shot.CountDifferent(new RectF(10, 10, 170, 45), Background);

    [WindowFact]
    public void A_frame_reads_input_into_the_host_and_a_second_window_is_refused()
    {
        using var w = new WindowTestHost();
        w.RunFrames(1);
        Assert.False(w.Host.Input.PointerDown); // nobody presses under a test display
        // The first window is still open here, which is what makes the second constructor throw.
        Assert.Throws<InvalidOperationException>(() => new GameWindow());
    }

    [WindowFact]
    public void A_screenshot_whose_folder_cannot_be_made_is_logged_as_an_error_and_the_window_goes_on()
    {
        using var w = new WindowTestHost();
        string file = Path.Combine(Path.GetTempPath(), "window-shot-under-" + Guid.NewGuid().ToString("N"));
        // A plain file stands where a folder is needed, so creating the folder fails whatever
        // rights the user has.
        File.WriteAllText(file, "not a folder");
        try
        {
            w.RunFrames(1);
            string path = Path.Combine(file, "shot.png");
            Assert.False(w.Window.SaveScreenshot(w.Host, path));
            // Only the start is compared, because the text after the colon depends on the system
            // error.
            Assert.Contains(w.Host.Log.Messages(Platform.Engine.Logging.LogLevel.Error), m => m.StartsWith($"The screenshot could not be written to {path}: "));
            w.RunFrames(1);
            // Screenshot itself asserts that saving worked, so this also shows that a failed save
            // does not spoil later ones.
            Assert.True(w.Screenshot().Width > 0);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void Without_a_display_the_window_refuses_with_a_clear_message_instead_of_crashing()
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        // Null removes the variable for the whole process, so it must be put back in the finally
        // block or later window tests would find no display.
        Environment.SetEnvironmentVariable("DISPLAY", null);
        try
        {
            Assert.False(GameWindow.IsDisplayAvailable);
            // Throws matches the exact type, so a missing display stays distinct from the
            // InvalidOperationException for a second window.
            var e = Assert.Throws<WindowUnavailableException>(() => new GameWindow());
            Assert.Contains("DISPLAY", e.Message);
            Assert.Contains("--headless", e.Message);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
        }
    }
}
