using System.Numerics;
using Heartstring.Engine;

/// <summary>
/// The light sand track the ride follows: a flat ribbon laid along the level's path a little
/// above the grass, built once when the level goes live.
/// </summary>
public class PathStrip : Component
{
    public SplinePath? Path;
    public float Width = 9f;
    /// <summary>Length of one ribbon piece; shorter pieces follow bends more closely.</summary>
    public float Step = 3f;
    public Vector4 Colour = SceneryTemplates.Sand;
    /// <summary>How far above the ground the ribbon lies; bands laid under the track sit lower.</summary>
    public float Height = 0.04f;

    protected override void OnCreate()
    {
        if (Path == null)
        {
            Runner.Log.Warning("PathStrip has no path to follow", this);
            return;
        }
        var spline = Path.Spline;
        if (spline.Length <= 0f) return;
        int pieces = Math.Max(1, (int)MathF.Ceiling(spline.Length / Step));
        var vertices = new Vector3[(pieces + 1) * 2];
        var normals = new Vector3[vertices.Length];
        var indices = new ushort[pieces * 6];
        for (int i = 0; i <= pieces; i++)
        {
            float d = spline.Length * i / pieces;
            var p = Transform.InverseTransformPoint(spline.PointAt(d));
            var t = spline.TangentAt(d);
            var side = Vector3.Normalize(new Vector3(-t.Z, 0f, t.X)) * (Width * 0.5f);
            if (float.IsNaN(side.X)) side = new Vector3(Width * 0.5f, 0, 0);
            vertices[i * 2] = new Vector3(p.X - side.X, Height, p.Z - side.Z);
            vertices[i * 2 + 1] = new Vector3(p.X + side.X, Height, p.Z + side.Z);
            normals[i * 2] = normals[i * 2 + 1] = Vector3.UnitY;
        }
        for (int i = 0; i < pieces; i++)
        {
            int v = i * 2, k = i * 6;
            // Counter-clockwise seen from above.
            indices[k] = (ushort)v; indices[k + 1] = (ushort)(v + 1); indices[k + 2] = (ushort)(v + 2);
            indices[k + 3] = (ushort)(v + 1); indices[k + 4] = (ushort)(v + 3); indices[k + 5] = (ushort)(v + 2);
        }
        var renderer = Object.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshKind.Custom;
        renderer.CustomMesh = new MeshData(vertices, normals, indices) { Name = "PathStrip" };
        renderer.Colour = Colour;
    }
}
