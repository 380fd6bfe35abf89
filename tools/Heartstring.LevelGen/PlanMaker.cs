using System.Globalization;
using System.Text;

namespace Heartstring.LevelGen;

/// <summary>
/// Writes one level plan (content/FORMAT.md) from a seed and its block of the curve. Only whole
/// numbers and exact decimals go into it and every number is written in the invariant culture,
/// so a seed gives the same bytes on any machine. A seed whose draw cannot meet its block (more
/// bends than rides, no stage for the twist, a play time out of the block's estimate) gives no
/// plan and a reason; the caller moves on to the next seed.
/// </summary>
public static class PlanMaker
{
    /// <summary>The line every generated plan starts with, up to its seed.</summary>
    public const string SeedMark = "from plan seed ";

    private static readonly CharacterColor[] Colours = Enum.GetValues<CharacterColor>();

    // Headings every 15°, as the ride's (x, z) steps: 0 is straight on (−z), positive to the right.
    private static readonly (decimal X, decimal Z)[] Headings = MakeHeadings();

    public static string LevelName(int level) => $"Level_{level.ToString("00", CultureInfo.InvariantCulture)}";

    /// <summary>The first seed tried for <paramref name="level"/> under the run's <paramref name="planSeed"/>.</summary>
    public static int FirstSeed(int planSeed, int level) => (int)((uint)(planSeed * 1000003L + level * 7919L) & 0x7FFFFFFF);

    /// <summary>The recorded seed of a generated plan's text, or null when the text was not generated.</summary>
    public static int? RecordedSeed(string text)
    {
        int at = text.IndexOf(SeedMark, StringComparison.Ordinal);
        if (at < 0) return null;
        int from = at + SeedMark.Length, to = from;
        while (to < text.Length && char.IsAsciiDigit(text[to])) to++;
        return int.TryParse(text.AsSpan(from, to - from), NumberStyles.None, CultureInfo.InvariantCulture, out int seed) ? seed : null;
    }

    private sealed class Couple
    {
        public CharacterColor[] Colours = Array.Empty<CharacterColor>();
        public Sex First, Second;
    }

    private sealed class Stop
    {
        public int At;
        public int Count;
        public string Formation = PlanFormations.Row;
        public readonly List<Couple> Couples = new();
        public readonly List<(decimal X, decimal Z)> Crates = new();
        public int Decoys;
    }

