/*
 * Turns laid-out canvases into raylib draw calls, in three passes that the caller makes in order.
 * RenderWorldTextures brings the targets dictionary up to date, DrawWorldCanvases places what it
 * finds there in the 3D view, with an optional shift for an eye, and DrawScreenCanvases draws
 * straight to the current surface. The first and last share DrawElements, which walks a canvas's
 * elements in order and hands each graphic to its own drawing method under the current clip. GPU
 * textures are cached with a version number, so they are filled again only when the content
 * changes, and are released in Dispose.
 */
using System.Numerics;
using Raylib_cs;
using static Tarvolen.Engine.Raylib.RaylibConvert;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Tarvolen.Engine.Raylib;

/// <summary>
/// Draws the UI canvases. Screen canvases are drawn over everything, scaled with the window's height. A world
/// canvas is drawn into a texture of its own, then laid on its surface in the 3D view (a strip of columns when it
/// is curved), at the very points the event system's ray test uses, so what is seen is what is hit.
/// </summary>
internal sealed unsafe class CanvasRenderer : IDisposable
{
    /// <summary>Texture pixels per canvas unit of a world canvas: drawn finer than needed, so text stays sharp up close.</summary>
    private const float WorldTextureScale = 1.5f;
    /// <summary>
    /// Fill, shadow and outline use the same count, so their rounded corners follow the same
    /// polygon.
    /// </summary>
    private const int CornerSegments = 10;
    private const int GlQuads = 0x0007;
    /// <summary>
    /// OpenGL's own values for the blend factors and the add equation, since
    /// SetBlendFactorsSeparate takes plain integers.
    /// </summary>
    private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;

    private readonly FontCache fonts;
    private readonly string texturesFolder;
    /// <summary>
    /// Owns the render textures; Version is the canvas's ContentVersion at its last drawing.
    /// </summary>
    private readonly Dictionary<Canvas, (RenderTexture2D Target, int Version)> targets = [];
    /// <summary>
    /// Working list of RenderWorldTextures, kept as a field so that no new list is needed per call;
    /// empty between calls.
    /// </summary>
    private readonly List<Canvas> stale = [];
    private readonly Dictionary<UiTexture, (Texture2D Texture, int Version)> textures = [];
    /// <summary>
    /// Paths already warned about, so a missing file is logged once and not on every draw.
    /// </summary>
    private readonly HashSet<string> missing = [];
    /// <summary>
    /// The scissor rectangle now in force, in canvas units; null while no scissor mode is open.
    /// </summary>
    private Rect? clip;
    private float clipScale;
    /// <summary>
    /// The shape last given to raylib, so the cursor is set only when it changes.
    /// </summary>
    private PointerShape shownShape;

    public CanvasRenderer(FontCache fonts, string assetsFolder)
    {
        this.fonts = fonts;
        texturesFolder = Path.Combine(assetsFolder, "textures");
        // Layout now measures with the same font cache that draws, so line breaks and alignment
        // fit the glyphs shown. The hook is static and stays until Dispose puts the fallback back.
        TextLayout.Measure = Measure;
    }

    private float Measure(string text, float size, bool bold, float letterSpacing) =>
        text.Length == 0 || size <= 0 ? 0 : Rl.MeasureTextEx(fonts.Get(bold, size), text, size, letterSpacing).X;

    // ---- World canvases -------------------------------------------------------------------------

    /// <summary>How many times a world canvas was drawn into its texture; an unchanged canvas is not drawn again.</summary>
    public int WorldTextureDraws { get; private set; }

