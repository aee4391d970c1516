using System.Numerics;

namespace YoyoBounce.Platform;

/// <summary>A picture: RGBA pixels (straight alpha, top row first) and how many pixels make one world unit.
/// The pixels may be made on first use (many pictures are never shown in a run); the window host uploads
/// them to the GPU the first time the sprite is drawn.</summary>
public sealed class Sprite
{
    public readonly string name;
    public readonly int width, height;
    public readonly float pixelsPerUnit;
    readonly Lazy<byte[]> pixels;
    /// <summary>The host's texture for this sprite, made on first use.</summary>
    internal object hostTexture;
    internal bool wantRepeat;

    public Sprite(string name, int width, int height, byte[] rgba, float pixelsPerUnit)
        : this(name, width, height, pixelsPerUnit, () => rgba)
    {
        if (rgba == null || rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size");
    }

    /// <summary>A sprite whose pixels are made by <paramref name="make"/> the first time they are needed (once, thread-safe).</summary>
    public Sprite(string name, int width, int height, float pixelsPerUnit, Func<byte[]> make)
    {
        this.name = name; this.width = width; this.height = height; this.pixelsPerUnit = pixelsPerUnit;
        pixels = new Lazy<byte[]>(() =>
        {
            byte[] data = make();
            if (data == null || data.Length != width * height * 4) throw new InvalidOperationException("the picture \"" + name + "\" came out the wrong size");
            return data;
        }, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>The pixels, made now if they have not been yet.</summary>
    public byte[] rgba => pixels.Value;
    public bool isMade => pixels.IsValueCreated;

    public Vector2 worldSize => new(width / pixelsPerUnit, height / pixelsPerUnit);
    public override string ToString() => name;
}

/// <summary>A material: a main colour and named colour properties that our drawing reads ("_AmbientColor").</summary>
public sealed class Material
{
    public string name;
    public Color color = Color.white;
    readonly Dictionary<string, Color> props = new();
    public Material(string name) => this.name = name;
    public void SetColor(string property, Color c) => props[property] = c;
    public Color GetColor(string property) => props.TryGetValue(property, out var c) ? c : color;
    public bool HasProperty(string property) => props.ContainsKey(property);
}

/// <summary>Anything drawn. World renderers are seen through the camera (and shake with it); UI renderers are
/// laid on the design canvas and do not.</summary>
public abstract class Renderer : Component
{
    public Color color = Color.white;
    public int sortingOrder;
    public bool ui;
    public Material material;
    /// <summary>Draws a soft drop shadow under the element (accent darkened, offset down).</summary>
    public bool dropShadow;
}

public enum SpriteDrawMode { Simple, Tiled }

public sealed class SpriteRenderer : Renderer
{
    public Sprite sprite;
    public SpriteDrawMode drawMode;
    /// <summary>Drawn size in world units; when zero the sprite's own size times the scale.</summary>
    public Vector2 size;
    /// <summary>Tiles per world unit when tiled is worked out from the sprite's pixels per unit.</summary>
    public Vector2 tileOffset;
}

/// <summary>The world camera: an orthographic view about y -6..+6 with a clear colour.</summary>
public sealed class Camera : Component
{
    public static Camera main;
    public Color backgroundColor = Color.black;
    public float orthographicSize = Canvas.WorldHalfHeight;
    protected internal override void OnCreate() { main ??= this; }
}

/// <summary>The screen: the window's size in pixels (the headless host sets it too).</summary>
public static class Screen
{
    public static int width = 540, height = 960;
    public static bool fullScreen;
}
