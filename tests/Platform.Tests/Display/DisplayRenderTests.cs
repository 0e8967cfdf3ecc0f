/*
 * Checks the path from scene objects to drawn meshes: a camera, transforms and renderers are set
 * up on the host, Render is called with a RecordingSurface, and the recorded positions, texture
 * coordinates and image are compared with values worked out by hand. The host is 1280 by 720, and
 * the pixel figures depend on that size. World y points up and screen y down, with the world
 * origin at the screen centre, (640, 360).
 */
using System.Numerics;
using Platform.Engine.App;
using Platform.Engine.Display;
using Platform.Engine.Rendering;
using Platform.Tests.UI;

namespace Platform.Tests.Display;

public sealed class DisplayRenderTests : IDisposable
{
    private readonly EngineFixture _f = new(new AppSettings { ScreenWidth = 1280, ScreenHeight = 720 });

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Four zero bytes a pixel are enough, because the tests compare geometry and image identity,
    /// not colours.
    /// </summary>
    private static Texture2D Texture(int w, int h) => new(w, h, new byte[w * h * 4], "tex");

    [Fact]
    public void A_sprite_is_drawn_through_the_orthographic_camera_at_its_transform()
    {
        var cam = _f.Host.CreateObject("Camera").AddComponent<Camera>();
        cam.OrthographicSize = 5;
        var obj = _f.Host.CreateObject("Hero");
        var renderer = obj.AddComponent<SpriteRenderer>();
        // The region is the right half of a 200 pixel wide texture, so u runs from 100 / 200 = 0.5
        // to 1; 100 pixels at 100 a unit make the sprite 1 unit wide.
        renderer.Sprite = new Sprite(Texture(200, 100), new RectF(100, 0, 100, 100), pixelsPerUnit: 100);
        // Unit (1, 1) lands at (640 + 72, 360 - 72) = (712, 288); 36 pixels to each side give x
        // from 676 to 748 and y from 252 to 324.
        Transform.Of(obj).LocalPosition = new Vector3(1, 1, 0);

        var surface = new RecordingSurface(1280, 720);
        _f.Host.Render(surface);
        var (positions, uvs, indices, image, _) = Assert.Single(surface.Meshes);
        // 720 pixels show 10 units: 72 pixels a unit; the sprite is 1 unit wide, centred on (1, 1).
        Assert.Equal(new[] { new Vector2(676, 252), new Vector2(748, 252), new Vector2(748, 324), new Vector2(676, 324) }, positions);
        Assert.Equal(new[] { new Vector2(0.5f, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0.5f, 1) }, uvs);
        // Two triangles of three indices cover the four corners.
        Assert.Equal(6, indices.Length);
        Assert.Same(renderer.Sprite.Texture.Image, image);
        Assert.Equal(72, cam.PixelsPerUnit(720));
    }

    [Fact]
    public void Nothing_is_drawn_without_a_camera_and_unloaded_sprites_are_skipped()
    {
        var obj = _f.Host.CreateObject("Hero");
        var sprite = Sprite.FromTexture(Texture(10, 10));
        obj.AddComponent<SpriteRenderer>().Sprite = sprite;
        var surface = new RecordingSurface();
        _f.Host.Render(surface);
        Assert.Empty(surface.Meshes);
        _f.Host.CreateObject("Camera").AddComponent<Camera>();
        _f.Host.Render(surface);
        Assert.Single(surface.Meshes);
        // The renderer keeps its reference to the sprite, so Render itself has to notice that the
        // asset is unloaded.
        AssetObject.Unload(sprite);
        // The surface still holds the mesh from the previous render; without clearing it the last
        // check could not pass.
        surface.Clear();
        _f.Host.Render(surface);
        Assert.Empty(surface.Meshes);
    }

    [Fact]
    public void A_mesh_renderer_draws_sub_mesh_zero_under_a_parent_transform()
    {
        // The orthographic size is half the visible height, so 360 shows 720 units on 720 pixels
        // and one unit is one pixel.
        _f.Host.CreateObject("Camera").AddComponent<Camera>().OrthographicSize = 360;
        var parent = _f.Host.CreateObject("Parent");
        Transform.Of(parent).LocalPosition = new Vector3(10, 0, 0);
        Transform.Of(parent).LocalScale = new Vector3(2, 2, 1);
        var child = _f.Host.CreateObject("Child");
        child.SetParent(parent);
        var mesh = new Mesh();
        mesh.SetVertices(new[] { Vector3.Zero, new Vector3(1, 0, 0), new Vector3(0, 1, 0) });
        mesh.SetTriangles(new[] { 0, 1, 2 }, 0);
        child.AddComponent<MeshRenderer>().Mesh = mesh;
        // The parent's scale applies before its offset: 1 * 2 + 10 = 12.
        Assert.Equal(new Vector3(12, 0, 0), Transform.Of(child).TransformPoint(Vector3.UnitX));

        var surface = new RecordingSurface(1280, 720);
        _f.Host.Render(surface);
        var drawn = Assert.Single(surface.Meshes);
        // The child's origin sits 10 units right of centre, at (650, 360). The scale of 2 puts the
        // x vertex at 652 and, with y flipped, the y vertex at 358.
        Assert.Equal(new[] { new Vector2(650, 360), new Vector2(652, 360), new Vector2(650, 358) }, drawn.Positions);
    }

    [Fact]
    public void The_screen_size_is_the_hosts()
    {
        Assert.Equal((1280, 720), (Screen.Width, Screen.Height));
        Assert.Equal(new Vector2(1280, 720), Screen.Size);
    }

    [Fact]
    public void A_sprite_region_outside_its_texture_is_refused()
    {
        var t = Texture(10, 10);
        // The region would reach 5 + 10 = 15 on a 10 pixel texture.
        Assert.Throws<ArgumentOutOfRangeException>(() => new Sprite(t, new RectF(5, 5, 10, 10)));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Sprite(t, new RectF(0, 0, 10, 10), pixelsPerUnit: 0));
        // No pixels per unit are passed, so this also pins the default: 10 pixels become 0.1 unit
        // at 100 a unit.
        Assert.Equal(new Vector2(0.1f, 0.1f), Sprite.FromTexture(t).Size);
    }
}
