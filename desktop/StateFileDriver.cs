using System.CommandLine;
using System.Globalization;
using System.Text;
using Featherfall.Game.Hunter.Weapons;
using Featherfall.Game.Session;
using Featherfall.Platform;
using Raylib_cs;

namespace Featherfall.Desktop;

/// <summary>--state-file PATH: the program's state as one line of words, rewritten whenever it changes, for scripts
/// that drive the window with real input and check what each step did (tools/xsession.sh).</summary>
/// <remarks>The line: <c>scene=Level2 panel=PauseMenu cursor=free paused=1 over=0 cleared=0 window=1280x720
/// ui=1280x720 crosshair=640,360 ammo="20 / ∞" coins=35</c>. The file is replaced whole (written beside it and
/// renamed), so a reader never sees half a line.</remarks>
public sealed class StateFileDriver : IFrameDriver
{
    public static readonly DriverOption Option = new(
        new Option<string?>("--state-file") { Description = "Keep the game's state (scene, panel, cursor, sizes) as one line in this file", HelpName = "PATH" },
        pr => pr.GetValue<string?>("--state-file") is { Length: > 0 } path ? new StateFileDriver(Path.GetFullPath(path)) : null);

    static bool registered;

    public static void Register()
    {
        if (registered) return;
        registered = true;
        DesktopCommand.AddDriverOption(Option);
    }

    readonly string path;
    readonly StringBuilder line = new();
    string written = "";

    public StateFileDriver(string path) => this.path = path;

    public void BeforeStep(Engine engine, long frame)
    {
        // a line a few times a second is plenty for a script and costs nothing in between
        if (frame % 6 != 0) return;
        var text = Describe(engine);
        if (text == written) return;
        written = text;
        try
        {
            var temp = path + ".tmp";
            File.WriteAllText(temp, text + "\n");
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { engine.Log.Warn($"cannot write the state file '{path}': {e.Message}"); }
    }

    void Point(string key, System.Numerics.Vector2 p) =>
        line.Append(key).Append(MathF.Round(p.X).ToString(CultureInfo.InvariantCulture)).Append(',').Append(MathF.Round(p.Y).ToString(CultureInfo.InvariantCulture));

    string Describe(Engine engine)
    {
        var inv = CultureInfo.InvariantCulture;
        var ui = engine.GetSystem<UiSystem>();
        ui.Refresh();
        line.Clear();
        line.Append("scene=").Append(engine.Scenes.CurrentName);
        line.Append(" panel=").Append(ui.TopPanel?.Owner.Name ?? "none");
        line.Append(" cursor=").Append(engine.Input.CursorCaptured ? "captured" : "free");
        line.Append(" paused=").Append(GameManager.GamePaused ? 1 : 0);
        line.Append(" over=").Append(GameManager.GameOver ? 1 : 0);
        line.Append(" loading=").Append(engine.Scenes.Loading is { IsDone: false } ? 1 : 0);
        if (Raylib.IsWindowReady()) line.Append(" window=").Append(Raylib.GetScreenWidth()).Append('x').Append(Raylib.GetScreenHeight());
        line.Append(" ui=").Append(((int)ui.ScreenSize.X).ToString(inv)).Append('x').Append(((int)ui.ScreenSize.Y).ToString(inv));
        if (engine.Find("AIM") is { } aim && ui.ScreenRectOf(aim) is { } rect)
            line.Append(" crosshair=").Append(MathF.Round(rect.Center.X).ToString(inv)).Append(',').Append(MathF.Round(rect.Center.Y).ToString(inv));
        if (engine.FindFirst<weaponselector>() is { ammotext: { } ammo }) line.Append(" ammo=\"").Append(ammo.text).Append('"');
        line.Append(" coins=").Append(engine.Prefs.GetInt(PrefKeys.TotalCoins).ToString(inv));
        // the floating reward or penalty while it can be seen: its first line ("+35", "-20")
        if (engine.Find("AnimatedText")?.GetComponent<UiText>() is { color.A: > 0.5f, text.Length: > 0 } reward)
            line.Append(" reward=").Append(reward.text.Split('\n')[0]);
        if (ui.TopPanel?.defaultButton is { } d && ui.ScreenRectOf(d.Owner) is { } dr) Point(" default=", dr.Center);
        // every button that can be pressed now, by object name, at its centre
        var items = ui.DrawList;
        for (int i = 0; i < items.Count; i++)
            if (items[i].Widget is UiButton { interactable: true } b && items[i].Alpha > 0.5f) Point(" button." + b.Owner.Name + "=", items[i].Screen.Center);
        return line.ToString();
    }
}
