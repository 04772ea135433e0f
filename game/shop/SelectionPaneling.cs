using System.Globalization;
using System.Numerics;
using Featherfall.Platform;

namespace Featherfall.Game.Shop;

/// <summary>The shop's tabs: each tab button shows its panel, its model holder and its background picture; the
/// chosen tab is drawn larger.</summary>
public sealed class SelectionPaneling : Component
{
    const float Chosen = 1.2f;

    public SceneObject[] selectionPanel = Array.Empty<SceneObject>();
    /// <summary>A background picture (sprite name) per panel.</summary>
    public string[] bgSelection = Array.Empty<string>();
    public UiButton[] selectButtons = Array.Empty<UiButton>();
    /// <summary>The shared background image.</summary>
    public SceneObject? bgObject;
    /// <summary>A showcase model holder per panel.</summary>
    public SceneObject[] modelsActivate = Array.Empty<SceneObject>();

    protected override void Begin()
    {
        if (selectButtons.Length == 0 || selectButtons[0] is not { } first) return;
        first.Transform.LocalScale = new Vector3(Chosen);
        if (first.GetComponent<UiImage>() is { } image) image.color = Color.White;
    }

    /// <summary>Switches the shop to panel <paramref name="value"/> (the tab buttons call it with their own index).</summary>
    public void ActivatingPanel(int value)
    {
        int panels = selectionPanel.Length;
        if (bgSelection.Length != panels || selectButtons.Length != panels || modelsActivate.Length != panels)
        {
            Log.Warn($"{Owner.Path}: {panels} panels with {bgSelection.Length} backgrounds, {selectButtons.Length} tab buttons " +
                     $"and {modelsActivate.Length} model holders; each panel needs one of each, so the tabs do nothing");
            return;
        }
        if (value < 0 || value >= panels)
        {
            Log.Warn($"{Owner.Path}: no panel {value} to switch to (there are {panels})");
            return;
        }
        Services.Event("Guns Panel Activated: " + value.ToString(CultureInfo.InvariantCulture));
        modelsActivate[value]?.SetActive(true);
        Log.Write("activating panel " + value.ToString(CultureInfo.InvariantCulture));
        var background = bgObject?.GetComponent<UiImage>();
        for (int i = 0; i < panels; i++)
        {
            bool chosen = i == value;
            if (chosen && background is not null) background.sprite = bgSelection[i];
            var tab = selectButtons[i];
            if (tab is not null)
            {
                tab.Transform.LocalScale = new Vector3(chosen ? Chosen : 1f);
                if (tab.GetComponent<UiImage>() is { } image) image.color = Color.White;
            }
            selectionPanel[i]?.SetActive(chosen);
            modelsActivate[i]?.SetActive(chosen);
        }
    }

    /// <summary>Hides every showcase model holder.</summary>
    public void DeactivateAllModels()
    {
        foreach (var holder in modelsActivate) holder?.SetActive(false);
    }
}
