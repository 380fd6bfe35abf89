namespace Heartstring.Engine;

/// <summary>
/// Group settings for everything under an object: its alpha multiplies the alpha of every
/// graphic below (nested groups multiply), <see cref="Interactable"/> off disables the buttons
/// and text inputs below, <see cref="BlocksRaycasts"/> off lets pointers pass through the
/// graphics below. A group with <see cref="IgnoreParentGroups"/> starts afresh.
/// </summary>
public sealed class AlphaGroup : Component
{
    private float _alpha = 1f;

    public float Alpha { get => _alpha; set => _alpha = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f); }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Alpha of the groups from this object up (the product), as drawn.</summary>
    public static float EffectiveAlpha(SceneObject o)
    {
        float a = 1f;
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var g = t.Object.GetComponent<AlphaGroup>();
            if (g == null || !g.Enabled) continue;
            a *= g._alpha;
            if (g.IgnoreParentGroups) break;
        }
        return a;
    }

    /// <summary>False when any group from this object up is not interactable.</summary>
    public static bool AllowsInteraction(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var g = t.Object.GetComponent<AlphaGroup>();
            if (g == null || !g.Enabled) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }
}
