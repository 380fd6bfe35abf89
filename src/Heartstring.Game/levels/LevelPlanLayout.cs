/*
 * Works out where everything in a level plan stands, and reports what would keep the level from
 * playing. The constructor builds the spline and samples it; Build then checks the order of the
 * stops, checks that each stage can be paired, places each stage beside the track and finally sets
 * the triggers. Triggers come last because each depends on the stop and the bends before it.
 * Results gather in Stops and Bends, so Build is meant to run once per object, and they are
 * complete only when it returned true and nothing was reported.
 */
using System.Numerics;
using Heartstring.Engine;

/// <summary>Where everything of one stop goes, worked out from its plan.</summary>
public sealed class StopLayout
{
    public required PlanStop Stop;
    /// <summary>
    /// Counts from 1, as the plan's messages and the object names do.
    /// </summary>
    public int Number;
    /// <summary>Where the rig stands, and which way the stage lies from there.</summary>
    public Vector3 Stand;
    /// <summary>
    /// Unit vector on the ground from the stand to the stage.
    /// </summary>
    public Vector3 Facing;
    public Vector3 Centre;
    /// <summary>
    /// From the stand to the stage's centre, chosen by PlanRules.StageDistance to frame the stage.
    /// </summary>
    public float Distance;
    /// <summary>The battle trigger's centre along the path and its look target (the rig turns while it brakes, so it aims from where it fires).</summary>
    public Vector3 Trigger;
    /// <summary>
    /// The ride's heading at the trigger in degrees, not the direction to the stage.
    /// </summary>
    public float TriggerYaw;
    public Vector3 Look;
    public float StopDuration;
    /// <summary>
    /// What the rig looks at after the battle, one unit above the ground.
    /// </summary>
    public Vector3 Ahead;
    /// <summary>
    /// In the order of the plan's characters, as are the yaws; others read both by the same index.
    /// </summary>
    public readonly List<Vector3> Characters = new();
    public readonly List<float> CharacterYaws = new();
    public readonly List<Vector3> Obstacles = new();
}

/// <summary>Where a bend's trigger goes and what the rig turns to there.</summary>
public sealed record BendLayout(PlanBend Bend, int Number, Vector3 Trigger, float Yaw, Vector3 Towards);

/// <summary>
/// Works out a plan's geometry along its path: the stand, stage and trigger of each stop, the
/// bends, and checks what would keep the level from playing (stops off the path or too close to
/// brake, a misplaced FINAL, stages that cannot all be paired or framed, stages on the track).
/// </summary>
public sealed class LevelPlanLayout
{
    /// <summary>
    /// Lies flat at height 0; a waypoint's second number becomes z.
    /// </summary>
    public readonly Spline Path;
    /// <summary>
    /// Holds only stops that could be placed, in plan order.
    /// </summary>
    public readonly List<StopLayout> Stops = new();
    public readonly List<BendLayout> Bends = new();
    /// <summary>The path sampled every few units, for distances to the track.</summary>
    public readonly List<Vector2> Track = new();

    private readonly LevelPlan _plan;
    private readonly LevelPlanReader _report;

    public LevelPlanLayout(LevelPlan plan, LevelPlanReader report)
    {
        _plan = plan;
        _report = report;
        var points = plan.Path.Select(p => new Vector3(p.X, 0, p.Y)).ToArray();
        Path = new Spline(points);
        // A sample every 3 units, with the end added by itself: a path 10 long gives 0, 3, 6, 9
        // and 10.
        for (float d = 0; d < Path.Length; d += 3f) Track.Add(Flat(Path.PointAt(d)));
        Track.Add(Flat(Path.PointAt(Path.Length)));
    }

    public float Length => Path.Length;

    /// <summary>
    /// False means the path or some stage could not be placed. True does not mean the plan is
    /// sound: the checks of order and braking room only report, so the caller also looks at the
    /// problem list.
    /// </summary>
    public bool Build()
    {
        if (_plan.Path.Count < 2 || Path.Length < 1f)
        {
            _report.Problem(_plan.PathLine, "", "path", "the path needs two waypoints apart");
            return false;
        }
        // Does not stop the build, so one run can report these together with the problems of the
        // stages.
        CheckOrder();
        int regular = 0;
        for (int i = 0; i < _plan.Stops.Count; i++)
        {
            var s = _plan.Stops[i];
            var layout = new StopLayout { Stop = s, Number = i + 1 };
            if (!CheckPairs(s, $"Stop{i + 1}")) continue;
            // Only regular stages use up an index, which decides the side they try first; a FINAL
            // stage passes -1 and never reads it.
            if (!PlaceStage(layout, s.Kind == StageType.REGULAR ? regular++ : -1)) continue;
            Stops.Add(layout);
        }
        // PlaceTriggers measures each stop from the one before it in Stops, so a missing stop
        // would give wrong distances and misleading messages.
        if (Stops.Count != _plan.Stops.Count) return false;
        PlaceTriggers();
        return true;
    }

