namespace Featherfall.Platform;

/// <summary>What the interface's layout needs to know of one object's components, sorted out once: its rectangle, its
/// canvas and on-screen button if any, the components that shape the layout (groups, targets, scroll views, panels,
/// pointer handlers) and those that are drawn, each in component order. Made again when the object's components
/// change; whether each is switched on is still read every frame.</summary>
sealed class UiNode
{
    static readonly Component[] None = Array.Empty<Component>();

    int version;
    UiRect? rect;
    UiCanvas? canvas;
    UiInputButton? inputButton;
    public Component[] Shaping { get; private set; } = None;
    public Component[] Drawn { get; private set; } = None;

    // as GetComponent finds them: a component being destroyed (still listed while its object's tree is torn down)
    // is passed over for the next of its type
    public UiRect? Rect(SceneObject o) => rect is { IsDestroyed: true } ? o.GetComponent<UiRect>() : rect;
    public bool HasCanvas(SceneObject o) => (canvas is { IsDestroyed: true } ? o.GetComponent<UiCanvas>() : canvas) is not null;
    public UiInputButton? InputButton(SceneObject o) => inputButton is { IsDestroyed: true } ? o.GetComponent<UiInputButton>() : inputButton;

    /// <summary>The object's node, sorted out again if its components changed since.</summary>
    public static UiNode Of(SceneObject o)
    {
        var node = o.UiNode;
        if (node is null) o.UiNode = node = new UiNode { version = -1 };
        if (node.version != o.ComponentsVersion) node.Sort(o);
        return node;
    }

    void Sort(SceneObject o)
    {
        version = o.ComponentsVersion;
        rect = null;
        canvas = null;
        inputButton = null;
        List<Component>? shaping = null, drawn = null;
        foreach (var c in o.Components)
        {
            switch (c)
            {
                case UiRect r: rect ??= r; break;
                case UiCanvas cv: canvas ??= cv; break;
                case UiInputButton ib: inputButton ??= ib; break;
            }
            if (c is UiGroup or UiImage or UiText or UiScroll or UiPanel or IUiPointerHandler) (shaping ??= new()).Add(c);
            if (c is UiImage or UiText or UiButton or UiSlider or UiCameraView) (drawn ??= new()).Add(c);
        }
        Shaping = shaping?.ToArray() ?? None;
        Drawn = drawn?.ToArray() ?? None;
    }
}
