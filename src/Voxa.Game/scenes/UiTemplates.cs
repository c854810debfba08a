using System.Numerics;
using Voxa.Engine;
using Voxa.Engine.Assets;
using Voxa.Engine.Scenes;
using Voxa.Engine.Ui;

namespace Voxa.Scenes;

/// <summary>
/// Templates of the screens ("Prefabs/FlyText") and the small builders the screens' layouts share: the night
/// palette, pictures with a flat-colour stand-in when a picture is missing, texts and buttons.
/// </summary>
public static class UiTemplates
{
    public const string FlyTextPath = "Prefabs/FlyText";

    // The night palette: deep violet ground, neon cyan, magenta and amber accents.
    public static readonly Color Night = Color.FromHex("#0B0820");
    public static readonly Color Ink = Color.FromHex("#1A1238");
    public static readonly Color Cyan = Color.FromHex("#33E0FF");
    public static readonly Color Magenta = Color.FromHex("#FF3FA4");
    public static readonly Color Amber = Color.FromHex("#FFB640");
    public static readonly Color Mist = Color.FromHex("#C9C3F0");

    public static readonly ObjectTemplate FlyTextTemplate = new("FlyText", BuildFlyText);

    public static void Register()
    {
        Resources.RegisterTemplate(FlyTextPath, FlyTextTemplate);
    }

    private static SceneObject BuildFlyText()
    {
        var obj = new SceneObject("FlyText");
        obj.AddComponent(new UiRect { Size = new Vector2(900, 120) });
        obj.AddComponent(new UiText { FontSize = 64, Outline = true, Color = Color.White });
        obj.AddComponent<FlyText>();
        return obj;
    }

    /// <summary>A root with a canvas, drawn above canvases of lower order.</summary>
    public static SceneObject Canvas(Scene scene, string name = "Canvas", int order = 0)
    {
        var root = scene.Create(name);
        root.Layer = DrawLayer.Ui;
        root.AddComponent(new Canvas { SortOrder = order });
        return root;
    }

    /// <summary>A picture when it exists; otherwise a flat rectangle of <paramref name="fallback"/>.</summary>
    public static UiImage Image(SceneObject parent, string name, Vector2 position, Vector2 size, string? sprite, Color fallback, float slice = 0)
    {
        var obj = parent.CreateChild(name);
        obj.LocalPosition = new Vector3(position, 0);
        obj.AddComponent(new UiRect { Size = size });
        var image = obj.AddComponent<UiImage>();
        bool present = sprite != null && Resources.Exists(sprite, ".png");
        if (sprite != null && !present)
        {
            Resources.ReportMissing(sprite, ".png", "a flat colour stands in");
        }
        image.Sprite = present ? sprite : null;
        image.Color = present ? Color.White : fallback;
        image.SliceBorder = present ? slice : 0;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A flat rectangle (no picture).</summary>
    public static UiImage Panel(SceneObject parent, string name, Vector2 position, Vector2 size, Color color)
    {
        var image = Image(parent, name, position, size, null, color);
        return image;
    }

    public static UiText Text(SceneObject parent, string name, Vector2 position, Vector2 size, string value, float fontSize, Color color, bool outline = false, TextAlign align = TextAlign.Center)
    {
        var obj = parent.CreateChild(name);
        obj.LocalPosition = new Vector3(position, 0);
        return TextOn(obj, size, value, fontSize, color, outline, align);
    }

    /// <summary>A text drawn on the object itself (a caption whose child holds a value).</summary>
    public static UiText TextOn(SceneObject obj, Vector2 size, string value, float fontSize, Color color, bool outline = false, TextAlign align = TextAlign.Center)
    {
        if (obj.GetComponent<UiRect>() == null)
        {
            obj.AddComponent(new UiRect { Size = size });
        }
        var text = obj.AddComponent<UiText>();
        text.Text = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.Outline = outline;
        text.Align = align;
        return text;
    }

    /// <summary>Nine-slice border of the pill button picture (600×160): each piece holds a whole round end, so a
    /// shorter or narrower button keeps round ends instead of kinked ones.</summary>
    public const float PillSlice = 76;

    /// <summary>A button with a picture (or a flat colour) and a centred label child "Text". Pill buttons stretch
    /// their picture in nine pieces; round and icon buttons pass <paramref name="slice"/> 0 and scale it whole, since
    /// a border of half the picture or more leaves a gap across the middle.</summary>
    public static UiButton Button(SceneObject parent, string name, Vector2 position, Vector2 size, string? sprite, Color fallback, string label, float fontSize, Color labelColor, float slice = PillSlice)
    {
        var image = Image(parent, name, position, size, sprite, fallback, slice);
        image.RaycastTarget = true;
        var button = image.SceneObject.AddComponent<UiButton>();
        Text(image.SceneObject, "Text", Vector2.Zero, size, label, fontSize, labelColor, outline: true);
        return button;
    }
}