    /// <summary>
    /// Draws into its texture every world canvas whose content changed since it was last drawn (or whose texture is
    /// new); call before the 3D view, outside any other texture mode.
    /// </summary>
    public void RenderWorldTextures()
    {
        // A canvas missing from this list loses its texture below; if it comes back it counts as
        // new and is drawn again.
        var live = Canvas.LaidOut(RenderMode.WorldSpace);
        stale.Clear();
        foreach (var (canvas, _) in targets)
        {
            if (!Contains(live, canvas))
            {
                stale.Add(canvas);
            }
        }

        foreach (var canvas in stale)
        {
            // The texture lives on the GPU, where garbage collection does not reach it, so it must
            // be unloaded before its entry is dropped.
            Rl.UnloadRenderTexture(targets[canvas].Target);
            targets.Remove(canvas);
        }

        stale.Clear();
        for (var i = 0; i < live.Count; i++)
        {
            var canvas = live[i];
            // A canvas 800 units wide gets 800 × 1.5 = 1200 pixels. The lower bound keeps a canvas
            // of size zero from asking for an empty texture.
            var width = Math.Clamp((int)MathF.Ceiling(canvas.Size.X * WorldTextureScale), 1, 8192);
            var height = Math.Clamp((int)MathF.Ceiling(canvas.Size.Y * WorldTextureScale), 1, 8192);
            var found = targets.TryGetValue(canvas, out var entry);
            // For a canvas not found, entry is the default value, so target.Id is 0 and nothing is
            // unloaded below.
            var target = entry.Target;
            // A changed size needs a new, empty texture, so the canvas is drawn again even if its
            // version is the same.
            if (!found || target.Texture.Width != width || target.Texture.Height != height)
            {
                if (target.Id != 0)
                {
                    Rl.UnloadRenderTexture(target);
                }

                target = Rl.LoadRenderTexture(width, height);
                Rl.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            }
            else if (entry.Version == canvas.ContentVersion)
            {
                continue;
            }

            targets[canvas] = (target, canvas.ContentVersion);
            WorldTextureDraws++;
            Rl.BeginTextureMode(target);
            // Cleared to fully transparent, so the scene shows wherever no element covers the
            // canvas.
            Rl.ClearBackground(new RlColor(0, 0, 0, 0));
            // Colour blends as usual while alpha accumulates, which leaves the texture premultiplied.
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            // Takes up the factors set just above, so they must come first. Half-transparent white
            // on the cleared texture leaves colour 0.5 and alpha 0.5; ordinary blending would
            // leave alpha 0.25 and the canvas would look too thin in the scene.
            Rl.BeginBlendMode(BlendMode.CustomSeparate);
            DrawElements(canvas, WorldTextureScale);
            Rl.EndBlendMode();
            Rl.EndTextureMode();
        }
    }

