using System.Numerics;
using Heartstring.Engine;
using Marlo.UI;

/// <summary>
/// Outlines the character a release would strike: each frame it casts the shot's own ray through
/// the reticle and gives that character's shapes an outline, taking it off again when the
/// reticle moves away or shooting is off. Sits beside the level display.
/// </summary>
public class AimHighlight : Component
{
    /// <summary>A bright cyan: no character colour comes near it, so a target never melts into its highlight.</summary>
    public Vector4 outlineColor = new(0f, 0.95f, 1f, 1f);

    [NotCopied] private LevelUI? _levelUI;
    [NotCopied] private Character? _target;
    [NotCopied] private readonly List<MeshRenderer> _renderers = new(48);

    /// <summary>The character outlined now, or none.</summary>
    public Character? Target => _target;

    protected override void OnStart()
    {
        _levelUI = GetComponent<LevelUI>();
        if (_levelUI == null) Runner.Log.Warning("AimHighlight: no LevelUI beside it, so nothing is outlined.", this);
    }

    protected override void OnFrame()
    {
        var ui = _levelUI;
        var aim = ui != null ? ui.Aim : null;
        if (ui != null && aim != null && ui.IsShootEnabled && aim.Object.ActiveInHierarchy)
            Track(new Vector2(aim.Transform.Position.X, aim.Transform.Position.Y));
        else Track(null);
    }

    /// <summary>Outlines whatever character the shot ray through <paramref name="screenPoint"/> strikes; null outlines none.</summary>
    public void Track(Vector2? screenPoint)
    {
        Character? struck = null;
        var camera = Camera.MainOf(Runner);
        if (screenPoint is Vector2 p && camera != null)
        {
            var ray = camera.ScreenPointToRay(p);
            if (Runner.Physics.CastRay(ray.Origin, ray.Direction, ShootingControll.MaxShotDistance, out var hit, ShootingControll.ShotMask))
                struck = hit.Collider.GetComponentInParent<Character>();
        }
        if (struck == _target) return;
        Paint(default);
        _target = struck;
        _renderers.Clear();
        if (struck == null) return;
        struck.Object.GetComponentsInChildren(_renderers);
        // The face's small features keep no line, or the highlight would blot out the face.
        var face = struck.GetComponent<CharacterFace>();
        if (face != null)
            for (int i = _renderers.Count - 1; i >= 0; i--)
                if (face.Holds(_renderers[i])) _renderers.RemoveAt(i);
        Paint(outlineColor);
    }

    private void Paint(Vector4 colour)
    {
        for (int i = 0; i < _renderers.Count; i++)
            if (_renderers[i] != null) _renderers[i].Outline = colour;
    }

    protected override void OnDisabled() => Track(null);
}
