using Heartstring.Engine;

namespace Marlo.UI;

/// <summary>A row of stars: the first n gained, the rest shown as background.</summary>
public class StarsUI : Component
{
    public List<Image> stars = new();
    public string starIcon = SpriteNames.Star;
    public string starBackgroundIcon = SpriteNames.StarEmpty;

    public void SetCount(int count)
    {
        for (int i = 0; i < stars.Count; i++)
            if (stars[i] != null) stars[i].Sprite = i < count ? starIcon : starBackgroundIcon;
    }
}