    public static string? Make(int level, CurveBlock block, int seed, out string reason)
    {
        var random = new PlanRandom(seed);
        reason = "";
        int stopCount = random.In(block.Stops);
        int rides = stopCount - 1;
        int longRides = random.In(block.LongRides), bends = random.In(block.Bends);
        if (longRides > rides || bends > rides) { reason = "more long rides or bends than rides between its stops"; return null; }
        if (block.Twist == "long rides" && longRides == 0 || block.Twist == "bends" && bends == 0) { reason = $"no {block.Twist} for the twist"; return null; }

        var stops = new List<Stop>();
        for (int i = 0; i < stopCount; i++)
        {
            int min = Math.Max(2, block.Characters.Min + block.Characters.Min % 2), max = block.Characters.Max - block.Characters.Max % 2;
            stops.Add(new Stop { Count = min + 2 * random.Below((max - min) / 2 + 1) });
        }

        // The rides: which are long, which have a bend, and where along the path everything stands.
        var longSet = random.Choose(rides, longRides);
        var bendSet = random.Choose(rides, bends);
        var bendAt = new List<int>();
        var turns = new List<int>();
        int at = 0;
        for (int i = 1; i < stopCount; i++)
        {
            bool isLong = longSet.Contains(i - 1);
            int ride = isLong ? CurveTable.LongRide + 10 + random.Below(100) : 140 + random.Below(71);
            if (bendSet.Contains(i - 1))
            {
                // The bend leaves room to reach speed after the stand, and to brake after it.
                bendAt.Add(at + 30 + random.Below(ride - 95));
                int turn = (2 + random.Below(3)) * (random.Below(2) == 0 ? -1 : 1);
                turns.Add(turn);
            }
            at += ride;
            stops[i].At = at;
        }
        int pathLength = at + 30;

        // Formations: the twist's at one stage at least, the others by the stage's size.
        int twistStage = -1;
        bool formationTwist = block.Twist is PlanFormations.Rows or PlanFormations.Arc or PlanFormations.Groups;
        for (int i = 0; i < stopCount; i++)
        {
            var s = stops[i];
            if (s.Count <= 2) continue;
            if (formationTwist && (twistStage < 0 || random.Below(2) == 0)) { s.Formation = block.Twist; twistStage = i; continue; }
            var choices = s.Count == 4 ? new[] { PlanFormations.Row, PlanFormations.Arc } : new[] { PlanFormations.Rows, PlanFormations.Arc, PlanFormations.Groups };
            s.Formation = choices[random.Below(choices.Length)];
        }
        if (formationTwist && twistStage < 0) { reason = $"no stage of four or more to stand in {block.Twist}"; return null; }

        // Couples: decoys one slot off another couple of their stop, every other couple at least two slots from the rest.
        int decoys = random.In(block.Decoys);
        int room = stops.Sum(s => s.Count / 2 - 1);
        int crowded = stops.Count(s => s.Count >= 4);
        if (decoys > room) { reason = "more decoys than couples to be one slot off"; return null; }
        if (block.Twist == "decoys" && decoys < crowded) { reason = "too few decoys for one at every stage of two couples or more"; return null; }
        var decoyStops = new List<int>();
        for (int i = 0; i < stopCount; i++)
            for (int k = 0; k < stops[i].Count / 2 - 1; k++) decoyStops.Add(i);
        random.Shuffle(decoyStops);
        if (block.Twist == "decoys")
        {
            // Every stage with room gets one first.
            var first = decoyStops.Distinct().ToList();
            foreach (var i in first) decoyStops.Remove(i);
            decoyStops.InsertRange(0, first);
        }
        foreach (var i in decoyStops.Take(decoys)) stops[i].Decoys++;
        foreach (var s in stops)
            if (!Colour(s, random)) { reason = "no colours far enough apart for a stage"; return null; }

        int sameSex = random.In(block.SameSex);
        var couples = stops.SelectMany(s => s.Couples).ToList();
        if (sameSex > couples.Count) { reason = "more same-sex couples than couples"; return null; }
        var same = random.Choose(couples.Count, sameSex);
        for (int k = 0; k < couples.Count; k++)
        {
            var c = couples[k];
            if (same.Contains(k)) c.First = c.Second = random.Below(2) == 0 ? Sex.MALE : Sex.FEMALE;
            else (c.First, c.Second) = random.Below(2) == 0 ? (Sex.MALE, Sex.FEMALE) : (Sex.FEMALE, Sex.MALE);
        }

        int crates = random.In(block.Crates);
        var crateStops = random.Choose(stopCount, Math.Min(crates, stopCount)).ToList();
        for (int k = crateStops.Count; k < crates && stopCount > 0; k++) crateStops.Add(crateStops.Count > 0 ? crateStops[k % crateStops.Count] : 0);
        foreach (var i in crateStops)
            if (!PlaceCrate(stops[i], random)) { reason = "no room among the characters for a crate"; return null; }

        int pairs = stops.Sum(s => s.Count / 2);
        decimal estimate = Estimate(pairs, stopCount, at, bends);
        int seconds = (int)Math.Round(estimate, MidpointRounding.AwayFromZero);
        if (!block.Estimate.Holds(seconds)) { reason = $"an estimated {seconds} s, outside {block.Estimate} s"; return null; }

        return Write(level, block, seed, stops, Path(pathLength, bendAt, turns), bendAt, random);
    }

    /// <summary>The curve's play-time estimate: 4.5 s a pair, 2 s a stop after the first, the ride at 120 units a second, 1 s a bend and 5 s for the win.</summary>
    public static decimal Estimate(int pairs, int stops, int ride, int bends) => 4.5m * pairs + 2 * (stops - 1) + ride / 120m + bends + 5;