    private void CheckOrder()
    {
        var stops = _plan.Stops;
        for (int i = 0; i < stops.Count; i++)
        {
            var s = stops[i];
            string path = $"Stop{i + 1}";
            if (i == 0 && s.At != 0f)
                _report.Problem(s.AtLine, path, "at", $"the ride begins standing at the path's start, so the first stop is at 0, not {s.At}");
            if (s.At < 0f || s.At > Length)
                _report.Problem(s.AtLine, path, "at", $"the stop at {s.At} is beyond the path's end: the path is {Length:0} units long, so a stop is at 0 to {Length:0}");
            if (i > 0 && s.At <= stops[i - 1].At)
                _report.Problem(s.AtLine, path, "at", $"stops go in the order of the ride: {s.At} comes after Stop{i} at {stops[i - 1].At}");
            bool last = i == stops.Count - 1;
            if (s.Kind == StageType.FINAL && !last)
                _report.Problem(s.Line, path, "stage", $"a FINAL stage ends the level, so it is the last stop; this is stop {i + 1} of {stops.Count}");
            if (last && s.Kind != StageType.FINAL)
                _report.Problem(s.Line, path, "stage", "the last stop ends the level: give it \"stage\": \"FINAL\"");
        }
    }

    private bool CheckPairs(PlanStop s, string path)
    {
        var colours = s.Characters.Select(c => c.Colours).ToList();
        // Too few characters is reported here. If some character has a number of colours other
        // than Slots, the check passes without trying to pair them.
        if (colours.Count < 2 || colours.Any(c => c.Count != PlanRules.Slots)) return colours.Count >= 2 || Fail(s.Line, path, "characters", "a stage needs at least two characters to tie");
        if (colours.Count % 2 != 0)
            return Fail(s.Line, path, "characters", $"a stage's characters are tied two by two, so their number is even; this one has {colours.Count}");
        var pairs = new List<(int, int)>();
        if (PairMatching.TryPairAll(colours, MatchResult.PERFECT, pairs)) return true;
        // After a failed match, pairs still holds those that could be tied. If that is (0, 1) out
        // of four characters, the message lists 2 and 3.
        var paired = new HashSet<int>(pairs.SelectMany(p => new[] { p.Item1, p.Item2 }));
        var left = Enumerable.Range(0, colours.Count).Where(i => !paired.Contains(i)).Select(i => $"characters[{i}] ({string.Join(" ", colours[i])})");
        return Fail(s.Line, path, "characters", $"these characters cannot all be tied in perfect pairs (the same colour in each slot); left over: {string.Join(", ", left)}");
    }

    /// <summary>
    /// Fills in the stand, distance and aim of one stop, or reports why it cannot and returns
    /// false. CheckPairs must have passed, since the minimum and maximum below need at least one
    /// character.
    /// </summary>
    private bool PlaceStage(StopLayout l, int regularIndex)
    {
        var s = l.Stop;
        string path = $"Stop{l.Number}";
        var formation = PlanFormations.Places(s.Formation, s.Characters.Count);
        var places = new List<Vector2>();
        // The formation is laid out for the full number, so a character with its own At leaves its
        // formation place empty and the others do not close up.
        for (int i = 0; i < s.Characters.Count; i++) places.Add(s.Characters[i].At ?? formation[i]);
        // The stage's centre is the middle of all it holds, so the rig frames it evenly.
        var obstacles = new List<Vector2>(s.Obstacles);
        // Centres the stage across but leaves its depth alone. Places from -2 to 6 have their
        // middle at 2 and become -4 to 4.
        float middle = (places.Concat(obstacles).Min(p => p.X) + places.Concat(obstacles).Max(p => p.X)) * 0.5f;
        for (int i = 0; i < places.Count; i++) places[i] -= new Vector2(middle, 0);
        for (int i = 0; i < obstacles.Count; i++) obstacles[i] -= new Vector2(middle, 0);
        var all = places.Concat(obstacles).ToList();
        float distance = PlanRules.StageDistance(all);
        // NaN is the answer for a stage that no distance can frame.
        if (float.IsNaN(distance))
        {
            float across = all.Max(p => p.X) - all.Min(p => p.X);
            return Fail(s.Line, path, "formation", $"the stage stands {across:0.#} units across and {all.Max(p => p.Y) - all.Min(p => p.Y):0.#} deep: too wide or deep to frame with every character tall enough; keep it within about 13 across and 6 deep (\"rows\" or \"groups\" for many characters)");
        }
        // A stop off the path has been reported by now but is still placed, so the position is
        // pulled back within it.
        float at = Math.Clamp(s.At, 0f, Length);
        var stand = Path.PointAt(at);
        var heading = Heading(at);
        l.Stand = stand;
        l.Distance = distance;
        // A given bearing is taken as it is or refused, never adjusted. A FINAL stage without one
        // lies straight ahead, and it is not tested against the track because the ride ends there.
        if (s.Kind == StageType.FINAL || s.Bearing is not null)
        {
            float bearing = s.Bearing ?? 0f;
            Aim(l, heading, bearing, places, obstacles);
            if (s.Kind == StageType.REGULAR && !ClearOfTrack(l))
                return Fail(s.Line, path, "bearing", $"at a bearing of {bearing}° the stage stands on the track the ride goes on along; turn it further aside (up to ±60°)");
            return true;
        }
        // Regular stages try the left first, then the right, in turn. The first one tries -20, 20,
        // -25, 25 and so on to ±60, and the smallest angle that clears the track wins.
        float side = regularIndex % 2 == 0 ? -1f : 1f;
        for (float b = 20f; b <= 60f; b += 5f)
            foreach (float sign in new[] { side, -side })
            {
                // Each try overwrites the last, so on success the layout already holds the chosen
                // aim.
                Aim(l, heading, sign * b, places, obstacles);
                if (ClearOfTrack(l)) return true;
            }
        return Fail(s.Line, path, "bearing", "no bearing up to ±60° keeps this stage off the track the ride goes on along; move the stop or make the stage narrower");
    }

