using System.Numerics;

/// <summary>
/// Named ways a stage's characters stand, in the stage's own frame: x across as the rig sees
/// it, z away from the rig, around the stage's centre.
/// </summary>
public static class PlanFormations
{
    public const string Row = "row";
    public const string Arc = "arc";
    public const string Rows = "rows";
    public const string Groups = "groups";

    public static readonly string[] Names = { Row, Arc, Rows, Groups };

    public static List<Vector2> Places(string formation, int count)
    {
        var places = new List<Vector2>(count);
        switch (formation)
        {
            case Arc:
                {
                    float s = Spacing(count, 3.8f, 11f);
                    for (int i = 0; i < count; i++)
                    {
                        float x = s * (i - (count - 1) * 0.5f);
                        places.Add(new Vector2(x, -0.08f * x * x + 1.5f));
                    }
                    break;
                }
            case Rows:
                {
                    int front = (count + 1) / 2, back = count - front;
                    float s = Spacing(front, 3.6f, 9.5f);
                    for (int i = 0; i < front; i++) places.Add(new Vector2(s * (i - (front - 1) * 0.5f), FrontRow));
                    // The back row stands in the front row's gaps as the rig sees them: further
                    // off, its places spread by the ratio of the rows' distances, so nobody hides anybody.
                    float shift = back == front ? s * 0.5f : 0f;
                    float spread = (NearStage + BackRow) / (NearStage + FrontRow);
                    for (int i = 0; i < back; i++) places.Add(new Vector2((s * (i - (back - 1) * 0.5f) + shift) * spread, BackRow));
                    break;
                }
            case Groups:
                {
                    int left = (count + 1) / 2, right = count - left;
                    Cluster(places, left, -3.4f);
                    Cluster(places, right, 3.4f);
                    break;
                }
            default:
                {
                    float s = Spacing(count, 4f, 11f);
                    for (int i = 0; i < count; i++)
                        places.Add(new Vector2(s * (i - (count - 1) * 0.5f), (i % 2 == 0 ? -1f : 1f) * (count > 2 ? 1.5f : 1f)));
                    break;
                }
        }
        return places;
    }

    private const float FrontRow = -2f, BackRow = 2f;
    /// <summary>About how far a stage of two rows stands from the rig, for spreading its back row.</summary>
    private const float NearStage = 32f;

    private static float Spacing(int count, float most, float width) => count < 2 ? most : MathF.Min(most, width / (count - 1));

    // A small knot of characters, each seen between the ones in front.
    private static readonly Vector2[] Knot = { new(-2.7f, 0f), new(0.9f, 0.5f), new(-0.9f, 3.6f), new(2.7f, 3.9f), new(0f, -2.6f) };

    private static void Cluster(List<Vector2> places, int count, float centreX)
    {
        for (int i = 0; i < count; i++)
        {
            var k = Knot[i % Knot.Length];
            places.Add(new Vector2(centreX + k.X, k.Y + (i / Knot.Length) * 5f));
        }
    }
}