    // Each couple gets a colour list of its own; a decoy copies another couple's and changes one slot.
    private static bool Colour(Stop s, PlanRandom random)
    {
        int count = s.Count / 2;
        for (int k = 0; k < count - s.Decoys; k++)
        {
            CharacterColor[]? found = null;
            for (int attempt = 0; attempt < 60 && found == null; attempt++)
            {
                var c = new[] { Colours[random.Below(Colours.Length)], Colours[random.Below(Colours.Length)], Colours[random.Below(Colours.Length)] };
                if (s.Couples.All(o => Apart(o.Colours, c) >= 2)) found = c;
            }
            if (found == null) return false;
            s.Couples.Add(new Couple { Colours = found });
        }
        int bases = s.Couples.Count;
        for (int k = 0; k < s.Decoys; k++)
        {
            CharacterColor[]? found = null;
            for (int attempt = 0; attempt < 60 && found == null; attempt++)
            {
                var of = s.Couples[random.Below(bases)].Colours;
                var c = (CharacterColor[])of.Clone();
                int slot = random.Below(c.Length);
                c[slot] = Colours[random.Below(Colours.Length)];
                if (c[slot] == of[slot]) continue;
                if (s.Couples.All(o => ReferenceEquals(o.Colours, of) ? Apart(o.Colours, c) == 1 : Apart(o.Colours, c) >= 2)) found = c;
            }
            if (found == null) return false;
            s.Couples.Add(new Couple { Colours = found });
        }
        random.Shuffle(s.Couples);
        return true;
    }

    private static int Apart(CharacterColor[] a, CharacterColor[] b)
    {
        int n = 0;
        for (int i = 0; i < a.Length; i++) if (a[i] != b[i]) n++;
        return n;
    }

    // A crate stands in a gap between two neighbours, where pulled characters pass, or behind
    // the stage; never in front of a character, where it would take the arrows meant for it.
    private static bool PlaceCrate(Stop s, PlanRandom random)
    {
        var places = PlanFormations.Places(s.Formation, s.Count);
        var spots = new List<(decimal X, decimal Z)>();
        var sorted = places.OrderBy(p => p.X).ToList();
        decimal back = Math.Round((decimal)places.Max(p => p.Y), 1) + 2.5m;
        for (int i = 1; i < sorted.Count; i++)
        {
            decimal x = Math.Round((decimal)(sorted[i - 1].X + sorted[i].X) / 2m, 1), z = Math.Round((decimal)Math.Min(sorted[i - 1].Y, sorted[i].Y), 1);
            foreach (var spot in new[] { (x, z), (x, back) })
                if (places.All(p => Far(p, spot.Item1, spot.Item2) && Clear(p, spot.Item1, spot.Item2)) && s.Crates.All(c => Math.Abs(c.X - spot.Item1) + Math.Abs(c.Z - spot.Item2) > 2.5m))
                    spots.Add(spot);
        }
        if (spots.Count == 0) return false;
        s.Crates.Add(spots[random.Below(spots.Count)]);
        return true;
    }

    // Seen from about 30 in front of the stage, a crate nearer than a character keeps clear of its lane.
    private static bool Clear(System.Numerics.Vector2 p, decimal x, decimal z)
    {
        decimal pz = (decimal)p.Y;
        if (pz <= z + 0.5m) return true;
        decimal seen = (decimal)p.X * (30m + z) / (30m + pz);
        return Math.Abs(seen - x) >= 2.6m;
    }

    private static bool Far(System.Numerics.Vector2 p, decimal x, decimal z)
    {
        decimal dx = (decimal)p.X - x, dz = (decimal)p.Y - z;
        return dx * dx + dz * dz >= 2.4m * 2.4m;
    }

