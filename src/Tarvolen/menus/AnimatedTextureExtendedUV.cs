using System.Numerics;
using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// Plays a sprite sheet: frame after frame of a grid of cells, left to right, then downwards, from the top-left cell.
/// On a mesh it moves its own material's texture window; on a UI raw image, the image's window.
/// </summary>
public sealed class AnimatedTextureExtendedUV : Behaviour
{
    public int colCount = 4;

    public int rowCount = 4;

    public int rowNumber;

    public int colNumber;

    public int totalCells = 4;

    public int fps = 10;

    public Vector2 offset;

    private Material? material;
    private RawImage? rawImage;

    protected override void Awake()
    {
        if (GetComponent<MeshRenderer>() is { } renderer)
        {
            // Its own copy, so other objects that share the sheet keep their own frame.
            material = renderer.SharedMaterial.Clone();
            renderer.SharedMaterial = material;
        }

        rawImage = GetComponent<RawImage>();
    }

    protected override void Update() => SetSpriteAnimation(colCount, rowCount, rowNumber, colNumber, totalCells, fps);

    public void SetSpriteAnimation(int colCount, int rowCount, int rowNumber, int colNumber, int totalCells, int fps)
    {
        if (colCount <= 0 || rowCount <= 0 || totalCells <= 0)
        {
            return;
        }

        var index = (int)(Time.SinceStart * fps) % totalCells;
        var size = new Vector2(1f / colCount, 1f / rowCount);
        var u = index % colCount;
        var v = index / colCount;
        var frame = new Vector2((u + colNumber) * size.X, (1 - size.Y) - (v + rowNumber) * size.Y);
        if (material is not null)
        {
            material.MainTextureOffset = frame;
            material.MainTextureScale = size;
        }

        if (rawImage is not null)
        {
            // UI windows count from the top edge, texture offsets from the bottom.
            rawImage.UvRect = new Rect(frame.X, 1 - frame.Y - size.Y, size.X, size.Y);
        }
    }
}