    private static bool Contains(IReadOnlyList<Canvas> list, Canvas canvas)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] == canvas)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Lays the world canvases' textures on their surfaces in the camera's view, against the depth the 3D view left.</summary>
    public void DrawWorldCanvases(int width, int height, Vector3 eyeShift = default)
    {
        var camera = Camera.Main;
        // A height of zero would also make the aspect ratio below a division by zero.
        if (camera is null || targets.Count == 0 || width <= 0 || height <= 0)
        {
            return;
        }

        // Draws what is already queued while the matrices it was queued under are still in place.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        // Saves the projection that was in use; EndMode3D at the end of this method pops it again.
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(ForRaylib(Projection(camera, (float)width / height)));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        // With row vectors the left matrix applies first: the world moves opposite to the eye,
        // then the camera's view follows. For an eye shifted 0.03 along X, each point moves by
        // -0.03.
        var view = eyeShift == Vector3.Zero ? camera.ViewMatrix : Matrix4x4.CreateTranslation(-eyeShift) * camera.ViewMatrix;
        Rlgl.MultMatrixf(ForRaylib(ToGl(view)));
        Rlgl.EnableDepthTest();
        // The surface is drawn whichever way its corners wind, so it also shows from behind.
        Rlgl.DisableBackfaceCulling();
        // Matches the premultiplied textures; plain alpha blending would multiply the colour by
        // alpha a second time and darken soft edges.
        Rl.BeginBlendMode(BlendMode.AlphaPremultiply);
        foreach (var (canvas, entry) in targets)
        {
            if (canvas.IsActiveAndEnabled)
            {
                DrawSurface(canvas, entry.Target.Texture);
            }
        }

        // Leaving the blend mode flushes the queued surfaces, so this comes before culling is
        // turned on again.
        Rl.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        // Pairs with the matrices set by hand above: restores the projection, resets the model
        // view and turns the depth test off, ready for 2D drawing.
        Rl.EndMode3D();
    }

    private static void DrawSurface(Canvas canvas, Texture2D texture)
    {
        // One column for each 3 of CurveAngle, rounded up: 90 gives 30 columns, 100 gives 34, and
        // a flat canvas gives 1.
        var columns = Math.Max(1, (int)MathF.Ceiling(canvas.CurveAngle / 3f));
        var size = canvas.Size;
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(GlQuads);
        Rlgl.Color4ub(255, 255, 255, 255);
        for (var i = 0; i < columns; i++)
        {
            // Both edges come from the column index rather than a running sum, so one column's
            // right edge equals the next one's left edge and no gap opens between them.
            var x0 = size.X * i / columns;
            var x1 = size.X * (i + 1) / columns;
            // Render textures are stored bottom row first.
            Corner(canvas, x0, size.Y, x0 / size.X, 0);
            Corner(canvas, x1, size.Y, x1 / size.X, 0);
            Corner(canvas, x1, 0, x1 / size.X, 1);
            Corner(canvas, x0, 0, x0 / size.X, 1);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Corner(Canvas canvas, float x, float y, float u, float v)
    {
        var p = ToGl(canvas.CanvasToWorld(new Vector2(x, y)));
        // rlgl gives a vertex the texture coordinate set before it, so this order matters.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>The same projection the 3D view uses (OpenGL's, right-handed, row-vector form).</summary>
    private static Matrix4x4 Projection(Camera camera, float aspect)
    {
        // The lower bounds keep near above zero and far beyond near, so the divisions by near -
        // far below never meet zero.
        var near = Math.Max(camera.NearClip, 1e-4f);
        var far = Math.Max(camera.FarClip, near * 2);
        // Dividing by 360 halves the angle and turns degrees into radians: a field of view of 60
        // gives 1 / tan(30°), about 1.73.
        var f = 1f / MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        // The -1 makes w equal to -z, so after the division by w the near plane lands at -1 and
        // the far plane at 1.
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    // ---- Screen canvases ------------------------------------------------------------------------

    public void DrawScreenCanvases(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            return;
        }

        // Drawn as the frame's layout left them; the event system hit the same layout.
        var scale = height / Canvas.ReferenceHeight;
        // Drawn in list order, so a later canvas covers an earlier one.
        var live = Canvas.LaidOut(RenderMode.ScreenSpaceOverlay);
        for (var i = 0; i < live.Count; i++)
        {
            DrawElements(live[i], scale);
        }

        ShowPointerShape();
    }

    private void ShowPointerShape()
    {
        var shape = EventSystem.Current?.MouseShape ?? PointerShape.Arrow;
        if (shape == shownShape)
        {
            return;
        }

        shownShape = shape;
        Rl.SetMouseCursor(shape switch
        {
            PointerShape.Hand => MouseCursor.PointingHand,
            PointerShape.Text => MouseCursor.IBeam,
            _ => MouseCursor.Default,
        });
    }

    // ---- Elements -------------------------------------------------------------------------------

    private void DrawElements(Canvas canvas, float scale)
    {
        // Each canvas starts without a clip, and clipScale must be set before the first SetClip,
        // which converts with it.
        clip = null;
        clipScale = scale;
        var editing = EventSystem.Current?.CurrentSelected?.GetComponent<InputField>();
        var elements = canvas.Elements;
        for (var i = 0; i < elements.Count; i++)
        {
            var e = elements[i];
            // Nearly invisible elements are skipped, except an image with an outline, whose line
            // has a colour of its own.
            if (e.Color.A <= 0.002f && e.Graphic is not Image { OutlineWidth: > 0 })
            {
                continue;
            }

            SetClip(e.Clip);
            switch (e.Graphic)
            {
                case Image image:
                    DrawImage(image, e, scale);
                    break;
                case RawImage raw:
                    DrawRaw(raw, e, scale);
                    break;
                case Text text:
                    // Drawn before the text, so the highlight lies behind the glyphs.
                    if (editing is { SelectionHighlight: { } span } && editing.TextComponent == text)
                    {
                        DrawSelection(editing, span, e, scale);
                    }

                    DrawText(text, e, scale);
                    break;
            }
        }

        // Closes a scissor left open by the last element, which would otherwise cut whatever is
        // drawn next.
        SetClip(null);
    }

    private void SetClip(Rect? next)
    {
        // Neighbouring elements with the same clip keep the open scissor, which saves a flush of
        // the batch for each of them.
        if (next == clip)
        {
            return;
        }

        // Raylib's scissor modes do not nest, so the old one ends before the next begins.
        if (clip is not null)
        {
            Rl.EndScissorMode();
        }

        clip = next;
        if (next is { } r)
        {
            // Rounded outwards, so partly covered edge pixels stay visible: 10.4 to 20.2 becomes
            // 10 to 21.
            var x0 = (int)MathF.Floor(r.X * clipScale);
            var y0 = (int)MathF.Floor(r.Y * clipScale);
            var x1 = (int)MathF.Ceiling(r.Right * clipScale);
            var y1 = (int)MathF.Ceiling(r.Bottom * clipScale);
            Rl.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
    }

    private static Rectangle Pixels(Rect r, float scale) => new(r.X * scale, r.Y * scale, r.Width * scale, r.Height * scale);

    private void DrawImage(Image image, UiElement e, float scale)
    {
        var rect = Pixels(e.Rect, scale);
        if (rect.Width <= 0 || rect.Height <= 0)
        {
            return;
        }

        var shorter = MathF.Min(rect.Width, rect.Height);
        // Capped at half the shorter side, where the ends become half circles.
        var radius = MathF.Min(image.CornerRadius * e.Scale * scale, shorter / 2f);
        // Raylib takes roundness as a share of half the shorter side: radius 10 on a 200 × 40
        // rectangle gives 2 × 10 / 40 = 0.5. Up to half a pixel counts as square.
        var roundness = radius > 0.5f ? Math.Clamp(2f * radius / shorter, 0f, 1f) : 0f;
        var color = ToRaylib(e.Color);
        if (image.ShadowSize > 0 && image.ShadowColor.A > 0)
        {
            // The shadow has its own colour, so the group's alpha is applied here for it to fade
            // with its group; the outline below does the same.
            DrawShadow(rect, radius, image.ShadowSize * e.Scale * scale, image.ShadowColor.WithAlpha(image.ShadowColor.A * e.GroupAlpha));
        }

        if (image.Fill && e.Color.A > 0.002f)
        {
            // When the texture cannot be loaded, the image falls through to a plain fill in its
            // colour.
            if (image.Texture is { } texture && Texture(texture) is { } t)
            {
                Rl.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), rect, Vector2.Zero, 0, color);
            }
            else if (roundness > 0)
            {
                Rl.DrawRectangleRounded(rect, roundness, CornerSegments, color);
            }
            else
            {
                Rl.DrawRectangleRec(rect, color);
            }
        }

        if (image.OutlineWidth > 0)
        {
            var outline = image.OutlineColor;
            var thickness = MathF.Max(1f, image.OutlineWidth * e.Scale * scale);
            var c = ToRaylib(outline.WithAlpha(outline.A * e.GroupAlpha));
            if (roundness > 0)
            {
                // The line is drawn outside the rectangle; pull it in so it sits on the element's edge.
                var inner = new Rectangle(rect.X + thickness, rect.Y + thickness, rect.Width - 2 * thickness, rect.Height - 2 * thickness);
                var innerShorter = MathF.Min(inner.Width, inner.Height);
                // The inner radius shrinks by the thickness, so the line's outer edge keeps the
                // element's radius: shorter side 40, radius 10 and thickness 2 give 2 × 8 / 36,
                // about 0.44.
                var innerRoundness = innerShorter > 0 ? Math.Clamp(2f * MathF.Max(0, radius - thickness) / innerShorter, 0f, 1f) : 0;
                Rl.DrawRectangleRoundedLinesEx(inner, innerRoundness, CornerSegments, thickness, c);
            }
            else
            {
                // This call draws inside the rectangle, so nothing needs pulling in.
                Rl.DrawRectangleLinesEx(rect, thickness, c);
            }
        }
    }

    /// <summary>
    /// A soft shadow dropped a little below the element: one fill under it, then rings that grow fainter outwards.
    /// Only the rings reach past the element, so the cost stays small however large the panel.
    /// </summary>
    private static void DrawShadow(Rectangle rect, float radius, float spread, Color color)
    {
        const int layers = 8;
        var drop = spread * 0.35f;
        var under = new Rectangle(rect.X, rect.Y + drop, rect.Width, rect.Height);
        Rl.DrawRectangleRounded(under, Roundness(under, radius), CornerSegments, ToRaylib(color.WithAlpha(color.A * 0.9f)));
        var step = spread / layers;
        for (var i = 0; i < layers; i++)
        {
            // Taken at the middle of the ring, from 0.94 for the first to 0.06 for the last;
            // squaring it below makes the outer rings fade out softly.
            var fade = 1f - (i + 0.5f) / layers;
            // Each ring starts where the last one ended: with a spread of 16 the step is 2, and
            // ring 3 covers 6 to 8 pixels outside the fill.
            var r = new Rectangle(under.X - i * step, under.Y - i * step, under.Width + 2 * i * step, under.Height + 2 * i * step);
            Rl.DrawRectangleRoundedLinesEx(r, Roundness(r, radius + i * step), CornerSegments, step, ToRaylib(color.WithAlpha(color.A * 0.9f * fade * fade)));
        }
    }

    private static float Roundness(Rectangle r, float radius)
    {
        var shorter = MathF.Min(r.Width, r.Height);
        return shorter > 0 ? Math.Clamp(2f * radius / shorter, 0f, 1f) : 0f;
    }

    private void DrawRaw(RawImage raw, UiElement e, float scale)
    {
        var rect = Pixels(e.Rect, scale);
        if (raw.Texture is not { } texture || Texture(texture) is not { } t)
        {
            Rl.DrawRectangleRec(rect, ToRaylib(e.Color));
            return;
        }

        var uv = raw.UvRect;
        // UvRect is in fractions of the texture, so a width of 0.5 takes half of its columns.
        var source = new Rectangle(uv.X * t.Width, uv.Y * t.Height, uv.Width * t.Width, uv.Height * t.Height);
        Rl.DrawTexturePro(t, source, rect, Vector2.Zero, 0, ToRaylib(e.Color));
    }

    /// <summary>The highlight behind a text field's selected characters, one line high like the caret.</summary>
    private static void DrawSelection(InputField field, (float From, float To) span, UiElement e, float scale)
    {
        // The caller has matched TextComponent to the text being drawn, so it is not null here.
        // The span is in unscaled units from the element's left edge.
        var height = field.TextComponent!.FontSize * InputField.CaretHeight * e.Scale;
        var area = new Rect(e.Rect.X + span.From * e.Scale, e.Rect.Center.Y - height / 2f, (span.To - span.From) * e.Scale, height);
        Rl.DrawRectangleRec(Pixels(area, scale), ToRaylib(field.SelectionColor.WithAlpha(field.SelectionColor.A * e.GroupAlpha)));
    }

    private void DrawText(Text text, UiElement e, float scale)
    {
        // A scale of zero must stop here, as the next step divides by it.
        if (text.Value.Length == 0 || text.FontSize <= 0 || e.Scale <= 0)
        {
            return;
        }

        // Lines are broken and placed in unscaled units, so wrapping does not change with the
        // element's scale; the scale is applied to each position afterwards.
        var local = new Rect(0, 0, e.Rect.Width / e.Scale, e.Rect.Height / e.Scale);
        var lines = text.GetLines(local.Width);
        var size = text.FontSize * e.Scale * scale;
        var spacing = text.LetterSpacing * e.Scale * scale;
        var font = fonts.Get(text.Bold, size);
        var color = ToRaylib(e.Color);
        for (var i = 0; i < lines.Count; i++)
        {
            if (lines[i].Length == 0)
            {
                // Only the drawing is skipped; a blank line still counts in i and lines.Count, so
                // the lines after it keep their places.
                continue;
            }

            var at = text.LinePosition(local, i, lines.Count, text.MeasureWidth(lines[i]));
            var position = (e.Rect.Min + at * e.Scale) * scale;
            // Whole pixels keep the glyph edges sharp.
            Rl.DrawTextEx(font, lines[i], new Vector2(MathF.Round(position.X), MathF.Round(position.Y)), size, spacing, color);
        }
    }

    private Texture2D? Texture(UiTexture texture)
    {
        if (textures.TryGetValue(texture, out var loaded))
        {
            // New pixels go into the existing GPU texture, so the width and height must be those
            // it was made with. Textures from files have no Pixels and are not read again.
            if (loaded.Version != texture.Version && texture.Pixels is { } changed)
            {
                fixed (byte* p = changed)
                {
                    Rl.UpdateTexture(loaded.Texture, p);
                }

                textures[texture] = (loaded.Texture, texture.Version);
            }

            return loaded.Texture;
        }

        Texture2D made;
        if (texture.Pixels is { } pixels)
        {
            // Lets raylib allocate a buffer of four bytes per pixel, which the texture's own
            // pixels then overwrite.
            var image = Rl.GenImageColor(texture.Width, texture.Height, new RlColor(0, 0, 0, 0));
            fixed (byte* p = pixels)
            {
                Buffer.MemoryCopy(p, image.Data, pixels.Length, pixels.Length);
            }

            made = Rl.LoadTextureFromImage(image);
            Rl.UnloadImage(image);
        }
        else
        {
            var name = texture.File ?? "";
            var path = Path.Combine(texturesFolder, name);
            if (!TextureCache.IsPlainFileName(name) || !File.Exists(path))
            {
                if (missing.Add(path))
                {
                    Log.Warning($"The UI texture \"{name}\" is not a file in {texturesFolder}; its image is drawn in plain colour.");
                }

                // The failure is not cached, so the file is looked for again at the next draw and
                // is used once it exists.
                return null;
            }

            made = Rl.LoadTexture(path);
        }

        Rl.SetTextureFilter(made, TextureFilter.Bilinear);
        textures[texture] = (made, texture.Version);
        return made;
    }

    public void Dispose()
    {
        // Withdraws the measuring hook first, so later layouts no longer reach this renderer. The
        // font cache came from the caller and is not released here.
        TextLayout.UseFallback();
        foreach (var (target, _) in targets.Values)
        {
            Rl.UnloadRenderTexture(target);
        }

        targets.Clear();
        foreach (var (texture, _) in textures.Values)
        {
            Rl.UnloadTexture(texture);
        }

        textures.Clear();
    }
}