    // The path: straight on from (0, 0), turning at each bend; a point 20 either side of a
    // corner keeps the curve of the ride to the corner itself.
    private static List<(decimal X, decimal Z)> Path(int length, List<int> bendAt, List<int> turns)
    {
        var points = new List<(decimal X, decimal Z)> { (0, 0) };
        decimal x = 0, z = 0;
        int heading = 0, done = 0;
        void Go(int d)
        {
            var h = Headings[((heading % 24) + 24) % 24];
            x += h.X * d;
            z += h.Z * d;
            done += d;
        }
        for (int i = 0; i < bendAt.Count; i++)
        {
            int corner = bendAt[i];
            Go(corner - 20 - done);
            points.Add((x, z));
            Go(20);
            points.Add((x, z));
            heading += turns[i];
            Go(20);
            points.Add((x, z));
        }
        Go(length - done);
        points.Add((x, z));
        return points;
    }

    private static string Write(int level, CurveBlock block, int seed, List<Stop> stops, List<(decimal X, decimal Z)> path, List<int> bendAt, PlanRandom random)
    {
        var b = new StringBuilder();
        b.Append("// Level ").Append(N(level)).Append(": ").Append(block.World).Append(", block ").Append(N(block.First)).Append('–').Append(N(block.Last))
         .Append(", twist ").Append(block.Twist).Append(". Written by tools/Heartstring.LevelGen ").Append(SeedMark).Append(N(seed))
         .Append("; make it again there rather than edit it.\n");
        b.Append("{\n  \"plan\": {\n");
        b.Append("    \"world\": \"").Append(block.World).Append("\",\n");
        b.Append("    \"path\": [").Append(string.Join(", ", path.Select(p => $"[{D(p.X)}, {D(p.Z)}]"))).Append("],\n");
        if (bendAt.Count > 0) b.Append("    \"bends\": [").Append(string.Join(", ", bendAt.Select(a => $"{{ \"at\": {N(a)} }}"))).Append("],\n");
        b.Append("    \"stops\": [\n");
        for (int i = 0; i < stops.Count; i++)
        {
            var s = stops[i];
            b.Append("      { \"at\": ").Append(N(s.At));
            if (i == stops.Count - 1) b.Append(", \"stage\": \"FINAL\"");
            if (s.Formation != PlanFormations.Row) b.Append(", \"formation\": \"").Append(s.Formation).Append('"');
            if (s.Crates.Count > 0) b.Append(", \"obstacles\": [").Append(string.Join(", ", s.Crates.Select(c => $"[{D(c.X)}, {D(c.Z)}]"))).Append(']');
            b.Append(",\n        \"characters\": [\n");
            // Partners stand apart, each couple split over the stage.
            var people = new List<string>();
            foreach (var c in s.Couples)
            {
                string colours = string.Join(" ", c.Colours);
                people.Add($"{Letter(c.First)} {colours}");
                people.Add($"{Letter(c.Second)} {colours}");
            }
            random.Shuffle(people);
            for (int k = 0; k < people.Count; k += 2)
            {
                b.Append("          \"").Append(people[k]).Append('"');
                if (k + 1 < people.Count) b.Append(", \"").Append(people[k + 1]).Append('"');
                b.Append(k + 2 < people.Count ? ",\n" : "\n");
            }
            b.Append("        ] }").Append(i + 1 < stops.Count ? ",\n" : "\n");
        }
        b.Append("    ]\n  }\n}\n");
        return b.ToString();
    }

    private static string Letter(Sex s) => s == Sex.MALE ? "M" : "F";
    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);
    private static string D(decimal v) => Math.Round(v, 1, MidpointRounding.AwayFromZero).ToString("0.#", CultureInfo.InvariantCulture);

    private static (decimal X, decimal Z)[] MakeHeadings()
    {
        // sin of 0°, 15°, ..., 90° to six places; the rest by symmetry.
        decimal[] sin = { 0m, 0.258819m, 0.5m, 0.707107m, 0.866025m, 0.965926m, 1m };
        var h = new (decimal, decimal)[24];
        for (int k = 0; k < 24; k++)
        {
            int q = k % 6, quarter = k / 6;
            decimal s = sin[q], c = sin[6 - q];
            // Right is +x; straight on is −z.
            h[k] = quarter switch
            {
                0 => (s, -c),
                1 => (c, s),
                2 => (-s, c),
                _ => (-c, -s),
            };
        }
        return h;
    }
}
