using System.Numerics;
using Featherfall.Game.Shop;
using Featherfall.Platform;
using Featherfall.Tests.Platform;

namespace Featherfall.Tests.Shop;

/// <summary>The shop from content/ running headless (its own scene, "Shop"), pressed through the real pointer
/// events at the widgets' places on a 1280×720 screen.</summary>
public sealed class ShopRig : IDisposable
{
    public static string RealContent => Path.Combine(AppContext.BaseDirectory, "content");
    public const string Stage = "/Shop/Stage/Rail/Nudge/";

    /// <param name="before">Runs on the fresh store before the scene loads (coins saved by earlier play).</param>
    public ShopRig(Action? before = null, string? dataDir = null, string scene = "Shop")
    {
        Host = HeadlessHost.ForTests(seed: 5, dataDir: dataDir, contentRoot: RealContent);
        Ui = Host.Engine.GetSystem<UiSystem>();
        Ui.ScreenSize = new Vector2(1280, 720);
        before?.Invoke();
        Host.Load(scene);
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public UiSystem Ui { get; }
    public Engine Engine => Host.Engine;

    public GunSelection Guns => Find(Stage + "Guns").GetComponent<GunSelection>()!;
    public DogModels Dogs => Find(Stage + "Dogs").GetComponent<DogModels>()!;
    public BirdSelection Birds => Find(Stage + "Birds").GetComponent<BirdSelection>()!;

    /// <summary>Any object of the scene by path, switched on or not.</summary>
    public SceneObject Find(string path)
    {
        var parts = path.TrimStart('/').Split('/', 2);
        var root = Engine.Roots.FirstOrDefault(r => r.Name == parts[0]) ?? throw new InvalidOperationException($"no root {parts[0]}");
        return parts.Length == 1 ? root : root.Find(parts[1]) ?? throw new InvalidOperationException($"no object {path}");
    }

    /// <summary>A widget of the shop's canvas: the screens that cover the window sit on it, the rest in its fitted body.</summary>
    public SceneObject Ui_(string path) =>
        Find(path.StartsWith("BuyScreen", StringComparison.Ordinal) || path.StartsWith("Background", StringComparison.Ordinal) || path.StartsWith("Sounds", StringComparison.Ordinal)
            ? "/Shop/Canvas/" + path : "/Shop/Canvas/Body/" + path);

    /// <summary>Presses and releases the pointer on the middle of a widget, as a mouse click does.</summary>
    public void Click(string canvasPath) => ClickObject(Ui_(canvasPath));

    public void ClickObject(SceneObject widget)
    {
        Assert.True(widget.ActiveInHierarchy, $"{widget.Path} is not on screen");
        var r = Ui.ScreenRectOf(widget) ?? throw new InvalidOperationException($"{widget.Path} is not under a canvas");
        var at = new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        Assert.Equal(widget, Ui.WidgetAt(at));
        Host.Tap(at);
    }

    public void Tab(int i) => Click($"Tab{i}");

    /// <summary>The item button of a panel ("GunPanel", "DogPanel", "BirdPanel").</summary>
    public SceneObject Button(string panel, int i) => Ui_($"{panel}/Items/Item{i}");
    public bool Locked(string panel, int i) => Button(panel, i).Transform.GetChild(0).Owner.ActiveSelf;
    public void Buy(string panel, int i) => Click($"{panel}/Items/Item{i}/Lock");
    public void Equip(string panel, int i) => Click($"{panel}/Items/Item{i}");

    public static float Scale(SceneObject button) => button.Transform.LocalScale.X;
    public static Color Colour(SceneObject button) => button.GetComponent<UiImage>()!.color;

    /// <summary>Indices of the catalogue's items whose models are switched on.</summary>
    public static int[] Shown(LoadoutCatalogue c) => Enumerable.Range(0, c.ItemCount).Where(i => c.Item(i).ActiveSelf).ToArray();

    public string Text(string canvasPath) => Ui_(canvasPath).GetComponent<UiText>()!.text;
    public bool BuyScreenUp => Ui_("BuyScreen").ActiveSelf;

    public void Dispose() => Host.Dispose();
}
