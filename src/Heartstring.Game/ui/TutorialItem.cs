using Heartstring.Engine;

namespace Marlo.UI;

/// <summary>A hint of the tutorial layer. Playing shows it; items animate themselves on top of that.</summary>
public abstract class TutorialItem : Component
{
    public virtual void Play() => Object.SetActive(true);
}
