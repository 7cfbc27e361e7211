using System.Numerics;

namespace Shopwright.Platform.Rendering;

/// <summary>Where a draw item lives: the world (seen through the main camera) or the on-screen canvas.</summary>
public enum DrawSpace : byte { World, Canvas }

public enum DrawKind : byte { Sprite, Text }

public enum TextAlign : byte { Left, Centre, Right }

/// <summary>
/// One thing to draw this frame, already in final draw order. The engine fills these; the host only draws them.
/// </summary>
/// <remarks>
/// <see cref="Transform"/> maps sprite space to the item's space. Sprite space is the SVG's own units with the
/// origin at the sprite's pivot and y pointing up. World items map to world units (the engine folds the
/// 100-units-per-world-unit factor into the matrix); canvas items map to canvas units (960 x 640, origin at the
/// centre, y up). Text items are positioned the same way: the text's anchor point is sprite-space (0, 0) and its
/// size is in canvas (or world) units before the transform.
/// </remarks>
public struct DrawItem
{
    public DrawKind Kind;
    public DrawSpace Space;
    /// <summary>Sprite path relative to the sprites folder, e.g. "shell/btn_play.svg".</summary>
    public string Sprite;
    public Matrix3x2 Transform;
    /// <summary>Straight (not premultiplied) RGBA, each 0..1.</summary>
    public Vector4 Color;
    public string? Text;
    public float TextSize;
    public TextAlign Align;
    /// <summary>Wrap width in the item's units before the transform; 0 means no wrapping.</summary>
    public float WrapWidth;
}

/// <summary>What the host needs to draw one frame: the items in order and the camera that frames the world.</summary>
public sealed class RenderList
{
    public readonly List<DrawItem> Items = new(512);
    /// <summary>World point at the centre of the view.</summary>
    public Vector2 CameraCentre;
    /// <summary>Half the visible world height (orthographic size).</summary>
    public float CameraHalfHeight = 5f;
    public float Aspect = 1.5f;
    /// <summary>Background colour behind everything, straight RGBA.</summary>
    public Vector4 ClearColor = new(0.80f, 0.93f, 1f, 1f);

    public void Clear() => Items.Clear();
}
