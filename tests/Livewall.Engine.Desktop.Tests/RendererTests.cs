/*
 * Draws small scenes with the real renderer and checks pixels of the finished picture, along with
 * a few renderer counters. Each test hands its body to OnGl, which runs it through the display
 * fixture with a GlScene. The body builds cameras and objects, calls s.Frame() to render, and only
 * then reads s.Pixel or s.Screen. With the orthographic camera of half size 1, a position x lands
 * on pixel (x + 1) * 128 of the 256-pixel picture, and y counts from the bottom in the same way.
 */
using Livewall.Engine.Tests;
using System.Numerics;
using Livewall.Engine;
using Livewall.Engine.Rendering;

namespace Livewall.Engine.Desktop.Tests;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which matters here because
/// some change static state such as RenderSettings.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class RendererTests
{
    private readonly DisplayFixture _display;

    public RendererTests(DisplayFixture display) => _display = display;

    private void OnGl(Action<GlScene> body) => _display.RunScene(body);

    [SkippableFact]
    public void Sprites_are_tinted_blended_in_sorting_order_and_placed_by_pivot()
    {
        OnGl(s =>
        {
            s.OrthoCamera(1f, new Color(0, 0, 1, 1));
            var white = GlScene.Solid(4, 4, new Color32(255, 255, 255, 255));
            // 4 px at 4 px per unit: one unit wide, pivot at its left edge so it covers x 0..1 of the -1..1 view.
            var back = new GameObject("back").AddComponent<SpriteRenderer>();
            // Four pixels at 4 per unit are 1 unit; the scale of 2 below stretches the height to y
            // -1..1, the whole view.
            back.Sprite = Sprite.Create(white, new RectInt(0, 0, 4, 4), new Vector2(0, 0.5f), 4f);
            back.Color = new Color(1, 0, 0, 1);
            back.Transform.LocalScale = new Vector3(1, 2, 1);
            // Half-transparent green in front by sorting order, though farther from the camera.
            var front = new GameObject("front").AddComponent<SpriteRenderer>();
            front.Sprite = Sprite.Create(white, 4f);
            front.Color = new Color(0, 1, 0, 0.5f);
            front.SortingOrder = 1;
            // One unit wide around (0.25, 0.5), the green covers pixels 96..224 across and
            // 128..256 up. So (180, 180) lies over red, (100, 180) over the clear colour and (224,
            // 32) below it.
            front.Transform.Position = new Vector3(0.25f, 0.5f, 5f);
            s.Frame();
            PixelAssert.Near(new Color32(0, 0, 255, 255), s.Pixel(32, 128));        // left half: clear colour
            PixelAssert.Near(new Color32(255, 0, 0, 255), s.Pixel(224, 32));        // right, low: red sprite
            PixelAssert.Near(new Color32(128, 128, 0, 255), s.Pixel(180, 180));     // green over red at half alpha
            PixelAssert.Near(new Color32(0, 128, 128, 255), s.Pixel(100, 180));     // green over the clear colour

            // Flipping mirrors around the pivot: the red sprite moves to the left half.
            back.FlipX = true;
            // The green sprite is switched off so that the two samples show the flip alone.
            front.Enabled = false;
            s.Frame();
            PixelAssert.Near(new Color32(255, 0, 0, 255), s.Pixel(32, 128));
            PixelAssert.Near(new Color32(0, 0, 255, 255), s.Pixel(224, 32));
        });
    }

    [SkippableFact]
    public void A_mesh_whose_shader_ignores_depth_neither_tests_nor_writes_it_and_the_meshes_after_it_still_do()
    {
        OnGl(s =>
        {
            s.OrthoCamera(1f, Color.Black);
            const string colour = "uniform vec4 _Color;\nout vec4 finalColor;\nvoid main() { finalColor = _Color; }\n";
            // Both shaders name the same queue, so distance alone decides the order of the three
            // quads. Another queue for one of them would break the near, depthless, far sequence
            // the test relies on.
            var depthless = Shader.Parse("DepthlessColour", "#pragma nodepth\n#pragma queue 2000\n" + colour);
            var plain = Shader.Parse("DepthColour", "#pragma queue 2000\n" + colour);
            // Opaque meshes are drawn near to far: red nearest on the left, green in the middle without depth,
            // blue farthest across the whole view.
            void Quad(string name, Shader shader, Color c, float x, float z, float width)
            {
                var go = new GameObject(name);
                go.AddComponent<MeshFilter>().Mesh = Mesh.CreateQuad();
                var material = new Material(shader);
                material.SetColor("_Color", c);
                go.AddComponent<MeshRenderer>().Material = material;
                go.Transform.Position = new Vector3(x, 0, z);
                go.Transform.LocalScale = new Vector3(width, 2f, 1f);
            }
            Quad("near", plain, new Color(1, 0, 0, 1), -0.5f, -1f, 1f);
            Quad("depthless", depthless, new Color(0, 1, 0, 1), 0f, 0f, 1f);
            Quad("far", plain, new Color(0, 0, 1, 1), 0f, 1f, 2f);
            s.Frame();
            // Red spans x -1..0, green -0.5..0.5 and blue the whole width. The samples at 1/8,
            // 3/8, 5/8 and 7/8 therefore hit red over blue, red with green, green with blue, and
            // blue alone.
            int w = s.ScreenWidth, y = s.ScreenHeight / 2;
            // Where it overlaps the nearer red it draws anyway (no test); blue farther away still loses to red
            // (depth tested after it) but covers the green, which wrote no depth.
            PixelAssert.Near(new Color32(255, 0, 0, 255), s.Pixel(w / 8, y));
            PixelAssert.Near(new Color32(0, 255, 0, 255), s.Pixel(w * 3 / 8, y));
            PixelAssert.Near(new Color32(0, 0, 255, 255), s.Pixel(w * 5 / 8, y));
            PixelAssert.Near(new Color32(0, 0, 255, 255), s.Pixel(w * 7 / 8, y));
        });
    }

    [SkippableFact]
    public void A_depth_clear_is_paid_only_by_draws_that_use_depth_even_in_a_later_camera_that_clears_nothing()
    {
        OnGl(s =>
        {
            // The first camera clears and draws a sprite; the second, on the same screen, clears nothing and draws a
            // depth-tested quad, which moves farther away each frame.
            var sprites = s.OrthoCamera(1f, Color.Black);
            // The masks split the scene: this camera sees only layer 1, the dot, and the other
            // only layer 2, the quad. That leaves the clearing camera with nothing that uses
            // depth.
            sprites.CullingMask = 1 << 1;
            var meshes = s.OrthoCamera(1f, Color.Black);
            // The higher Depth makes this camera draw second, on top of the first one's picture.
            meshes.Depth = 1;
            meshes.ClearFlags = CameraClearFlags.Nothing;
            meshes.CullingMask = 1 << 2;
            var dot = new GameObject("dot").AddComponent<SpriteRenderer>();
            // Four pixels at 16 per unit make a dot 0.25 units wide; centred on (-0.75, 0.75) it
            // covers the sample at (w / 8, h * 7 / 8).
            dot.Sprite = Sprite.Create(GlScene.Solid(4, 4, new Color32(255, 255, 255, 255)), 16f);
            dot.Color = new Color(0, 0, 1, 1);
            dot.Layer = 1;
            dot.Transform.Position = new Vector3(-0.75f, 0.75f, 0f);
            var colour = Shader.Parse("DepthColour", "#pragma queue 2000\nuniform vec4 _Color;\nout vec4 finalColor;\nvoid main() { finalColor = _Color; }\n");
            var quad = new GameObject("quad");
            quad.AddComponent<MeshFilter>().Mesh = Mesh.CreateQuad();
            var material = new Material(colour);
            var mesh = quad.AddComponent<MeshRenderer>();
            mesh.Material = material;
            mesh.Layer = 2;
            int w = s.ScreenWidth, h = s.ScreenHeight;
            for (int frame = 0; frame < 3; frame++)
            {
                // Each frame farther than the last: a depth left over from the frame before would hide it.
                quad.Transform.Position = new Vector3(0.5f, -0.5f, -2f + 2f * frame);
                // The colour alternates between frames, so a picture left from the frame before
                // cannot pass for a new one.
                material.SetColor("_Color", frame % 2 == 0 ? new Color(1, 0, 0, 1) : new Color(0, 1, 0, 1));
                s.Frame();
                w = s.ScreenWidth;
                h = s.ScreenHeight;
                PixelAssert.Near(frame % 2 == 0 ? new Color32(255, 0, 0, 255) : new Color32(0, 255, 0, 255), s.Pixel(w * 3 / 4, h / 4));
                PixelAssert.Near(new Color32(0, 0, 255, 255), s.Pixel(w / 8, h * 7 / 8));
                // One clear for the whole frame, although two cameras drew.
                Assert.Equal(1, s.Renderer.DepthClears);
            }

            // Sprites alone never read depth: the clear is not made at all.
            quad.SetActive(false);
            // The clear this frame asks for stays pending because nothing uses depth; the next
            // step depends on that.
            s.Frame();
            PixelAssert.Near(new Color32(0, 0, 255, 255), s.Pixel(w / 8, h * 7 / 8));
            PixelAssert.Near(new Color32(0, 0, 0, 255), s.Pixel(w * 3 / 4, h / 4));
            Assert.Equal(0, s.Renderer.DepthClears);

            // Next frame the clearing camera is gone and the other draws the quad farther than ever: the clear the
            // last frame still owed is made before it.
            sprites.GameObject.SetActive(false);
            quad.SetActive(true);
            // The quad was last drawn at z = 2, so at z = 5 it would fail the depth test against
            // the old values if the pending clear were lost.
            quad.Transform.Position = new Vector3(0.5f, -0.5f, 5f);
            material.SetColor("_Color", new Color(1, 1, 0, 1));
            s.Frame();
            PixelAssert.Near(new Color32(255, 255, 0, 255), s.Pixel(w * 3 / 4, h / 4));
            Assert.Equal(1, s.Renderer.DepthClears);
        });
    }

    [SkippableFact]
    public void Directional_light_lights_the_facing_side_of_a_cube_and_point_lights_follow_their_active_flag()
    {
        OnGl(s =>
        {
            // RenderSettings is static and outlives this scene, so the test sets the ambient light
            // again at its end.
            RenderSettings.AmbientLight = new Color(0.1f, 0.1f, 0.1f, 1);
            var camGo = new GameObject("cam");
            camGo.Transform.Position = new Vector3(0, 0, -4);
            var cam = camGo.AddComponent<Camera>();
            cam.Orthographic = false;
            cam.FieldOfView = 40;
            cam.BackgroundColor = Color.Black;

            var cube = new GameObject("cube");
            cube.AddComponent<MeshFilter>().Mesh = Mesh.CreateCube();
            cube.AddComponent<MeshRenderer>();
            // The 45 degree turn points an edge at the camera, in the middle of the picture, so
            // pixels 100 and 156 fall on the left and the right face.
            cube.Transform.LocalEulerAngles = new Vector3(0, 45, 0);

            var sun = new GameObject("sun").AddComponent<Light>();
            sun.Type = LightType.Directional;
            sun.Transform.Forward = new Vector3(1, 0, 0); // travels to +X: lights faces turned towards -X

            var lamp = new GameObject("lamp").AddComponent<Light>();
            lamp.Type = LightType.Point;
            lamp.Color = new Color(0, 1, 0, 1);
            lamp.Range = 3;
            // The lamp stands straight out from the right face and behind the plane of the left
            // one, so only the right face can gain green.
            lamp.Transform.Position = new Vector3(1.5f, 0, -1.5f);
            lamp.GameObject.SetActive(false);

            s.Frame();
            var lit = s.Pixel(100, 128);
            var dark = s.Pixel(156, 128);
            // Left face: ambient + cos 45 of the sun; right face: ambient only.
            PixelAssert.Near(new Color32(206, 206, 206, 255), lit, 6);
            PixelAssert.Near(new Color32(26, 26, 26, 255), dark, 6);

            lamp.GameObject.SetActive(true);
            s.Frame();
            var green = s.Pixel(156, 128);
            Assert.True(green.G > 60 && green.R < 40, $"point light should add green on the right face, got {green}");
            PixelAssert.Near(lit, s.Pixel(100, 128), 6);

            // The object stays active here: disabling the component alone must put the light out
            // as well.
            lamp.Enabled = false;
            s.Frame();
            PixelAssert.Near(new Color32(26, 26, 26, 255), s.Pixel(156, 128), 6);
            RenderSettings.AmbientLight = new Color(0.2f, 0.2f, 0.2f, 1);
        });
    }

    [SkippableFact]
    public void A_camera_renders_into_a_render_texture_that_a_material_then_shows()
    {
        OnGl(s =>
        {
            var rt = new RenderTexture(64, 32, 24, RenderTextureFormat.Rgba8);
            var offCam = s.OrthoCamera(1f, new Color(0, 1, 0, 1));
            offCam.TargetTexture = rt;
            // The lower Depth renders this camera before the screen camera, so the quad shows the
            // texture as filled in the same frame.
            offCam.Depth = -1;
            offCam.Transform.Position = new Vector3(100, 0, -10); // sees nothing but its clear colour

            // Read before any frame has been drawn; only the fact that a picture comes back is
            // checked, at the end.
            var read = Graphics.ReadPixels(rt);
            var screenCam = s.OrthoCamera(1f, Color.Black);
            var quad = new GameObject("quad");
            quad.AddComponent<MeshFilter>().Mesh = Mesh.CreateQuad();
            var mat = new Material(BuiltinShaders.UnlitTexture) { MainTexture = rt, Color = new Color(1, 0.5f, 1, 1) };
            quad.AddComponent<MeshRenderer>().SharedMaterial = mat;
            s.Frame();

            var back = Graphics.ReadPixels(rt)!;
            Assert.Equal(64, back.Width);
            // Pixels are stored row by row, 64 to a row, so this index is column 10 of row 10.
            Assert.Equal(new Color32(0, 255, 0, 255), back.GetPixels32()[10 * 64 + 10]);
            // The unit quad covers the middle half of the view: green from the texture, halved by the colour.
            PixelAssert.Near(new Color32(0, 128, 0, 255), s.Pixel(128, 128));
            // Pixel 10 is at about -0.92, outside the quad's -0.5..0.5, so the screen camera's
            // black shows.
            PixelAssert.Near(new Color32(0, 0, 0, 255), s.Pixel(10, 10));
            Assert.NotNull(read);
        });
    }

    private sealed class Invert : Component
    {
        public Material? Material;

        /// <summary>
        /// Whatever is drawn into destination becomes the camera's output; a null destination is
        /// passed on to Blit as it is.
        /// </summary>
        protected override void OnRenderImage(RenderTexture source, RenderTexture? destination) =>
            Graphics.Blit(source, destination, Material);
    }

    [SkippableFact]
    public void An_image_filter_turns_the_camera_image_into_the_output()
    {
        OnGl(s =>
        {
            var cam = s.OrthoCamera(1f, new Color(1, 0.25f, 0, 1));
            var shader = Shader.Parse("Test/Invert", """
                in vec2 fragTexCoord;
                uniform sampler2D _MainTex;
                out vec4 finalColor;
                void main() { finalColor = vec4(1.0 - texture(_MainTex, fragTexCoord).rgb, 1.0); }
                """);
            var filter = cam.GameObject.AddComponent<Invert>();
            filter.Material = new Material(shader);
            s.Frame(2);
            // Inverting (1, 0.25, 0) gives (0, 0.75, 1), and 0.75 * 255 is 191.
            PixelAssert.Near(new Color32(0, 191, 255, 255), s.Pixel(50, 50));
        });
    }

    [SkippableFact]
    public void A_bundles_shaders_are_built_when_it_loads_and_not_in_the_first_frame_that_draws_them()
    {
        var dir = Path.Combine(Path.GetTempPath(), "livewall-prepare-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // The shader is found by its file name, so a random part keeps Shader.Find from returning
        // one that another test registered.
        string name = "Prepared" + Guid.NewGuid().ToString("N")[..8];
        File.WriteAllText(Path.Combine(dir, name + ".shader"), """
            #pragma fragment
            out vec4 finalColor;
            void main() { finalColor = vec4(0.0, 1.0, 0.0, 1.0); }
            """);
        try
        {
            OnGl(s =>
            {
                s.OrthoCamera(1f, Color.Black);
                Assert.NotNull(s.Engine.SceneManager.LoadBundleFromDirectory(dir));
                var loaded = Shader.Find(name);
                Assert.NotNull(loaded);
                // No frame has run yet, so a backend handle at this point can only come from
                // loading the bundle.
                Assert.NotNull(loaded!.BackendHandle);
                // Taken after loading and before the first frame; the counter must stay exactly
                // the same for the prepared shader and grow for the late one.
                double whileDrawing = s.Renderer.ShaderBuildSecondsWhileDrawing;
                var sr = new GameObject("quad").AddComponent<SpriteRenderer>();
                sr.Sprite = Sprite.Create(GlScene.Solid(4, 4, new Color32(255, 255, 255, 255)), 2f);
                sr.SharedMaterial = new Material(loaded);
                s.Frame();
                PixelAssert.Near(new Color32(0, 255, 0, 255), s.Pixel(128, 128));
                Assert.Equal(whileDrawing, s.Renderer.ShaderBuildSecondsWhileDrawing);

                // A shader made in code meets the renderer at its first draw.
                sr.SharedMaterial = new Material(Shader.Parse("Test/Late", """
                    out vec4 finalColor;
                    void main() { finalColor = vec4(1.0, 0.0, 0.0, 1.0); }
                    """));
                s.Frame();
                PixelAssert.Near(new Color32(255, 0, 0, 255), s.Pixel(128, 128));
                Assert.True(s.Renderer.ShaderBuildSecondsWhileDrawing > whileDrawing);
            });
        }
        finally { Directory.Delete(dir, true); }
    }

    private sealed class Broken : Component
    {
        /// <summary>
        /// Throws before drawing anything, so the test can only see green if the renderer catches
        /// the exception and uses the camera's image itself.
        /// </summary>
        protected override void OnRenderImage(RenderTexture source, RenderTexture? destination) =>
            throw new InvalidOperationException("filter failed");
    }

    [SkippableFact]
    public void A_failing_image_filter_passes_the_camera_image_on()
    {
        OnGl(s =>
        {
            var cam = s.OrthoCamera(1f, new Color(0, 1, 0, 1));
            cam.GameObject.AddComponent<Broken>();
            s.Frame(2);
            PixelAssert.Near(new Color32(0, 255, 0, 255), s.Pixel(128, 128));
        });
    }

    [SkippableFact]
    public void Lines_debug_lines_and_gui_labels_draw()
    {
        OnGl(s =>
        {
            s.OrthoCamera(1f, Color.Black);
            var line = new GameObject("line").AddComponent<LineRenderer>();
            // 0.2 units are about 26 pixels, centred on y = (-0.5 + 1) * 128 = 64, the row sampled
            // below.
            line.StartWidth = line.EndWidth = 0.2f;
            line.StartColor = line.EndColor = Color.Red;
            line.SetPosition(0, new Vector3(-1, -0.5f, 0));
            line.SetPosition(1, new Vector3(1, -0.5f, 0));
            var drawer = new GameObject("dbg").AddComponent<DebugDrawer>();
            s.Frame();
            PixelAssert.Near(new Color32(255, 0, 0, 255), s.Pixel(128, 64));
            // The debug line is thin and its exact row may vary, so twelve rows around 192 are
            // searched for one blue pixel.
            int blue = 0;
            for (int y = 186; y < 198; y++)
                if (s.Pixel(64, y).B > 200) blue++;
            Assert.True(blue >= 1, "the debug line should cross x = 64 near y = 192");
            // The label sits in the top-left 100 x 40 pixels (GUI rectangles count from the top).
            int lit = 0;
            for (int y = 256 - 40; y < 256; y++)
                for (int x = 0; x < 100; x++)
                    if (s.Pixel(x, y).G > 128) lit++;
            Assert.True(lit > 30, $"label pixels: {lit}");
            Assert.True(s.Renderer.OverlayUsesTrueType);
        });
    }

    private sealed class DebugDrawer : Component
    {
        /// <summary>
        /// The line is submitted again in each Update, so it is there for whichever frame is
        /// checked.
        /// </summary>
        protected override void Update() => DebugDraw.Line(new Vector3(-1, 0.5f, 0), new Vector3(1, 0.5f, 0), Color.Blue);

        protected override void OnGUI() => Gui.Label(new Rect(4, 4, 100, 40), "FPS: 60", 28, Color.Green);
    }

    [SkippableFact]
    public void A_screenshot_at_twice_the_size_matches_the_frame()
    {
        OnGl(s =>
        {
            s.OrthoCamera(1f, new Color(0, 0, 1, 1));
            var sr = new GameObject("s").AddComponent<SpriteRenderer>();
            sr.Sprite = Sprite.Create(GlScene.Solid(4, 4, new Color32(255, 255, 0, 255)), new RectInt(0, 0, 4, 4), new Vector2(0, 0), 4f);
            string file = "shot_test.png";
            // This only asks for the picture; the following Frame writes the file, so the order of
            // the two calls matters.
            ScreenCapture.CaptureScreenshot(file, 2);
            s.Frame();
            var path = ScreenCapture.ResolvePath(file);
            Assert.True(File.Exists(path));
            var png = ImageDecoding.Decode(File.ReadAllBytes(path));
            Assert.Equal(512, png.Width);
            Assert.Equal(512, png.Height);
            // The sprite covers x and y from 0 to 1, which is 256..512 at double size: 400 is
            // inside it and 100 outside.
            Assert.Equal(new Color32(255, 255, 0, 255), png.GetPixels32()[400 * 512 + 400]);
            Assert.Equal(new Color32(0, 0, 255, 255), png.GetPixels32()[100 * 512 + 100]);
            // The screen keeps its normal size, where the sprite begins at pixel 128.
            PixelAssert.Near(new Color32(255, 255, 0, 255), s.Pixel(200, 200));
        });
    }

    [SkippableFact]
    public void A_camera_that_allows_dynamic_resolution_is_drawn_at_the_render_scale_and_stretched()
    {
        OnGl(s =>
        {
            var cam = s.OrthoCamera(1f, Color.Black);
            // One-pixel columns, white and black, over the whole 256-pixel view: at full size each pixel samples its
            // texel's centre; at half size every pixel falls between two texels and the picture turns grey.
            var stripes = new Texture2D(256, 1);
            var px = stripes.RawPixels32!;
            for (int x = 0; x < 256; x++) px[x] = (x & 1) == 0 ? new Color32(255, 255, 255, 255) : new Color32(0, 0, 0, 255);
            // The pixels were written straight into the texture's array, so Apply has to follow
            // before the texture is drawn.
            stripes.Apply();
            var sr = new GameObject("stripes").AddComponent<SpriteRenderer>();
            sr.Sprite = Sprite.Create(stripes, new RectInt(0, 0, 256, 1), new Vector2(0.5f, 0.5f), 128f);
            // One row at 128 pixels per unit is 1/128 high; times 256 that is 2 units, the full
            // height of the view.
            sr.Transform.LocalScale = new Vector3(1, 256, 1);
            // Set before the camera allows scaling, so the first frame shows that the renderer's
            // setting alone changes nothing.
            s.Renderer.SoftwareRenderScale = 0.5f;

            s.Frame();
            Assert.True(Stripes(s), "a camera that does not allow it is drawn at full size");

            cam.AllowDynamicResolution = true;
            s.Frame();
            // The scale acts on software renderers only. On a GPU the test ends here, after
            // checking that the stripes are still sharp.
            if (!s.Renderer.IsSoftwareRenderer)
            {
                Assert.True(Stripes(s), "a real GPU draws at full size");
                return;
            }
            Assert.Equal(0.5f, s.Renderer.RenderScale);
            Assert.Equal(128, cam.ScaledPixelWidth);
            // White and black average to about 127, and the range leaves room for rounding. The
            // eight columns at either side are left out.
            for (int x = 8; x < 248; x++) Assert.InRange(s.Pixel(x, 128).R, 100, 155);

            s.Renderer.SoftwareRenderScale = 1f;
            s.Frame();
            Assert.True(Stripes(s), "at scale 1 the picture is drawn at full size again");
        });
    }

    /// <summary>
    /// True when each pair of neighbours in the middle row differs by at least 200 in red, as
    /// full-size stripes do with 255 against 0. A grey, half-size picture has nearly equal
    /// neighbours and gives false.
    /// </summary>
    private static bool Stripes(GlScene s)
    {
        for (int x = 8; x < 248; x++)
            if (Math.Abs(s.Pixel(x, 128).R - s.Pixel(x + 1, 128).R) < 200) return false;
        return true;
    }

    [SkippableFact]
    public void A_fine_wall_lit_per_vertex_looks_like_the_wall_lit_per_pixel()
    {
        OnGl(s =>
        {
            RenderSettings.AmbientLight = new Color(0.1f, 0.1f, 0.1f, 1);
            var camGo = new GameObject("cam");
            camGo.Transform.Position = new Vector3(0, 0, -6);
            var cam = camGo.AddComponent<Camera>();
            cam.Orthographic = false;
            cam.FieldOfView = 50;
            cam.BackgroundColor = Color.Black;
            var sun = new GameObject("sun").AddComponent<Light>();
            sun.Type = LightType.Directional;
            sun.Transform.Forward = Vector3.Normalize(new Vector3(0.3f, -0.2f, 1f));
            sun.Color = new Color(0.3f, 0.25f, 0.2f, 1);
            var lamp = new GameObject("lamp").AddComponent<Light>();
            lamp.Type = LightType.Point;
            lamp.Color = new Color(0.4f, 0.5f, 0.6f, 1);
            lamp.Range = 5;
            lamp.Transform.Position = new Vector3(-1f, 1f, -2f);

            var wall = new GameObject("wall");
            // From 6 units away a 50 degree view is about 5.6 units high, so the wall of 10 fills
            // the picture and no edge enters the comparison.
            wall.Transform.LocalScale = new Vector3(10, 10, 1);
            var filter = wall.AddComponent<MeshFilter>();
            var renderer = wall.AddComponent<MeshRenderer>();

            filter.Mesh = Mesh.CreateQuad();
            // The second frame: the first may still show what an earlier test left in the overlay.
            s.Frame(2);
            // Copied as the reference, because Worst renders further frames and reads s.Screen
            // again.
            var perPixel = s.Screen.ToArray();
            renderer.Material!.Shader = Shader.Find(BuiltinShaders.VertexLit)!;
            // Draws the wall as a grid of the given number of cells and returns the largest
            // difference of any pixel, summed over red, green and blue. Differences of 2, 1 and 3
            // give 6, just within the limit for 64 cells.
            int Worst(int cells)
            {
                filter.Mesh = Mesh.CreateGrid(cells);
                s.Frame();
                int worst = 0;
                for (int i = 0; i < perPixel.Length; i++)
                    worst = Math.Max(worst, Math.Abs(perPixel[i].R - s.Screen[i].R) + Math.Abs(perPixel[i].G - s.Screen[i].G) + Math.Abs(perPixel[i].B - s.Screen[i].B));
                return worst;
            }
            // Guards the comparison: two black or two saturated pictures would match whatever the
            // lighting did.
            Assert.True(perPixel.Count(p => p.B > 60 && p.B < 250) > perPixel.Length / 2, "the wall is not lit, or lit white");
            // One square: the point light's fall-off is lost between the corners. 64: no visible difference.
            Assert.True(Worst(1) > 30, $"one square differs by {Worst(1)} only");
            Assert.True(Worst(64) <= 6, $"64 squares differ by {Worst(64)} (sum over RGB)");
            // Sets the static ambient light for the tests that follow.
            RenderSettings.AmbientLight = new Color(0.2f, 0.2f, 0.2f, 1);
        });
    }
}
