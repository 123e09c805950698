using System.Numerics;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Ui;

/// <summary>
/// A drawable UI element: a tinted rectangle, optionally textured. Drawn when enabled on an active
/// object below a canvas; hit by pointer rays when <see cref="raycastTarget"/> is set, whatever
/// its colour's alpha.
/// </summary>
public abstract class Graphic : Component
{
    public Color color { get; set; } = Color.white;
    /// <summary>Multiplies <see cref="color"/> when drawn: a control's hover and pressed shades, kept apart from the colour its owner sets.</summary>
    public Color stateTint { get; internal set; } = Color.white;
    public bool raycastTarget { get; set; } = true;

    public RectTransform rectTransform => GetComponent<RectTransform>() ?? AddComponent<RectTransform>();

    /// <summary>The canvas this element is drawn on (the nearest canvas above it).</summary>
    public Canvas? canvas => gameObject.GetComponentInParent<Canvas>();

    /// <summary>The texture to draw, or null for a plain colour.</summary>
    public abstract Texture2D? mainTexture { get; }

    /// <summary>Part of <see cref="mainTexture"/> to draw, normalised, origin at the bottom left (v up).</summary>
    public abstract Rect textureUv { get; }

    protected internal override void Awake()
    {
        if (GetComponent<RectTransform>() == null) AddComponent<RectTransform>();
    }
}

public enum ImageType { Simple, Sliced }

/// <summary>A picture: a texture and the pixel rectangle of it to show, with a pivot and nine-slice borders.</summary>
public sealed class Sprite
{
    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, Vector4 border)
    {
        texture.MarkInSprite();
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.border = border;
    }

    public Texture2D texture { get; }
    /// <summary>Pixel rectangle in the texture, origin at the bottom left.</summary>
    public Rect rect { get; }
    /// <summary>Fraction of the rectangle that is the sprite's origin.</summary>
    public Vector2 pivot { get; }
    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 border { get; }
    public string name => texture.name;

    public Rect uvRect => new(rect.x / texture.width, rect.y / texture.height, rect.width / texture.width, rect.height / texture.height);

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, Vector4 border = default) => new(texture, rect, pivot, border);

    /// <summary>The whole texture with its pivot in the middle.</summary>
    public static Sprite Create(Texture2D texture) => new(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f), default);
}

/// <summary>
/// Shows a sprite (or a plain colour without one). Sliced images keep the sprite's borders at
/// their pixel size (in canvas units) and stretch the middle.
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? sprite { get; set; }
    public ImageType type { get; set; } = ImageType.Simple;

    public override Texture2D? mainTexture => sprite?.texture;
    public override Rect textureUv => sprite?.uvRect ?? new Rect(0, 0, 1, 1);

    /// <summary>Gives the element the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (sprite != null) rectTransform.sizeDelta = sprite.rect.size;
    }
}

/// <summary>Shows a texture, or part of it chosen by <see cref="uvRect"/>.</summary>
public sealed class RawImage : Graphic
{
    private Texture2D? _texture;

    public Texture2D? texture
    {
        get => _texture;
        set
        {
            if (ReferenceEquals(_texture, value)) return;
            value?.Hold();
            _texture?.LetGo();
            _texture = value;
        }
    }

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        texture = null;
    }

    public Rect uvRect { get; set; } = new(0, 0, 1, 1);
    public override Texture2D? mainTexture => texture;
    public override Rect textureUv => uvRect;
}
