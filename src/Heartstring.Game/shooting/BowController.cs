using Heartstring.Engine;

/// <summary>The bow in front of the camera.</summary>
public class BowController : Singleton<BowController>
{
}
