using System.Numerics;
using Heartstring.Engine;

/// <summary>
/// What the built-in player can see: the stage in front of it, its characters that are still
/// free, and for each a screen point inside the reticle's reach whose ray from the main camera
/// strikes a body part of that very character (the ray the shot will cast), with the straight
/// line from the arrow to that point clear of any other character's body (the path the arrow
/// will fly). Buffers are reused: looking allocates nothing.
/// </summary>
public sealed class AutoplaySight
{
    /// <summary>The shot's own ray length.</summary>
    public const float ShotRange = 2000f;

    private readonly List<BattleStage> _stages = new();
    private readonly List<(Vector3 Centre, float Order)> _parts = new();

    /// <summary>Takes stock of the level's stages; call when a level has loaded.</summary>
    public void Refresh(Runner runner)
    {
        _stages.Clear();
        runner.FindAll(_stages);
    }

    /// <summary>The live stage with characters still to tie that is nearest to <paramref name="from"/>.</summary>
    public BattleStage? CurrentStage(Vector3 from)
    {
        BattleStage? best = null;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < _stages.Count; i++)
        {
            var s = _stages[i];
            if (s == null || s.Object.IsDestroying || s.Enemies.Count == 0) continue;
            float d = Vector3.DistanceSquared(from, s.Transform.Position);
            if (d < bestDistance) { bestDistance = d; best = s; }
        }
        return best;
    }

    /// <summary>
    /// Fills <paramref name="into"/> with the stage's characters not yet given a partner that
    /// can be aimed at now; <paramref name="also"/> (the character the first arrow holds, if any)
    /// is added when it can be aimed at, whatever its state.
    /// </summary>
    public void Candidates(BattleStage stage, Camera camera, ScreenRect reach, Vector3 arrowFrom, Character? also, List<Character> into)
    {
        into.Clear();
        var enemies = stage.Enemies;
        for (int i = 0; i < enemies.Count; i++)
        {
            var c = enemies[i];
            if (c == null || c.Soulmate != null || ReferenceEquals(c, also)) continue;
            if (AimPoint(c, camera, reach, arrowFrom, out _)) into.Add(c);
        }
        if (also != null && AimPoint(also, camera, reach, arrowFrom, out _)) into.Add(also);
    }

    /// <summary>
    /// A screen point on <paramref name="character"/> that the reticle can reach and whose shot
    /// strikes it, torso first (the parts nearest the middle of the body), limbs after.
    /// </summary>
    public bool AimPoint(Character character, Camera camera, ScreenRect reach, Vector3 arrowFrom, out Vector2 point)
    {
        point = default;
        var bodies = character.RagdollParts;
        if (bodies.Count == 0) return false;
        _parts.Clear();
        var middle = Vector3.Zero;
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            if (body == null || !body.Object.ActiveInHierarchy) continue;
            var collider = body.GetComponent<Collider>();
            var centre = collider != null ? collider.WorldCenter : body.Transform.Position;
            _parts.Add((centre, 0f));
            middle += centre;
        }
        if (_parts.Count == 0) return false;
        middle /= _parts.Count;
        // Nearest the middle first; an insertion sort, as a body has a dozen parts and sorting must not allocate.
        for (int i = 0; i < _parts.Count; i++)
        {
            var part = (_parts[i].Centre, Vector3.DistanceSquared(_parts[i].Centre, middle));
            int j = i - 1;
            for (; j >= 0 && _parts[j].Order > part.Item2; j--) _parts[j + 1] = _parts[j];
            _parts[j + 1] = part;
        }

        for (int i = 0; i < _parts.Count; i++)
        {
            var screen = camera.WorldToScreenPoint(_parts[i].Centre);
            if (screen.Z <= camera.NearClip) continue;
            var pixel = new Vector2(screen.X, screen.Y);
            if (!reach.Contains(pixel)) continue;
            if (!ShotStrikes(character, camera, pixel, arrowFrom)) continue;
            point = pixel;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Whether a shot at <paramref name="pixel"/> now strikes <paramref name="character"/>: the
    /// camera's ray meets one of its body parts first, and the arrow's way there is not through
    /// another character.
    /// </summary>
    public bool ShotStrikes(Character character, Camera camera, Vector2 pixel, Vector3 arrowFrom)
    {
        var ray = camera.ScreenPointToRay(pixel);
        var physics = camera.Runner.Physics;
        if (!physics.CastRay(ray.Origin, ray.Direction, ShotRange, out var hit)) return false;
        if (!IsPartOf(hit.Collider, character)) return false;
        var way = hit.Point - arrowFrom;
        float length = way.Length();
        if (length < 1e-3f) return true;
        // The arrow's trigger sticks in the first body part it meets on its way.
        const int bodyParts = 1 << PhysicsSettings.BodyPartLayer;
        if (physics.CastRay(arrowFrom, way / length, length, out var first, bodyParts) && !IsPartOf(first.Collider, character))
            return false;
        return true;
    }

    private static bool IsPartOf(Collider collider, Character character)
    {
        var o = collider.Object;
        if (o.GetComponent<RagdollPart>() == null) return false;
        // Characters stand under their stage inside the level, so the body's owner is the nearest one above the part.
        return ReferenceEquals(o.GetComponentInParent<Character>(), character);
    }
}
