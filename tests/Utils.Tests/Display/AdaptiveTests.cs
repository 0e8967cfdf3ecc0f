/*
 * Checks the whole-number scale that makes a sprite fill the view, and the world size an
 * orthographic camera shows. The first test passes the screen size in, so it needs no engine; the
 * second goes through overloads that read the current screen and therefore starts a host of 1920
 * by 1080.
 */
using System.Numerics;
using Platform.Engine.App;
using Vantor.Utils;
using EngineCamera = Platform.Engine.Display.Camera;

namespace Utils.Tests.Display;

public sealed class AdaptiveTests
{
    /// <summary>
    /// The factors follow from 2 * size * ppu = 1000, divided by the chosen side and rounded down:
    /// 1000 / 170 gives 5. A zero height gives 0, and an undefined match type gives 1.
    /// </summary>
    [Theory]
    [InlineData(Adaptive.MatchType.MatchWidthOrHeight, 1920, 1080, 100, 50, 100, 5, 20)]
    [InlineData(Adaptive.MatchType.MatchWidthOrHeight, 1920, 1080, 100, 100, 100, 5, 10)]
    // 1920/1080 is narrower than 190/100 although both whole-number quotients are 1.
    [InlineData(Adaptive.MatchType.MatchWidthOrHeight, 1920, 1080, 190, 100, 100, 5, 10)]
    [InlineData(Adaptive.MatchType.MatchWidthOrHeight, 1920, 1080, 170, 100, 100, 5, 5)]
    [InlineData(Adaptive.MatchType.MatchWidth, 1920, 1080, 300, 50, 100, 5, 3)]
    [InlineData(Adaptive.MatchType.MatchHeight, 1920, 1080, 300, 300, 100, 5, 3)]
    [InlineData(Adaptive.MatchType.MatchHeight, 1920, 1080, 300, 0, 100, 5, 0)]
    [InlineData(Adaptive.MatchType.MatchWidthOrHeight, 1920, 0, 100, 50, 100, 5, 20)]
    [InlineData((Adaptive.MatchType)7, 1920, 1080, 100, 50, 100, 5, 1)]
    public void Sprite_fix_gives_the_integer_factor(Adaptive.MatchType match, int sw, int sh, int w, int h, int ppu, int size, int f)
    {
        Assert.Equal(new Vector2(f, f), Adaptive.SpriteFix(match, sw, sh, w, h, ppu, size));
    }

    [Fact]
    public void Screen_forms_read_the_current_screen()
    {
        using var engine = new EngineFixture(new AppSettings { ScreenWidth = 1920, ScreenHeight = 1080 });
        Assert.Equal(new Vector2(20, 20), Adaptive.SpriteFix(Adaptive.MatchType.MatchWidthOrHeight, 100, 50, 100, 5));
        Assert.Equal(new Vector2(1920, 1080), Vantor.Utils.Screen.Size);

        // The height is twice the size, 10, and the width is that times 1920 / 1080, about 17.78.
        // The camera below has half the size and so half of both.
        var bound = Vantor.Utils.Camera.GetOrthographicBound(5);
        Assert.Equal(17.7777786f, bound.X, 4);
        Assert.Equal(10f, bound.Y);

        var camera = Platform.Engine.Objects.SceneObject.Create("camera").AddComponent<EngineCamera>();
        camera.OrthographicSize = 2.5f;
        Assert.Equal(new Vector2(bound.X / 2, 5), Vantor.Utils.Camera.GetOrthographicBound(camera));
    }
}
