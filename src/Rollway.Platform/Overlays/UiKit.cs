using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Hosting;
using Rollway.Engine.UI;

namespace Rollway.Platform.Overlays;

/// <summary>Builds the platform's overlay widgets out of engine interface objects (detached, then placed in the kept scene).</summary>
internal static class UiKit
{
    public static readonly Vector2 Reference = new(1280, 720);

    /// <summary>A canvas root, kept across scene loads and switched off until something is shown on it.</summary>
    public static SceneObject Canvas(GameRuntime runtime, string name, int sortOrder, bool modal)
    {
        var obj = SceneObject.CreateUI(name);
        var canvas = obj.AddComponent<Canvas>();
        canvas.ReferenceResolution = Reference;
        canvas.Match = 0.5f;
        canvas.SortOrder = sortOrder;
        canvas.Modal = modal;
        obj.SetActive(false);
        runtime.KeptScene.Add(obj);
        return obj;
    }

    public static SceneObject Node(SceneObject parent, string name)
    {
        var obj = SceneObject.CreateUI(name);
        obj.Transform.SetParent(parent.Transform, keepWorldPose: false);
        return obj;
    }

    public static RectTransform Rect(this SceneObject obj) => (RectTransform)obj.Transform;

    /// <summary>Places a node: anchor and pivot at <paramref name="anchor"/> of the parent, offset and size in canvas units.</summary>
    public static SceneObject Place(this SceneObject obj, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var r = obj.Rect();
        r.SetAnchor(anchor);
        r.AnchoredPosition = position;
        r.SizeDelta = size;
        return obj;
    }

    public static SceneObject Fill(this SceneObject obj, float margin = 0f)
    {
        obj.Rect().Stretch(margin);
        return obj;
    }

    public static Image Panel(SceneObject obj, Color colour, float cornerRadius = 0f, float outline = 0f, Color? outlineColour = null, bool takesHits = true)
    {
        var img = obj.AddComponent<Image>();
        img.Colour = colour;
        img.CornerRadius = cornerRadius;
        img.OutlineWidth = outline;
        if (outlineColour is { } oc)
        {
            img.OutlineColour = oc;
        }
        img.RaycastTarget = takesHits;
        return img;
    }

    public static Text Label(SceneObject parent, string name, string value, float fontSize, TextAlignment alignment = TextAlignment.Center, Color? colour = null)
    {
        var obj = Node(parent, name).Fill();
        var text = obj.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Alignment = alignment;
        text.Colour = colour ?? Color.White;
        text.Wrap = true;
        return text;
    }

    /// <summary>A rounded button with a centred caption; its listeners come from the caller.</summary>
    public static Button Button(SceneObject parent, string name, string caption, Color colour, float fontSize, out Text label)
    {
        var obj = Node(parent, name);
        Panel(obj, colour, 12f, 2f, new Color(1, 1, 1, 0.35f));
        var button = obj.AddComponent<Button>();
        label = Label(obj, name + "Caption", caption, fontSize);
        return button;
    }
}
