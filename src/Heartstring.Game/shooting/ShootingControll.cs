using Heartstring.Engine;

/// <summary>The two-arrow shot cycle.</summary>
public class ShootingControll : Singleton<ShootingControll>
{
    public void EnableArrowsForFight() { }

    public void DisableArrowsForMovement() { }
}
