using Gulliver.Platform.Core;

namespace Gulliver.Platform.UI;

/// <summary>The pictures the interface can draw without image files.</summary>
public enum SpriteShape
{
    Rect,
    RoundedRect,
    Circle,
    Ring,
    Tick,
    Cross,
    Gear,
    /// <summary>A hand pointing up with its index finger, for touch hints.</summary>
    Hand,
    /// <summary>A switch in its on position (knob right, green).</summary>
    ToggleOn,
    /// <summary>A switch in its off position (knob left, grey).</summary>
    ToggleOff,
    Speaker,
    MusicNote,
    /// <summary>A phone with shake marks.</summary>
    Vibration,
    /// <summary>A bold arrow pointing right.</summary>
    Arrow,
    /// <summary>A bold arrow pointing left.</summary>
    ArrowLeft,
    /// <summary>A coin: a disc with a darker rim and a bright inner ring.</summary>
    Coin,
}

/// <summary>
/// A named picture drawn from shapes in the image's colour; pictures fit inside the image's
/// rectangle, icons keep their proportions and are centred.
/// </summary>
public sealed class Sprite
{
    public static readonly Sprite Square = new("Square", SpriteShape.Rect);
    public static readonly Sprite Rounded = new("Rounded", SpriteShape.RoundedRect);
    public static readonly Sprite Circle = new("Circle", SpriteShape.Circle);
    public static readonly Sprite Ring = new("Ring", SpriteShape.Ring);
    public static readonly Sprite Tick = new("Tick", SpriteShape.Tick);
    public static readonly Sprite Cross = new("Cross", SpriteShape.Cross);
    public static readonly Sprite Gear = new("Gear", SpriteShape.Gear);
    public static readonly Sprite Hand = new("Hand", SpriteShape.Hand);
    public static readonly Sprite ToggleOn = new("ToggleOn", SpriteShape.ToggleOn);
    public static readonly Sprite ToggleOff = new("ToggleOff", SpriteShape.ToggleOff);
    public static readonly Sprite Speaker = new("Speaker", SpriteShape.Speaker);
    public static readonly Sprite MusicNote = new("MusicNote", SpriteShape.MusicNote);
    public static readonly Sprite Vibration = new("Vibration", SpriteShape.Vibration);
    public static readonly Sprite Arrow = new("Arrow", SpriteShape.Arrow);
    public static readonly Sprite ArrowLeft = new("ArrowLeft", SpriteShape.ArrowLeft);
    public static readonly Sprite Coin = new("Coin", SpriteShape.Coin);

    public Sprite(string name, SpriteShape shape, float roundness = 0.35f)
    {
        Name = name;
        Shape = shape;
        Roundness = MathX.Clamp01(roundness);
    }

    public string Name { get; }
    public SpriteShape Shape { get; }

    /// <summary>For rounded rectangles: corner radius as a fraction of half the shorter side.</summary>
    public float Roundness { get; }

    public override string ToString() => Name;
}
