namespace Kalvora.Puzzle.Core;

public class DotManager
{
    static DotManager m_instance;
    public static DotManager GetInstance() => m_instance;
    public void CheckAchiev() { }
    public void CheckTask() { }
}
