using System.Numerics;
using Featherfall.Platform;

namespace Featherfall.Game.Menus;

/// <summary>Moves its own object along the world x axis; the menu's page buttons pan the backdrop with it.</summary>
public sealed class MoveContent : Component
{
    public void MoveContentPane(float value) => Transform.Position += new Vector3(value, 0f, 0f);
}
