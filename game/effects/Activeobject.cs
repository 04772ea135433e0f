using Featherfall.Platform;

namespace Featherfall.Game.Effects;

/// <summary>Keeps <c>obj2</c> switched on exactly while <c>obj1</c>'s own switch is on (its parents aside).</summary>
public sealed class Activeobject : Component
{
    public SceneObject? obj1;
    public SceneObject? obj2;

    protected override void Step()
    {
        if (obj1 is null || obj2 is null) return;
        if (obj2.ActiveSelf != obj1.ActiveSelf) obj2.SetActive(obj1.ActiveSelf);
    }
}