    /// <summary>
    /// Turns the heading by the bearing and carries the stage's own places into the world. Stand
    /// and Distance must be set first.
    /// </summary>
    private void Aim(StopLayout l, Vector3 heading, float bearing, List<Vector2> places, List<Vector2> obstacles)
    {
        float b = bearing * MathF.PI / 180f;
        var right = Right(heading);
        // For a heading along -Z, right is +X, so a bearing of 30 gives about (0.5, 0, -0.87).
        var facing = Vector3.Normalize(heading * MathF.Cos(b) + right * MathF.Sin(b));
        l.Facing = facing;
        l.Centre = l.Stand + facing * l.Distance;
        var across = Right(facing);
        // Emptied first because PlaceStage may call this many times for one stop.
        l.Characters.Clear();
        l.CharacterYaws.Clear();
        l.Obstacles.Clear();
        for (int i = 0; i < places.Count; i++)
        {
            var p = l.Centre + across * places[i].X + facing * places[i].Y;
            l.Characters.Add(p);
            // Turned to the rig, each a little its own way.
            float jitter = ((i * 7) % 5 - 2) * 4f;
            // The jitter runs -8, 0, 8, -4, 4 degrees and then repeats, so it is the same on every
            // run; the plan's own Turn is added on top.
            l.CharacterYaws.Add(YawTowards(l.Stand - p) + jitter + l.Stop.Characters[i].Turn);
        }
        foreach (var o in obstacles) l.Obstacles.Add(l.Centre + across * o.X + facing * o.Y);
    }

    private bool ClearOfTrack(StopLayout l)
    {
        // Measured from the middle of the track to the middle of a character; crates are held to
        // the same room.
        float room = PlanRules.PathHalfWidth + PlanRules.PathClearance + PlanRules.CharacterHalfWidth;
        foreach (var p in l.Characters.Concat(l.Obstacles))
            if (TrackDistance(Flat(p)) < room) return false;
        return true;
    }

