using System.Numerics;
using Heartstring.Engine;
using Marlo.UI;

/// <summary>
/// Outlines the character a release would stick an arrow in: each frame it casts the shot's own
/// ray through the reticle and follows the arrow's own flight from there (so a bystander in the
/// way is the one outlined), and gives that character's shapes an outline, taking it off again
/// when the reticle moves away or shooting is off. Sits beside the level display.
/// </summary>
public class AimHighlight : Component
{
    /// <summary>A bright cyan: no character colour comes near it, so a target never melts into its highlight.</summary>
    public Vector4 outlineColor = new(0f, 0.95f, 1f, 1f);

    [NotCopied] private LevelUI? _levelUI;
    [NotCopied] private Character? _target;
    [NotCopied] private ShootingControll? _shooting;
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

    /// <summary>Outlines the character a release at <paramref name="screenPoint"/> would stick an arrow in; null outlines none.</summary>
    public void Track(Vector2? screenPoint)
    {
        var struck = screenPoint is Vector2 p ? StruckAt(p) : null;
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

    /// <summary>
    /// The character that the arrow the bow holds now would stick in, shot at <paramref name="screenPoint"/>:
    /// the shot's own ray finds the aimed point, then the arrow's own flight from where it waits
    /// (a bystander in its way takes it). With no arrow ready, the character the ray strikes.
    /// </summary>
    public Character? StruckAt(Vector2 screenPoint)
    {
        var camera = Camera.MainOf(Runner);
        if (camera == null) return null;
        var ray = camera.ScreenPointToRay(screenPoint);
        if (!Runner.Physics.CastRay(ray.Origin, ray.Direction, ShootingControll.MaxShotDistance, out var hit, ShootingControll.ShotMask)) return null;
        var arrow = NextArrow();
        if (arrow == null) return hit.Collider.GetComponentInParent<Character>();
        var part = arrow.PartStruckFrom(hit.Point, hit.Collider);
        return part != null ? part.GetComponentInParent<Character>() : null;
    }

    // The arrow a shot fires now: the first of the pair, or the second once the first has flown.
    // The controller comes with each level, so a gone one is looked for again (quietly: a stage
    // without one outlines what the ray strikes).
    private Arrow? NextArrow()
    {
        if (_shooting == null || !_shooting.IsAlive) _shooting = Runner.FindFirst<ShootingControll>();
        var shooting = _shooting;
        if (shooting == null) return null;
        var first = shooting.ArrowOne;
        if (first != null && !first.IsOnAir) return first;
        var second = shooting.ArrowSecond;
        return second != null && !second.IsOnAir ? second : null;
    }

    private void Paint(Vector4 colour)
    {
        for (int i = 0; i < _renderers.Count; i++)
            if (_renderers[i] != null) _renderers[i].Outline = colour;
    }

    protected override void OnDisabled() => Track(null);
}
