using System.Numerics;

namespace Engine;

/// <summary>
/// A region of a texture drawn as a picture: <see cref="Rect"/> in texture pixels (x, y from the texture's
/// top-left, width, height), <see cref="Pivot"/> normalised to the region, <see cref="Border"/> the
/// nine-slice insets in pixels (left, bottom, right, top).
/// </summary>
public sealed class Sprite : EngineObject
{
    [Serialized] private Texture? _texture;
    [Serialized] private Vector4 _rect;
    [Serialized] private Vector2 _pivot;
    [Serialized] private Vector4 _border;

    public Sprite(Texture texture, Vector4 rect, Vector2 pivot, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.Z <= 0 || rect.W <= 0 || rect.X < 0 || rect.Y < 0 || rect.X + rect.Z > texture.Width || rect.Y + rect.W > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), $"The region {rect} is not inside the {texture.Width}x{texture.Height} texture.");
        _texture = texture;
        _rect = rect;
        _pivot = pivot;
        _border = border;
    }

    /// <summary>The whole texture, pivot at its centre.</summary>
    public Sprite(Texture texture) : this(texture, new Vector4(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f)) { }

    private Sprite() { }

    public Texture? Texture => _texture;

    public Vector4 Rect => _rect;

    public Vector2 Pivot => _pivot;

    public Vector4 Border => _border;
}
