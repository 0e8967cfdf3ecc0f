/*
 * Checks that a downloaded PNG or JPEG becomes a texture only when the frame loop hands the result
 * over, and that unusable images end as errors without one. The constructor registers generated
 * images with the web server, which the class fixture shares between tests, while each test gets
 * its own engine. Most tests send a request through WebFrames, which waits for the transfer and
 * then steps one frame; the last calls the decoder directly.
 */
using Platform.Web;
using Raylib_cs;

namespace Platform.Tests.Web;

public sealed class TextureDownloadTests : IClassFixture<TestWebServer>, IDisposable
{
    private readonly TestWebServer _server;
    private readonly EngineFixture _engine = new();

    public TextureDownloadTests(TestWebServer server)
    {
        _server = server;
        _server.Files["red.png"] = (Encode(".png", 6, 4, Red), "image/png");
        _server.Files["blue.jpg"] = (Encode(".jpg", 8, 8, Blue), "image/jpeg");
        _server.Files["wide.png"] = (Encode(".png", 70, 2, Green), "image/png");
        _server.Files["not-image.png"] = ("GIF89a-not-really"u8.ToArray(), "image/png");
        byte[] broken = Encode(".png", 6, 4, Red);
        // 40 bytes keep the 8-byte signature and the 25-byte header chunk (33 in all) and cut the
        // next chunk short, so the data still looks like a PNG but has no complete pixels.
        _server.Files["broken.png"] = (broken[..40], "image/png");
    }

    private static readonly Color Red = new(255, 0, 0, 255);
    private static readonly Color Blue = new(0, 121, 241, 255);
    private static readonly Color Green = new(0, 200, 0, 255);

    public void Dispose() => _engine.Dispose();

    [Theory]
    [InlineData("red.png", 6, 4, 255, 0, 0)]
    [InlineData("blue.jpg", 8, 8, 0, 121, 241)]
    public void Png_and_jpeg_decode_on_the_main_thread(string name, int width, int height, int r, int g, int b)
    {
        using var request = WebRequest.GetTexture(_server.Url("/file/" + name));
        var op = request.SendWebRequest();
        Assert.True(WebFrames.Ended(request));
        Assert.Null(request.Texture); // nothing is decoded on the pool thread

        _engine.Step();
        Assert.Equal(WebRequestResult.Success, request.Result);
        var image = request.Texture!;
        Assert.Equal((width, height), (image.Width, image.Height));
        // JPEG is lossy, so each colour channel may be off by 8; alpha must be exact.
        Assert.InRange(image.Pixels[0], r - 8, r + 8);
        Assert.InRange(image.Pixels[1], g - 8, g + 8);
        Assert.InRange(image.Pixels[2], b - 8, b + 8);
        Assert.Equal(255, image.Pixels[3]);
        Assert.True(op.IsDone);
    }

    /// <summary>
    /// Each row breaks one rule and keeps the others: wrong signature, cut data, more bytes than
    /// maxBytes, and a width of 70 against a limit of 64 although the height is only 2.
    /// </summary>
    [Theory]
    [InlineData("not-image.png", 1 << 20, 4096, "not a PNG or JPEG")]
    [InlineData("broken.png", 1 << 20, 4096, "could not be decoded")]
    [InlineData("red.png", 40, 4096, "larger than 40 bytes")]
    [InlineData("wide.png", 1 << 20, 64, "at most 64x64")]
    public void Bad_or_oversized_images_are_data_processing_errors(string name, int maxBytes, int maxDimension, string error)
    {
        using var r = WebFrames.Run(_engine, WebRequest.GetTexture(_server.Url("/file/" + name), maxBytes, maxDimension));
        Assert.Equal(WebRequestResult.DataProcessingError, r.Result);
        Assert.Contains(error, r.Error);
        Assert.Null(r.Texture);
    }

    [Fact]
    public void A_missing_image_is_a_protocol_error_without_a_texture()
    {
        // Nothing is registered under none.png, so the error comes from the HTTP status and not
        // from decoding.
        using var r = WebFrames.Run(_engine, WebRequest.GetTexture(_server.Url("/file/none.png")));
        Assert.Equal(WebRequestResult.ProtocolError, r.Result);
        Assert.Null(r.Texture);
    }

    [Fact]
    public void A_header_declaring_a_huge_image_is_refused_before_decoding()
    {
        byte[] png = Encode(".png", 2, 2, Red);
        // Byte 16 is the highest byte of the big-endian width, after the signature (8), chunk
        // length (4) and chunk type (4): 00 00 00 02 becomes 7F 00 00 02.
        png[16] = 0x7F; // width becomes about two billion pixels
        var error = Assert.ThrowsAny<Exception>(() => ImageDecoder.Decode(png, 4096));
        Assert.Contains("at most 4096x4096", error.Message);
    }

    /// <summary>
    /// Raylib exports to a path and takes the format from its extension, so the image goes through
    /// a uniquely named temporary file. The finally block frees the native image and deletes the
    /// file even when the export assertion fails.
    /// </summary>
    private static byte[] Encode(string kind, int width, int height, Color color)
    {
        string path = Path.Combine(Path.GetTempPath(), "tex-" + Guid.NewGuid().ToString("N") + kind);
        var image = Raylib.GenImageColor(width, height, color);
        try
        {
            Assert.True(Raylib.ExportImage(image, path));
            return File.ReadAllBytes(path);
        }
        finally
        {
            Raylib.UnloadImage(image);
            File.Delete(path);
        }
    }
}