    /// <summary>
    /// Walks the ride in order, carrying the last stand, the last point the rig set off from and
    /// its speed, to find where braking for each stop must begin.
    /// </summary>
    private void PlaceTriggers()
    {
        float speed = 0f;
        float lastStand = 0f;
        // Bends may be written in any order; their numbers follow the order of the ride.
        var bends = _plan.Bends.OrderBy(b => b.At).ToList();
        int bendIndex = 0;
        for (int i = 0; i < Stops.Count; i++)
        {
            var l = Stops[i];
            var s = l.Stop;
            string path = $"Stop{l.Number}";
            float triggerAt = 0f;
            if (i == 0)
            {
                l.Trigger = Path.PointAt(0f);
                l.StopDuration = PlanRules.FirstStopDuration;
                l.Look = l.Centre;
            }
            else
            {
                // The speed the rig brakes from, unless a bend before this stop replaces it with
                // the bend speed.
                speed = Player.SpeedAfterTurn;
                float lastStart = lastStand;
                // Takes the bends that lie before this stop. One exactly at the stop is left for
                // the next leg, where it is reported as too close to the stand.
                while (bendIndex < bends.Count && bends[bendIndex].At < s.At)
                {
                    var bend = bends[bendIndex++];
                    if (bend.At < lastStand + PlanRules.SpeedUpRoom)
                        _report.Problem(bend.Line, $"Bend{bendIndex}", "at", $"a bend at {bend.At} is too close after the stand at {lastStand}: at least {PlanRules.SpeedUpRoom} after it");
                    AddBend(bend, bendIndex);
                    speed = PlanRules.BendSpeed;
                    lastStart = bend.At;
                }
                float brake = PlanRules.BrakeDistance(speed);
                // Braking has to start this far back. With a stand at 60 and a braking distance of
                // 12, that is at 48, and it must leave room to speed up after the last start.
                float fire = s.At - brake;
                float room = lastStart == lastStand ? PlanRules.SpeedUpRoom : PlanRules.BendSpeedUpRoom;
                if (fire < lastStart + room)
                {
                    string after = lastStart == lastStand ? $"Stop{i} at {lastStand}" : $"the bend at {lastStart}";
                    _report.Problem(s.AtLine, path, "at", $"two stops too close for the rig to brake: at {s.At} it is {s.At - lastStart:0} after {after}; at speed {speed:0} it needs at least {brake + room:0}");
                }
                // The trigger's centre is moved on from the braking point by TriggerEntry, and
                // never lies before the path's start.
                triggerAt = Math.Max(0f, fire + PlanRules.TriggerEntry);
                l.Trigger = Path.PointAt(triggerAt);
                l.StopDuration = PlanRules.StopDuration;
                // The rig turns as seen from its stand, wherever in a frame the brake began.
                l.Look = l.Centre;
            }
            l.TriggerYaw = YawTowards(Heading(triggerAt));
            l.Ahead = s.Look is { } look ? new Vector3(look.X, 1f, look.Y) : Path.PointAt(MathF.Min(s.At + 80f, Length)) + Vector3.UnitY;
            // When 80 units on would pass the end, the point is set 80 beyond the end in a
            // straight line. On a path of 200, a stop at 150 looks at 280.
            if (s.Look is null && s.At + 80f > Length) l.Ahead = Path.PointAt(Length) + Heading(Length) * 80f + Vector3.UnitY;
            lastStand = s.At;
        }
        // What is left lies at or after the last stop, so it is reported and gets no trigger.
        while (bendIndex < bends.Count)
        {
            var bend = bends[bendIndex++];
            _report.Problem(bend.Line, $"Bend{bendIndex}", "at", $"a bend at {bend.At} comes after the last stop at {lastStand}; the ride ends there");
        }
    }

    private void AddBend(PlanBend bend, int number)
    {
        var at = Path.PointAt(bend.At);
        // Without a point of its own, a bend looks 60 units further along the path, or at the
        // path's end if that is nearer.
        var towards = bend.Towards is { } t ? new Vector3(t.X, 1f, t.Y) : Path.PointAt(MathF.Min(bend.At + 60f, Length)) + Vector3.UnitY;
        Bends.Add(new BendLayout(bend, number, at, YawTowards(Heading(bend.At)), towards));
    }

    /// <summary>
    /// The direction of travel as a unit vector on the ground. Where the tangent has no length it
    /// falls back to -Z, which YawTowards maps to a yaw of 0.
    /// </summary>
    private Vector3 Heading(float at)
    {
        var t = Path.TangentAt(Math.Clamp(at, 0f, Length));
        t.Y = 0;
        return t.LengthSquared() < 1e-8f ? -Vector3.UnitZ : Vector3.Normalize(t);
    }

    /// <summary>Right of a heading on the ground, as the rig sees it.</summary>
    public static Vector3 Right(Vector3 heading) => new(-heading.Z, 0f, heading.X);

    /// <summary>The turn about the up axis that points a scene object's forward along <paramref name="direction"/>, degrees.</summary>
    public static float YawTowards(Vector3 direction) => MathF.Atan2(-direction.X, -direction.Z) * 180f / MathF.PI;

    /// <summary>
    /// Goes over the straight pieces between samples, so it needs two of them to give a real
    /// distance; Build's minimum path length ensures that.
    /// </summary>
    public float TrackDistance(Vector2 p)
    {
        float best = float.MaxValue;
        for (int i = 1; i < Track.Count; i++) best = MathF.Min(best, SegmentDistance(p, Track[i - 1], Track[i]));
        return best;
    }

    public static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // How far along the segment the nearest point lies, held to its ends. From (0,0) to
        // (10,0), the point (3,4) gives 0.3 and distance 4, while (13,4) gives 1 and distance 5. A
        // segment of almost no length counts as its first point, which avoids dividing by zero.
        float f = len2 < 1e-9f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return Vector2.Distance(p, a + ab * f);
    }

    public static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>
    /// Always false, so a check can report and give up in one return statement.
    /// </summary>
    private bool Fail(int line, string path, string field, string message)
    {
        _report.Problem(line, path, field, message);
        return false;
    }
}
