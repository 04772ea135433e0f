namespace Featherfall.Game.Session;

/// <summary>One mission's briefing numbers as the main menu shows them.</summary>
public struct myConditions
{
    public int hunt;
    public int time;
    public int points;
    public int fetched;
    public bool bonusLevel;
}
